"""How well the auto-charter's notes sit on the music: every built-in song's band (the arrangement fixtures,
without their lane notes) is imported at Easy, Normal and Hard, the game synthesizes its audio, aubio finds the
onsets in that audio, and each charted note counts when an onset lies within 30 ms of it.

    python3 tools/checks/autochart_onsets.py        (needs aubio-tools and fluid-soundfont-gm; builds nothing)

Run from the repository after `dotnet build`; prints one line per song and difficulty and the overall share."""
import bisect
import glob
import json
import os
import subprocess
import sys
import tempfile

root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
game = ["dotnet", os.path.join(root, "src/KivoCats/bin/Debug/net10.0/KivoCats.dll")]
fixtures = os.path.join(root, "tests/KivoCats.Tests/Fixtures/Arrangements")
work = tempfile.mkdtemp(prefix="kivocats-onsets-")
total = within = 0
for source in sorted(glob.glob(fixtures + "/*.mid")):
    song = os.path.basename(source)[:-4]
    data = os.path.join(work, song)
    for difficulty in (0, 1, 2):
        prefs = os.path.join(data, "prefs.json")
        if os.path.exists(prefs):
            p = json.load(open(prefs))
            p.setdefault("ints", {})["ImportDifficulty"] = difficulty
            json.dump(p, open(prefs, "w"))
        elif difficulty != 1:
            os.makedirs(data, exist_ok=True)
            json.dump({"format": 1, "ints": {"ImportDifficulty": difficulty}}, open(prefs, "w"))
        subprocess.run(game + ["--headless", "--import", source, "--seconds", "3", "--data-dir", data],
                       stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True)
    wav = glob.glob(os.path.join(data, "Imports", "*.wav"))[0]
    onsets = sorted(float(x) * 1000 for x in subprocess.run(["aubioonset", "-i", wav, "-O", "hfc"],
                                                            capture_output=True, text=True, check=True).stdout.split())
    for chart in sorted(glob.glob(os.path.join(data, "Imports", "*.mid"))):
        out = subprocess.run(game + ["chart", chart], capture_output=True, text=True, check=True).stdout
        times = [n["timeSinceMidiPlayed"] for n in json.loads(out)["notes"]]
        near = 0
        for t in times:
            i = bisect.bisect_left(onsets, t)
            gaps = [abs(onsets[j] - t) for j in (i - 1, i) if 0 <= j < len(onsets)]
            near += bool(gaps) and min(gaps) <= 30
        total += len(times)
        within += near
        level = os.path.basename(chart).split(".")[2]
        print(f"{song:14s} {level:7s} {len(times):4d} notes, {100 * near / len(times):5.1f} % within 30 ms of an onset")
print(f"all: {within}/{total} = {100 * within / total:.1f} %")
sys.exit(0 if within >= 0.9 * total else 1)
