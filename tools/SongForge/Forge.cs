using MeltySynth;
using SongForge.Audio;
using SongForge.Music;
using SongForge.Output;
using SongForge.Songs;

namespace SongForge;

/// <summary>Writes every song's chart, audio and preview, the sound effects, the catalogue and the docs.</summary>
public static class Forge
{
    /// <summary>Songs the content server hands out instead of shipping with the game.</summary>
    public static readonly string[] CloudSongs = ["oh_susanna", "mountain_king", "kivo_dash"];

    public const string CloudAddress = "http://127.0.0.1:47800/songs/";

    public static bool IsCloud(Song song) => CloudSongs.Contains(song.Id);

    public static string ChartPath(string root, Song song) => IsCloud(song)
        ? Path.Combine(root, "assets", "Cloud", "songs", song.Id + ".mid")
        : Path.Combine(root, "assets", "Midi", song.Id + ".mid");

    public static string AudioPath(string root, Song song, bool preview = false) => Path.Combine(root, "assets",
        IsCloud(song) ? Path.Combine("Cloud", "songs") : "StreamingAssets", song.Id + (preview ? "_preview" : "") + ".mp3");

    /// <summary>Each song's band, without its lane notes, as a MIDI file of its own (see MidiWriter.Arrangement).</summary>
    public static int WriteArrangements(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var song in SongBook.All().Where(s => s.Difficulty is not (Difficulty.Test or Difficulty.Tutorial)))
        {
            File.WriteAllBytes(Path.Combine(folder, song.Id + ".mid"), Midi.MidiWriter.Arrangement(song));
        }
        Console.WriteLine("arrangements written to " + folder);
        return 0;
    }

    public static int Build(string root, string soundFontPath, string? only)
    {
        if (!File.Exists(soundFontPath))
        {
            throw new IOException($"no SoundFont at {soundFontPath} (apt-get install fluid-soundfont-gm)");
        }
        foreach (string dir in new[] { "Midi", "StreamingAssets", Path.Combine("Cloud", "songs"), "Sounds", "Json" })
        {
            Directory.CreateDirectory(Path.Combine(root, "assets", dir));
        }
        Directory.CreateDirectory(Path.Combine(root, "docs"));
        Console.WriteLine("loading " + soundFontPath);
        var font = new SoundFont(soundFontPath);
        var songs = SongBook.All().ToList();
        var work = songs.Where(s => only == null || s.Id == only).ToList();
        var loudness = new System.Collections.Concurrent.ConcurrentDictionary<string, double>();
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, song =>
        {
            File.WriteAllBytes(ChartPath(root, song), Midi.MidiWriter.Chart(song));
            var audio = Renderer.Render(font, song);
            double lufs = Loudness.Normalize(audio);
            loudness[song.Id] = lufs;
            Codec.WriteMp3(AudioPath(root, song), audio);
            if (song.Difficulty is not (Difficulty.Test or Difficulty.Tutorial))
            {
                Codec.WriteMp3(AudioPath(root, song, preview: true), Preview(song, audio));
            }
            Console.WriteLine($"{song.Id}: {song.LengthSeconds:0.0} s, {song.Chart.Count} notes, {lufs:0.0} LUFS, peak {audio.Peak():0.00}");
        });
        if (only == null)
        {
            BuildSoundEffects(root);
        }
        Catalogue.Write(root, songs);
        Docs.Write(root, songs);
        return 0;
    }

    /// <summary>
    /// A whole number of bars cut from the normalised song. It fades in over 5 ms and out over the last 250 ms,
    /// so the loop point sits at silence on both sides and cannot click, whatever the decoder pads.
    /// </summary>
    public static Stereo Preview(Song song, Stereo audio)
    {
        long start = Renderer.Sample(song, song.PreviewBar * song.BarTicks);
        long end = Renderer.Sample(song, (song.PreviewBar + song.PreviewBars) * song.BarTicks);
        var clip = audio.Slice((int)start, (int)(end - start));
        clip.Fade(Renderer.SampleRate * 5 / 1000, Renderer.SampleRate / 4);
        return clip;
    }

    public static string MenuMusicPath(string root) => Path.Combine(root, "assets", "StreamingAssets", SongBook.MenuLoopId + ".mp3");

    /// <summary>
    /// The home menu's loop: the middle of three passes of the tune, cut on its bar lines. Its start carries the
    /// ring of the pass before, which is what the loop's own end leaves sounding, so it wraps without a seam.
    /// </summary>
    public static int BuildMenuMusic(string root, string soundFontPath)
    {
        if (!File.Exists(soundFontPath))
        {
            throw new IOException($"no SoundFont at {soundFontPath} (apt-get install fluid-soundfont-gm)");
        }
        var font = new SoundFont(soundFontPath);
        var song = SongBook.MenuLoop();
        var audio = Renderer.Render(font, song);
        Loudness.Normalize(audio, targetLufs: -18);
        long start = Renderer.Sample(song, SongBook.MenuLoopBars * song.BarTicks);
        long end = Renderer.Sample(song, 2 * SongBook.MenuLoopBars * song.BarTicks);
        // The mp3 is shifted earlier by the codec's delay; the cut starts that much later to keep the bar lines.
        var loop = audio.Slice((int)start, (int)(end - start) + Codec.Mp3Delay);
        Codec.WriteMp3(MenuMusicPath(root), loop);
        Console.WriteLine($"{song.Id}: {(end - start) / (double)Renderer.SampleRate:0.00} s loop, {Loudness.Integrated(loop):0.0} LUFS, peak {loop.Peak():0.00}");
        Licenses.WriteSongs(root, SongBook.All().ToList());
        return 0;
    }

    public static int BuildSoundEffects(string root)
    {
        string dir = Path.Combine(root, "assets", "Sounds");
        Directory.CreateDirectory(dir);
        foreach (var (name, audio) in Sfx.SoundEffects.All())
        {
            Codec.WriteWav(Path.Combine(dir, name + ".wav"), audio);
        }
        Licenses.WriteSounds(root);
        return 0;
    }
}
