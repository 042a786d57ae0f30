/*
 * Runs one song through the catalogue's normal loading path without a window and turns the result
 * into console lines and an exit code. Run parses the arguments, points storage at the chosen
 * folder, starts the content server and then pumps a headless game loop by hand while callbacks
 * set local variables. The song's places are printed before loading starts, because loading may
 * fill the cache and change the answer. Data paths, preferences, server and catalogue are static
 * state, so their setup order matters.
 */
using System.Diagnostics;
using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Storage;
using KivoCats.Services;

namespace KivoCats.Content;

/// <summary>
/// "song ID": makes one song of the catalogue ready for play on a headless loop, as the game would, downloading
/// its chart, audio and preview when they are not on the device, and says where each came from. For operators
/// checking a store, and for seeing the cache work.
/// </summary>
public static class SongCommand
{
    public const string Usage = "Usage: KivoCats song ID [--data-dir DIR] [--content-url URL] [--no-server] [--delete-cache]";

    /// <summary>How long the command waits for a song to be ready; tests shorten it.</summary>
    internal static double MaxSeconds { get; set; } = 120;

    /// <summary>
    /// Returns 0 when chart and audio are ready, 1 when the catalogue, song or loading fails, and 2
    /// for bad arguments. The preview never affects the code.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? id = null, dataDir = null, contentUrl = null;
        bool noServer = false, deleteCache = false;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // The guard needs a following value: "song a --data-dir" falls through to default,
                // where the leading dash gives usage and 2. Whatever follows is taken as the
                // value, even another option.
                case "--data-dir" when i + 1 < args.Count:
                    dataDir = args[++i];
                    break;
                case "--content-url" when i + 1 < args.Count:
                    contentUrl = args[++i];
                    break;
                case "--no-server":
                    noServer = true;
                    break;
                case "--delete-cache":
                    deleteCache = true;
                    break;
                default:
                    if (id != null || args[i].StartsWith('-'))
                    {
                        error.WriteLine(Usage);
                        return 2;
                    }
                    id = args[i];
                    break;
            }
        }
        if (id == null)
        {
            error.WriteLine(Usage);
            return 2;
        }
        // Must precede the preferences path and the cache folder being read, or they would resolve
        // against the default folder.
        if (dataDir != null)
        {
            DataPaths.Override(dataDir);
        }
        PlayerPrefs.Use(PreferenceStore.Open(DataPaths.PreferencesFilePath));
        using var platform = new HeadlessPlatform();
        using var loop = new GameLoop(platform);
        SceneManager.RegisterScene("Song", static () => { });
        SceneManager.LoadScene("Song");
        ContentServerStartup.Start(noServer, contentUrl, null);
        try
        {
            // Wipes the whole "Songs" folder, not just this song, and does so before availability
            // is checked below.
            if (deleteCache)
            {
                DownloadManager2.DeleteDownloadedSongs();
            }
            // One clock serves each wait, so MaxSeconds is a budget for the run: with 120, a
            // catalogue that takes 30 s leaves 90 for the song and its preview.
            var clock = Stopwatch.StartNew();
            bool Wait(Func<bool> done)
            {
                // The condition is tested before the time, so work that finished in the last frame
                // still counts. This method advances the loop only here.
                while (!done())
                {
                    if (clock.Elapsed.TotalSeconds > MaxSeconds)
                    {
                        return false;
                    }
                    loop.RunFrame();
                    Task.Delay(5).Wait();
                }
                return true;
            }
            SongManager.Initialize();
            if (!Wait(() => SongManager.IsInitialized))
            {
                error.WriteLine("The catalogue did not load");
                return 1;
            }
            var song = SongManager.GetSongById(id);
            if (song == null)
            {
                error.WriteLine("No song \"" + id + "\". Songs: " + string.Join(", ", SongManager.ListSongData.Select(s => s.id)));
                return 1;
            }
            output.WriteLine("song " + song.id + " (" + song.name + ")");
            output.WriteLine("  chart: " + Place(song.offlineData, SongManager.IsDataAvailable(song)));
            output.WriteLine("  audio: " + Place(song.offlineAudio, SongManager.IsAudioAvailable(song)));
            output.WriteLine("  preview: " + Place(song.offlineAudio, song.isLocal || song.offlineAudio || SongAudio.IsPreviewAvailable(song)));
            // Null means no answer yet; false is an answer too and ends the wait.
            bool? ready = null;
            SongManager.LoadSongForPlaying(song, ok => ready = ok);
            if (!Wait(() => ready != null))
            {
                error.WriteLine(TimedOut("the chart and audio did not load"));
                return 1;
            }
            var previewDone = false;
            Engine.Audio.AudioClip? preview = null;
            if (song.filePreview.Length > 0)
            {
                // Sets the flag even for a null clip, so a failed preview ends the wait at once.
                SongAudio.LoadPreview(song, c => (preview, previewDone) = (c, true));
                if (!Wait(() => previewDone))
                {
                    error.WriteLine(TimedOut("the preview did not load"));
                }
            }
            output.WriteLine("  ready for play: " + (ready == true) + " (" + Kivo_MidiLoader.notes.Count + " notes"
                + (SongAudio.Default.LoadedClip is { } clip ? ", " + clip.length.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s of audio" : "")
                + (preview != null ? ", preview loaded" : "") + ")");
            if (!song.offlineData && !song.isLocal)
            {
                // Lists what is on disk after loading; an id with no cache path gives null and is
                // dropped.
                output.WriteLine("  cache: " + string.Join(", ", new[] { DownloadManager.GetDataPath(song.id), DownloadManager.GetAudioPath(song.id), DownloadManager.GetAudioPath(song.id + SongAudio.PreviewSuffix) }
                    .Where(p => p != null && File.Exists(p))));
            }
            return ready == true ? 0 : 1;
        }
        finally
        {
            // Also reached by the early returns above; the loop and then the platform are disposed
            // afterwards.
            ContentServerStartup.Stop();
            PlayerPrefs.Save();
        }
    }

    private static string TimedOut(string what) =>
        "Gave up after " + MaxSeconds + " s: " + what + " (" + DownloadManager.RunningCount + " downloads still running)";

    /// <summary>
    /// Shipped wins over available, so a song both shipped and available reads "shipped with the
    /// game".
    /// </summary>
    private static string Place(bool shipped, bool available) => shipped ? "shipped with the game" : available ? "in the cache" : "to download";
}
