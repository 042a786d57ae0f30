using System.Diagnostics;
using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Services;

namespace KivoCats.Tests.Content;

/// <summary>
/// A headless loop with its own data folder and preference store, and the catalogue, downloads, wallet, shop and
/// remote configuration back to how a new process starts. Records the log lines. <see cref="Restart"/> is a new
/// run of the game on the same data folder.
/// </summary>
internal sealed class ContentScope : IDisposable
{
    private readonly bool previousToConsole = Log.ToConsole;
    private readonly LogLevel previousLevel = GameSystem.ConfiguredLevel;

    public ContentScope()
    {
        Log.ToConsole = false;
        DataFolder = Path.Combine(Path.GetTempPath(), "kivocats-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Log.OnMessage += Record;
        Platform = new HeadlessPlatform();
        Loop = new GameLoop(Platform);
        Begin();
    }

    public string DataFolder { get; }

    public HeadlessPlatform Platform { get; private set; }

    public GameLoop Loop { get; private set; }

    public List<(EngineLogLevel Level, string Message)> Lines { get; } = new();

    public string CacheFolder => SongCachePaths.SongsFolder;

    public int Count(string message) => Lines.Count(l => l.Message == message);

    public bool Logged(string message) => Lines.Exists(l => l.Message == message);

    public bool LoggedStartingWith(string start) => Lines.Exists(l => l.Message.StartsWith(start, StringComparison.Ordinal));

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.RunFrame();
        }
    }

    /// <summary>Steps frames until the condition holds, bounded in wall time (downloads run on real sockets).</summary>
    public void StepUntil(Func<bool> condition, double maxSeconds = 20, double frameMilliseconds = 0)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < maxSeconds, "condition not met within " + maxSeconds + " s");
            Loop.RunFrame();
            if (frameMilliseconds > 0)
            {
                Task.Delay(TimeSpan.FromMilliseconds(frameMilliseconds)).Wait();
            }
        }
    }

    /// <summary>Steps for a while of wall time, at about 60 frames a second (a real game's pace).</summary>
    public void StepRealTime(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Loop.RunFrame();
            Task.Delay(16).Wait();
        }
    }

    /// <summary>A new run of the game on the same data folder: fresh statics, the store opened again.</summary>
    public void Restart()
    {
        Loop.Dispose();
        Platform.Dispose();
        ResetStatics();
        Platform = new HeadlessPlatform();
        Loop = new GameLoop(Platform);
        Begin();
    }

    public void Dispose()
    {
        Log.OnMessage -= Record;
        Loop.Dispose();
        Platform.Dispose();
        ResetStatics();
        PlayerPrefs.Use(PreferenceStore.InMemory());
        DataPaths.Override(null);
        Log.ToConsole = previousToConsole;
        GameSystem.ConfiguredLevel = previousLevel;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Begin()
    {
        ResetStatics();
        DataPaths.Override(DataFolder);
        PlayerPrefs.Use(PreferenceStore.Open(DataPaths.PreferencesFilePath));
        GameSystem.ConfiguredLevel = LogLevel.Verbose;
        SceneManager.RegisterScene("Test", static () => { });
        SceneManager.LoadScene("Test");
        Step();
    }

    private static void ResetStatics()
    {
        GameStatics.ResetAll();
        MainThreadQueue.Clear();
    }

    private void Record(EngineLogLevel level, string message)
    {
        lock (Lines)
        {
            Lines.Add((level, message));
        }
    }
}
