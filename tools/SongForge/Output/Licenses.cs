/*
 * Writes the plain-text LICENSES files that lie beside the songs and sound effects. WriteSongs
 * splits the songs by Forge.IsCloud and hands each group to Write, with a header and a function
 * that turns a song into its file names. WriteSounds needs no songs: it lists the names that
 * SoundEffects reports under a fixed text.
 */
using SongForge.Music;

namespace SongForge.Output;

/// <summary>The origin of every shipped song and sound file.</summary>
public static class Licenses
{
    private const string Rendering =
        "Rendered by tools/SongForge with MeltySynth (MIT licence) through the FluidR3_GM SoundFont\n" +
        "(Debian package fluid-soundfont-gm; Copyright (c) 2000-2002, 2008 Frank Wen, (c) 2008 Toby Smithe;\n" +
        "released under the MIT licence). The SoundFont is used only while building and is not shipped.\n" +
        "Encoded to MP3 with lame. Arrangements, charts and previews are composed and generated for KivoCats.\n";

    public static void WriteSongs(string root, IReadOnlyList<Song> songs)
    {
        Write(Path.Combine(root, "assets", "Midi", "LICENSES"),
            "Charts (Standard MIDI Files) of the built-in songs, written by tools/SongForge for KivoCats.\n" +
            "They hold only the chart notes; melodies are the public-domain tunes or original ones listed here.\n\n",
            songs.Where(s => !Forge.IsCloud(s)), s => s.Id + ".mid");
        // The home menu's loop ships beside the songs, though it is no song of the catalogue.
        Write(Path.Combine(root, "assets", "StreamingAssets", "LICENSES"), Rendering + "\n",
            songs.Where(s => !Forge.IsCloud(s)).Append(Songs.SongBook.MenuLoop()), Files);
        // Files repeats the id in each name, so one Replace prefixes them all: "can_can.mp3,
        // can_can_preview.mp3" becomes "songs/can_can.mp3, songs/can_can_preview.mp3".
        Write(Path.Combine(root, "assets", "Cloud", "LICENSES"),
            "Songs served by the game's content server from songs/ (charts, audio, previews).\n" + Rendering + "\n",
            songs.Where(Forge.IsCloud), s => "songs/" + s.Id + ".mid, " + Files(s).Replace(s.Id, "songs/" + s.Id));
    }

    /// <summary>
    /// Test and tutorial songs list no preview, matching the empty filePreview in Catalogue. The
    /// menu loop is built with Difficulty.Test, so its entry is just menu_loop.mp3.
    /// </summary>
    private static string Files(Song s) => s.Difficulty is Difficulty.Test or Difficulty.Tutorial
        ? s.Id + ".mp3" : s.Id + ".mp3, " + s.Id + "_preview.mp3";

    private static void Write(string path, string header, IEnumerable<Song> songs, Func<Song, string> files)
    {
        var text = new System.Text.StringBuilder(header);
        foreach (var s in songs)
        {
            text.Append(files(s)).Append('\n').Append("  ").Append(s.Origin).Append("\n\n");
        }
        // Replaces the whole file on each run, so hand edits are lost. The folder must already
        // exist, as WriteAllText does not create it.
        File.WriteAllText(path, text.ToString());
    }

    public static void WriteSounds(string root)
    {
        File.WriteAllText(Path.Combine(root, "assets", "Sounds", "LICENSES"),
            "Sound effects (WAV, 16-bit, 44.1 kHz) synthesized from scratch by tools/SongForge (Sfx/SoundEffects.cs)\n" +
            "for KivoCats: sine, noise and formant synthesis, no samples and no SoundFont. Original work of the\n" +
            "KivoCats project, shipped under the project's licence.\n\n" +
            string.Join("\n", Sfx.SoundEffects.Names().Select(n => n + ".wav")) + "\n");
    }
}
