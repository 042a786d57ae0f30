/*
 * Assembles docs/songs.md in one StringBuilder: a fixed introduction that ends in a table header,
 * a row per song in list order, and a fixed closing paragraph. The row values come from the Song
 * objects and their tempo maps, while the figures in the prose are literal text and must be edited
 * by hand when the behaviour they describe changes. After saving the page, Write passes the same
 * list to Licenses.WriteSongs.
 */
using System.Globalization;
using SongForge.Music;

namespace SongForge.Output;

/// <summary>Writes docs/songs.md (how to rebuild, and the song table) and the licence files.</summary>
public static class Docs
{
    public static void Write(string root, IReadOnlyList<Song> songs)
    {
        var inv = CultureInfo.InvariantCulture;
        var md = new System.Text.StringBuilder();
        // The empty line before the closing quotes matters: a raw string drops its last line
        // break, so without that line the first song row would be glued to the table's separator
        // row.
        md.Append("""
            ## Songs

            The built-in songs, their charts, previews and the sound effects are made by `tools/SongForge`. It writes
            each song as an arrangement (lead, band and drums with General MIDI instruments), renders it through the
            FluidR3 General MIDI SoundFont with MeltySynth, brings it to −14 LUFS, encodes MP3 with lame (44.1 kHz
            stereo, 160 kbit/s CBR) and writes the chart from the same notes and the same tempo map, so every food lands
            on a note or beat that is heard. The SoundFont is used only while building and is never committed.

            ```sh
            sudo apt-get install fluid-soundfont-gm lame          # build
            sudo apt-get install aubio-tools ffmpeg               # only for the check
            dotnet run --project tools/SongForge -- build         # writes assets/Midi, StreamingAssets, Cloud, Sounds, Json
            dotnet run --project tools/SongForge -- check         # reads the charts back, onsets, loudness, loops
            ```

            The MP3s carry no gapless tag. lame delays the music by 576 samples and a decoder by 529 more, so the
            tool hands lame the audio 1105 samples early: a decoder that trims nothing (there is no tag to trim by)
            then gives the music at exactly the chart's times. Measured with ffmpeg's decoder.

            `check` reads every chart back (format 1, 480 ticks a quarter, every food and marker where the song's
            design puts it), then runs `aubioonset` on each MP3 and counts the foods with an onset within 30 ms
            (it asks for 90 %; the songs reach 94–100 %), measures loudness with ffmpeg's EBU R128 meter (−16 to
            −12 LUFS asked; the songs sit at −14.0 ± 0.2) and checks that each preview lasts 15–20 s with both
            ends below −40 dBFS.

            `--only SONG_ID` rebuilds or checks one song; `sfx` rebuilds only the sound effects. Running the build again
            writes the same files byte for byte: seeds are fixed and lame runs with fixed options and no tag.

            Where the files go: charts of built-in songs in `assets/Midi/` (resource `Midi/<id>`), their audio and
            previews in `assets/StreamingAssets/`; the cloud songs in `assets/Cloud/songs/`, served from
            `http://127.0.0.1:47800/songs/<file>` by the game's content server (root `assets/Cloud/`).

            | Id | Name | BPM | Meter | Length | Notes | Long | Difficulty | Where |
            |---|---|---|---|---|---|---|---|---|

            """);
        foreach (var s in songs)
        {
            // Turns the stored microseconds per quarter back into BPM, so 500000 gives 120. A song
            // needs at least one tempo change here, because Min throws on an empty list.
            var bpms = s.Tempo.Changes.Select(c => 60_000_000.0 / c.MicrosPerQuarter).ToList();
            // Several changes print as a range from slowest to fastest, whatever their order in
            // the song: 120 then 90 gives 90–120.
            string bpm = bpms.Count == 1 ? bpms[0].ToString("0", inv)
                : bpms.Min().ToString("0", inv) + "–" + bpms.Max().ToString("0", inv);
            // Rounds before splitting into minutes and seconds, since Seconds just cuts off the
            // fraction: 119.6 s shows as 2:00, not 1:59.
            var length = TimeSpan.FromSeconds(Math.Round(s.LengthSeconds));
            // Starts the row without a line break; the next Append finishes it and ends the line.
            md.Append(inv, $"| {s.Id} | {s.Name} | {bpm} | {s.BeatsPerBar}/4 | {(int)length.TotalMinutes}:{length.Seconds:00} | ");
            md.Append(inv, $"{s.Chart.Count} | {s.LongNotes} | {s.Difficulty} | {(Forge.IsCloud(s) ? "cloud" : "built in")} |\n");
        }
        // Opens with an empty line, which ends the Markdown table; without it the paragraph would
        // be read as another row.
        md.Append("""

            Every list song has its preview (`<id>_preview.mp3`, a whole number of bars, 15–20 s, faded in and out
            so that it loops without a click). Chart pitches: F8, E8, D8#, D8, C8#, C8 are the six lanes from left to
            right; A7 opens a mini window for its length; F8# marks the food that starts with it as special.
            Velocity 24 is a soft food, 90 a normal one, 112 a heavy one (on accents, with a crash in the audio).

            """);
        // Raw strings take their line breaks from the source file, so a checkout with CRLF would
        // change the output. Replacing them keeps the page the same on each platform.
        File.WriteAllText(Path.Combine(root, "docs", "songs.md"), md.ToString().Replace("\r\n", "\n"));
        Licenses.WriteSongs(root, songs);
    }
}
