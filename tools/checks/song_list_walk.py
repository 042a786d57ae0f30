#!/usr/bin/env python3
"""Walks the song list in the real window, as a player would, with the mouse alone or with the keys alone.

It starts its own Xvfb display and the game in it (a fresh data folder of a player past the tutorial, with 2,500
coins), drives the window with xdotool (XTEST: the same X events a mouse or keyboard makes), and follows the game
through its log. For each of the eight list songs, in list order: open the list (Songs / L), highlight the song
(a click on its row / the arrow keys) and hear its preview, unlock it (adverts watched to their end and closed,
coins through the confirm popup, a cloud song's download from a content store of its own, handed out at 250 kB/s
by a loopback proxy so that its progress can be seen) and play it (a press on the field / Space) until the
first food falls through (the cats are not steered), then "No, thanks" and home from the result. Last, the list
opens and Back (the X / Escape) returns home.

It records the game's own stream from PulseAudio (parec --monitor-stream of the game's sink input, so another
program on the same sink is not heard) and prints, for every preview, the RMS level of each half second of its
first 2.5 s, for every opening of the list the level just before and after it (menu music must not run on under
a preview), and writes screenshots, the log, the run report and a summary to the output folder.

    python3 tools/checks/song_list_walk.py --mode mouse --out /tmp/walk-mouse
    python3 tools/checks/song_list_walk.py --mode keys --out /tmp/walk-keys

Needs Xvfb, xdotool, ImageMagick (import), PulseAudio with a sink (parec, pactl) and sox. Build first
(dotnet build src/KivoCats); it runs src/KivoCats/bin/Debug/net10.0/KivoCats.dll.
"""
import argparse
import json
import os
import re
import shutil
import http.server
import signal
import threading
import urllib.error
import urllib.request
import socket
import subprocess
import sys
import time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
GAME = os.path.join(ROOT, "src", "KivoCats", "bin", "Debug", "net10.0", "KivoCats.dll")

# The window is 540 x 960: half a canvas unit a pixel (the canvas is 1080 x 1920).
WIN_W, WIN_H = 540, 960
SCALE = WIN_W / 1080

# The list in the order it shows (catalogue order as the remote song control sets it: its top and bottom orders).
SONGS = ["twinkle_star", "brother_john", "ode_to_joy", "greensleeves", "oh_susanna", "mountain_king", "can_can", "kivo_dash"]
UNLOCK = {
    "twinkle_star": ("free", 0), "ode_to_joy": ("free", 0), "greensleeves": ("ads", 1), "brother_john": ("ads", 2),
    "mountain_king": ("ads", 3), "oh_susanna": ("coins", 400), "can_can": ("coins", 800), "kivo_dash": ("coins", 1200),
}
CLOUD = {"oh_susanna", "mountain_king", "kivo_dash"}

# Canvas points (1080 x 1920, y from the top) of what the mouse presses.
# The Songs button: the first of three buttons, or of four once a failed song has brought the Hearts booster.
SONGS_BUTTON_OF_THREE = (314, 1724)
SONGS_BUTTON_OF_FOUR = (200, 1724)
LIST_BACK = (100, 92)
ROW_BODY_X, ROW_BUTTON_X = 440, 884
# Row centres: with the list at its top, rows 0-5; scrolled to its end, rows 2-7.
ROW_Y_TOP = [666, 870, 1074, 1278, 1482, 1686]
ROW_Y_END = {2: 680, 3: 882, 4: 1086, 5: 1290, 6: 1494, 7: 1698}
LIST_MIDDLE = (540, 1200)
ADVERT_CLOSE = (980, 90)
CONFIRM_YES = (720, 1080)
FIELD = (270, 1300)
REVIVE_NO = (540, 1402)
RESULT_HOME = (220, 1096)


class Walk:
    def __init__(self, mode, out, display):
        self.mode = mode
        self.out = out
        self.display = display
        self.env = dict(os.environ, DISPLAY=display)
        self.data = os.path.join(out, "data")
        self.log_path = os.path.join(self.data, "KivoCats.log")
        self.lines = []          # (wall seconds, text)
        self.log_pos = 0
        self.cursor = 0          # index in lines from which waits look
        self.events = []         # (wall seconds, what) for the recording's analysis
        self.shots = 0
        self.window = None
        self.procs = []
        self.songs_failed = 0
        self.tail = None
        self.tail_stop = False

    # ---- processes -----------------------------------------------------------------------------------------

    def start(self):
        shutil.rmtree(self.out, ignore_errors=True)
        os.makedirs(self.data)
        prefs = {"format": 1, "ints": {
            "TutorialPassed": 1, "tutorial.Songs": 1, "tutorial.Skins": 1, "Tutorial_Songs": 1, "Tutorial_Skins": 1,
            "eventCount.song_result": 1, "currency.Coin": 2500,
        }}
        with open(os.path.join(self.data, "prefs.json"), "w") as f:
            json.dump(prefs, f)
        self.xvfb = subprocess.Popen(["Xvfb", self.display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"],
                                     stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        self.procs.append(self.xvfb)
        # A content store of its own on a free port: another game on this machine may hold the usual one.
        port = free_port()
        self.server = subprocess.Popen(["dotnet", GAME, "serve", "--port", str(port)], cwd=ROOT,
                                       stdout=open(os.path.join(self.out, "server.txt"), "w"), stderr=subprocess.STDOUT)
        self.procs.append(self.server)
        wait_port(port, 30)
        self.store = SlowStore(f"http://127.0.0.1:{port}", 250_000)
        threading.Thread(target=self.store.serve_forever, daemon=True).start()
        store_url = f"http://127.0.0.1:{self.store.server_address[1]}/"
        args = ["dotnet", GAME, "--data-dir", self.data, "--report", os.path.join(self.out, "report.json"),
                "--size", f"{WIN_W}x{WIN_H}", "--log-level", "Verbose", "--content-url", store_url]
        self.game = subprocess.Popen(args, env=self.env, stdout=open(os.path.join(self.out, "stdout.txt"), "w"),
                                     stderr=subprocess.STDOUT, cwd=ROOT)
        self.procs.append(self.game)
        self.tail = threading.Thread(target=self.tail_log, daemon=True)
        self.tail.start()
        self.wait_line(r"Game State changes from: Home to ActionPhase", 60)
        out = subprocess.run(["xdotool", "search", "--sync", "--onlyvisible", "--pid", str(self.game.pid)],
                             env=self.env, capture_output=True, text=True, timeout=20).stdout.split()
        self.window = out[-1]
        subprocess.run(["xdotool", "windowfocus", "--sync", self.window], env=self.env, timeout=10)
        self.start_recording()

    def start_recording(self):
        index = None
        for _ in range(50):
            index = sink_input_of(self.game.pid)
            if index is not None:
                break
            time.sleep(0.2)
        if index is None:
            print("no sink input of the game: is PulseAudio running?", file=sys.stderr)
            self.recorder = None
            return
        self.raw = os.path.join(self.out, "game.raw")
        self.recorder = subprocess.Popen(["parec", "--monitor-stream=" + str(index), "--format=s16le", "--rate=44100",
                                          "--channels=2", "--raw", "--latency-msec=20"], stdout=open(self.raw, "wb"))
        self.procs.append(self.recorder)
        self.record_start = time.time()

    def stop(self):
        self.tail_stop = True
        if self.game.poll() is None:
            self.game.send_signal(signal.SIGTERM)
            try:
                self.game.wait(15)
            except subprocess.TimeoutExpired:
                self.game.kill()
        for p in self.procs:
            if p.poll() is None:
                p.terminate()
                try:
                    p.wait(5)
                except subprocess.TimeoutExpired:
                    p.kill()
        if os.path.exists(self.log_path):
            shutil.copy(self.log_path, os.path.join(self.out, "KivoCats.log"))

    # ---- the log ---------------------------------------------------------------------------------------------

    def tail_log(self):
        # Lines are stamped when they appear (within 20 ms), whatever the walk is waiting for meanwhile.
        while not self.tail_stop:
            self.read_new_lines()
            time.sleep(0.02)

    def read_log(self):
        if self.tail is None:
            self.read_new_lines()

    def read_new_lines(self):
        if not os.path.exists(self.log_path):
            return
        with open(self.log_path, "r", errors="replace") as f:
            f.seek(self.log_pos)
            chunk = f.read()
            if not chunk.endswith("\n"):
                cut = chunk.rfind("\n") + 1
                chunk = chunk[:cut]
            self.log_pos += len(chunk.encode("utf-8", errors="replace"))
        now = time.time()
        for line in chunk.splitlines():
            self.lines.append((now, line))

    def wait_line(self, pattern, timeout, since=None):
        """Waits for a log line matching pattern after the cursor; moves the cursor past it and returns it."""
        start = self.cursor if since is None else since
        deadline = time.time() + timeout
        regex = re.compile(pattern)
        while True:
            self.read_log()
            for i in range(start, len(self.lines)):
                if regex.search(self.lines[i][1]):
                    self.cursor = i + 1
                    return self.lines[i]
            start = len(self.lines)
            if time.time() > deadline:
                raise TimeoutError("no log line /" + pattern + "/ in " + str(timeout) + " s")
            if self.game.poll() is not None:
                raise RuntimeError("the game ended with " + str(self.game.returncode))
            time.sleep(0.05)

    def state(self, to, timeout=20):
        return self.wait_line(r"Game State changes from: \w+ to " + to + r"\b", timeout)

    def mark(self):
        self.read_log()
        self.cursor = len(self.lines)

    # ---- input -----------------------------------------------------------------------------------------------

    def xdo(self, *args):
        subprocess.run(["xdotool", *args], env=self.env, check=True, timeout=10)

    def click(self, point, what):
        x, y = round(point[0] * SCALE), round(point[1] * SCALE)
        self.xdo("mousemove", "--window", self.window, str(x), str(y))
        time.sleep(0.05)
        self.xdo("mousedown", "1")
        time.sleep(0.08)
        self.xdo("mouseup", "1")
        self.events.append((time.time(), "click " + what))

    def wheel(self, notches):
        # X buttons 4 (up) and 5 (down), a notch a click.
        button = "4" if notches > 0 else "5"
        self.xdo("mousemove", "--window", self.window, str(round(LIST_MIDDLE[0] * SCALE)), str(round(LIST_MIDDLE[1] * SCALE)))
        for _ in range(abs(notches)):
            self.xdo("click", button)
            time.sleep(0.03)

    def key(self, name, what=None):
        self.xdo("keydown", name)
        time.sleep(0.06)
        self.xdo("keyup", name)
        self.events.append((time.time(), "key " + (what or name)))
        time.sleep(0.12)

    def shot(self, name):
        self.shots += 1
        path = os.path.join(self.out, f"{self.shots:02d}-{name}.png")
        subprocess.run(["import", "-window", self.window, path], env=self.env, timeout=20)
        return path

    # ---- the walk ----------------------------------------------------------------------------------------------

    def open_list(self):
        self.mark()
        self.opened_at_line = self.cursor
        self.events.append((time.time(), "open list"))
        if self.mode == "mouse":
            self.click(SONGS_BUTTON_OF_FOUR if self.songs_failed else SONGS_BUTTON_OF_THREE, "Songs")
        else:
            self.key("l", "L")
        seen, _ = self.state("SelectSong")
        self.events.append((seen, "list opened"))
        time.sleep(0.8)

    def highlight(self, index):
        song = SONGS[index]
        self.mark()
        if self.mode == "mouse":
            # To an end first, so the rows stand where they are known to stand.
            at_top = index < 6
            self.wheel(20 if at_top else -20)
            time.sleep(0.8)
            y = ROW_Y_TOP[index] if at_top else ROW_Y_END[index]
            self.click((ROW_BODY_X, y), "row " + song)
            self.button_y = y
        else:
            self.key("Home")
            time.sleep(0.4)
            for _ in range(index):
                self.key("Down")
                time.sleep(0.15)
        self.events.append((time.time(), "highlight " + song))
        if song in CLOUD:
            time.sleep(0.6)
            self.shot("preview-download-" + song)
        # The preview plays once it is read from the game's files, or downloaded first for a cloud song; the
        # current song's preview started when the list opened.
        seen, _ = self.wait_line(r"Preview of " + re.escape(song) + r" plays", 15, since=self.opened_at_line)
        self.events.append((seen, "preview " + song))
        time.sleep(max(0.0, 2.6 - (time.time() - seen)))

    def act(self, what):
        if self.mode == "mouse":
            self.click((ROW_BUTTON_X, self.button_y), what)
        else:
            self.key("Return", "Enter " + what)

    def unlock_and_load(self, index):
        song = SONGS[index]
        kind, price = UNLOCK[song]
        self.mark()
        if kind == "ads":
            watched = 0
            while watched < price:
                self.act("watch")
                self.wait_line(r"RewardedVideoOnAdOpenedEvent", 15)
                time.sleep(1.5)
                if song == "mountain_king" and watched == 0:
                    self.shot("advert-playing")
                time.sleep(4.3)
                if self.mode == "mouse":
                    self.click(ADVERT_CLOSE, "close advert")
                else:
                    self.key("Return", "Enter closes the advert")
                self.wait_line(r"RewardedVideoOnAdRewardedEvent", 10)
                watched += 1
                self.events.append((time.time(), f"advert {watched}/{price} for {song}"))
                if watched == price and song in CLOUD:
                    time.sleep(2.0)
                    self.shot("download-" + song)
                if watched < price:
                    # The next advert loads before it can be asked for.
                    self.wait_line(r"RewardedVideoOnAdAvailable", 20)
                    time.sleep(0.8)
                    if song == "mountain_king" and watched == 1:
                        self.shot("ads-song-1-of-3")
        elif kind == "coins":
            self.act("buy")
            time.sleep(0.9)
            self.shot("confirm-" + song)
            if self.mode == "mouse":
                self.click(CONFIRM_YES, "Yes")
            else:
                self.key("Return", "Enter: Yes")
            if song in CLOUD:
                time.sleep(2.0)
                self.shot("download-" + song)
        else:
            self.act("play")
        self.state("Home", 60)
        self.events.append((time.time(), "loaded " + song))

    def play(self, song):
        self.state("ActionPhase", 5)
        time.sleep(0.8)
        self.mark()
        if self.mode == "mouse":
            self.click(FIELD, "field")
        else:
            self.key("space", "Space")
        self.state("Playing", 5)
        self.events.append((time.time(), "playing " + song))
        self.state("ShowRevive", 40)
        time.sleep(0.7)
        if song == SONGS[0]:
            self.shot("revive")
        if self.mode == "mouse":
            self.click(REVIVE_NO, "No, thanks")
        else:
            self.key("Escape", "Escape: no thanks")
        self.state("Failed", 10)
        self.songs_failed += 1
        time.sleep(2.5)
        self.read_log()
        if any("InterstitialAdShowSucceededEvent" in l for _, l in self.lines[self.cursor:]):
            # An interstitial before the result: closed when its countdown ends.
            time.sleep(3.5)
            if self.mode == "mouse":
                self.click(ADVERT_CLOSE, "close interstitial")
            else:
                self.key("Return", "Enter closes the interstitial")
            time.sleep(1.0)
        time.sleep(2.0)
        if song == SONGS[0]:
            self.shot("result")
        if self.mode == "mouse":
            self.click(RESULT_HOME, "result home")
        else:
            self.key("Escape", "Escape: home")
        self.state("Home", 10)
        time.sleep(1.5)

    def run(self):
        self.start()
        time.sleep(3.0)
        self.shot("home")
        for index, song in enumerate(SONGS):
            self.open_list()
            if index == 0:
                self.shot("list-top")
            self.highlight(index)
            if index == 6:
                self.shot("list-scrolled")
            self.unlock_and_load(index)
            self.play(song)
        self.open_list()
        time.sleep(2.5)
        self.mark()
        if self.mode == "mouse":
            self.click(LIST_BACK, "Back")
        else:
            self.key("Escape", "Escape: back")
        seen, _ = self.state("Home", 5)
        self.events.append((seen, "home"))
        time.sleep(3.0)
        self.shot("home-again")
        # Quit as a player does (Escape on the home menu, then Yes), so the game writes its run report.
        self.key("Escape", "Escape: quit?")
        time.sleep(0.8)
        self.key("Return", "Enter: quit")
        self.game.wait(20)


class SlowStore(http.server.ThreadingHTTPServer):
    """A loopback proxy in front of the content store that hands out songs at a modem's pace, so the download's
    progress stays on screen long enough to be seen (the store itself answers on loopback in milliseconds)."""

    daemon_threads = True

    def __init__(self, upstream, bytes_per_second):
        self.upstream = upstream
        self.rate = bytes_per_second
        super().__init__(("127.0.0.1", 0), SlowStoreHandler)


class SlowStoreHandler(http.server.BaseHTTPRequestHandler):
    def log_message(self, *args):
        pass

    def do_GET(self):
        request = urllib.request.Request(self.server.upstream + self.path)
        for name in ("Range", "If-Range", "If-None-Match"):
            if self.headers.get(name):
                request.add_header(name, self.headers[name])
        try:
            answer = urllib.request.urlopen(request, timeout=10)
        except urllib.error.HTTPError as e:
            answer = e
        self.send_response(answer.status if hasattr(answer, "status") else answer.code)
        for name, value in answer.headers.items():
            if name.lower() not in ("transfer-encoding", "connection", "date", "server"):
                self.send_header(name, value)
        self.end_headers()
        slow = self.path.endswith((".mp3", ".mid"))
        chunk = 8192
        while True:
            data = answer.read(chunk)
            if not data:
                break
            try:
                self.wfile.write(data)
            except (BrokenPipeError, ConnectionResetError):
                return
            if slow:
                time.sleep(chunk / self.server.rate)


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def wait_port(port, timeout):
    deadline = time.time() + timeout
    while time.time() < deadline:
        try:
            with socket.create_connection(("127.0.0.1", port), 0.5):
                return
        except OSError:
            time.sleep(0.2)
    raise TimeoutError("the content store did not listen on " + str(port))


def sink_input_of(pid):
    text = subprocess.run(["pactl", "list", "sink-inputs"], capture_output=True, text=True).stdout
    for block in text.split("Sink Input #")[1:]:
        number = block.split("\n", 1)[0].strip()
        if re.search(r'application\.process\.id = "' + str(pid) + '"', block):
            return int(number)
    return None


def rms_db(wav, start, length):
    out = subprocess.run(["sox", wav, "-n", "trim", f"{max(0, start):.3f}", f"{length:.3f}", "stat"],
                         capture_output=True, text=True).stderr
    m = re.search(r"RMS\s+amplitude:\s+([0-9.]+)", out)
    if not m:
        return None
    value = float(m.group(1))
    return -120.0 if value <= 0 else 20 * __import__("math").log10(value)


def preview_file(song):
    for folder in (os.path.join(ROOT, "assets", "StreamingAssets"), os.path.join(ROOT, "assets", "Cloud", "songs")):
        path = os.path.join(folder, song + "_preview.mp3")
        if os.path.exists(path):
            return path
    return None


def analyse(out, events):
    """events: (seconds from the recording's start, what). Levels of the recording (game.raw) around them."""
    raw = os.path.join(out, "game.raw")
    wav = os.path.join(out, "game.wav")
    subprocess.run(["sox", "-t", "raw", "-r", "44100", "-e", "signed", "-b", "16", "-c", "2", raw, wav], check=True)
    previews, openings, homes = [], [], []
    last_cue = 0.0
    # A preview's event carries the time its log line was read, which may come before the highlight's.
    for at, e in sorted(events, key=lambda x: x[0]):
        if e in ("list opened",) or e.startswith("highlight "):
            last_cue = at
        if e.startswith("preview "):
            song = e.split(" ", 1)[1]
            # The preview began at most 50 ms before its log line was read (plus the sound server's latency), from
            # volume 0, while whatever played before (the menu music, another preview) stopped at once: its start
            # is the quietest 25 ms around the line.
            search = max(last_cue - 0.1, at - 0.3)
            levels = []
            for step in range(0, 24):
                level = rms_db(wav, search + step * 0.025, 0.025)
                levels.append((level if level is not None else 0, search + step * 0.025))
            start = min(levels)[1]
            halves = [rms_db(wav, start + i * 0.5, 0.5) for i in range(5)]
            # The same half seconds of the preview file itself: the difference is the gain the game applied.
            source = preview_file(song)
            gains = None
            if source:
                plain = [rms_db(source, i * 0.5, 0.5) for i in range(5)]
                gains = [None if h is None or p is None else round(h - p, 1) for h, p in zip(halves, plain)]
            previews.append({"song": song, "startsAt": round(start, 2),
                             "rmsDbPerHalfSecond": [None if h is None else round(h, 1) for h in halves],
                             "gainDbAgainstFile": gains})
        if e == "list opened":
            # The menu music stops at once and the preview starts from silence: between them the level dips.
            dip = min(rms_db(wav, at + i * 0.025, 0.05) or -120 for i in range(16))
            openings.append({"at": round(at, 2), "rmsDbHalfSecondBefore": round(rms_db(wav, at - 0.6, 0.5) or -120, 1),
                             "quietest50msInThe0.4sAfter": round(dip, 1)})
        if e == "home":
            # Back home from the list: the preview stops, the menu music fades in again.
            homes.append({"at": round(at, 2), "rmsDbPerHalfSecond": [round(rms_db(wav, at + i * 0.5, 0.5) or -120, 1) for i in range(6)]})
    return {"previews": previews, "listOpenings": openings, "backHome": homes}


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--mode", choices=["mouse", "keys"], default="keys")
    parser.add_argument("--out", required=True)
    parser.add_argument("--display", default=":57")
    parser.add_argument("--analyse", action="store_true", help="only analyse the recording of an earlier walk in --out")
    args = parser.parse_args()
    if args.analyse:
        with open(os.path.join(args.out, "summary.json")) as f:
            summary = json.load(f)
        summary.update(analyse(args.out, summary["events"]))
        with open(os.path.join(args.out, "summary.json"), "w") as f:
            json.dump(summary, f, indent=1)
        print(json.dumps({k: summary[k] for k in ("previews", "listOpenings", "backHome")}, indent=1))
        return 0
    walk = Walk(args.mode, os.path.abspath(args.out), args.display)
    ok = False
    try:
        walk.run()
        ok = True
    except Exception as e:  # the summary still says how far it came
        print("walk stopped: " + repr(e), file=sys.stderr)
        try:
            walk.shot("stopped")
        except Exception:
            pass
    finally:
        walk.stop()
    summary = {"mode": walk.mode, "completed": ok}
    if walk.recorder:
        summary["events"] = [[round(t - walk.record_start, 3), e] for t, e in walk.events]
        summary.update(analyse(walk.out, summary["events"]))
    report = os.path.join(walk.out, "report.json")
    if os.path.exists(report):
        with open(report) as f:
            r = json.load(f)
        summary["songsPlayed"] = r.get("songsPlayed")
        summary["screensShown"] = r.get("screensShown")
        summary["coins"] = r.get("coins")
    with open(os.path.join(walk.out, "summary.json"), "w") as f:
        json.dump(summary, f, indent=1)
    print(json.dumps(summary, indent=1))
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
