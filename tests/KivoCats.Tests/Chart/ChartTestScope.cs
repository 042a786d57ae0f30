/*
 * Isolates a chart test by pointing process-wide statics (data path, resource root, log settings,
 * the registered classifier and the loader) at a fresh temp folder and fresh state. The
 * constructor swaps them in and subscribes to the log and loader events, which fill Lines and
 * Announcements; Dispose undoes it. Because the process shares this state, only one scope can be
 * live at a time.
 */
using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;
using KivoCats.Flow;

namespace KivoCats.Tests.Chart;

/// <summary>
/// What a chart test needs: its own data and resource folders, a fresh classifier, a loader that has read nothing,
/// and the log lines and announcements it produces.
/// </summary>
internal sealed class ChartTestScope : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the values from before the
    /// constructor overwrites them.
    /// </summary>
    private readonly string previousResourceRoot = Resources.Root;
    private readonly bool previousToConsole = Log.ToConsole;
    private readonly LogLevel previousLevel = GameSystem.ConfiguredLevel;

    public ChartTestScope()
    {
        Root = Path.Combine(Path.GetTempPath(), "kivocats-chart-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        DataPaths.Override(Path.Combine(Root, "data"));
        Resources.Root = Path.Combine(Root, "assets");
        Log.ToConsole = false;
        GameSystem.ConfiguredLevel = LogLevel.Verbose;
        Log.OnMessage += Record;
        Kivo_MidiLoader.OnFinishReadingMidi += Announced;
        Format = new HelperNoteFormat();
        // Registration is refused while another classifier is registered, so this fails if an
        // earlier test left one behind.
        Assert.True(Format.Register());
        Kivo_MidiLoader.Reset();
    }

    public string Root { get; }

    public HelperNoteFormat Format { get; }

    public List<(EngineLogLevel Level, string Message)> Lines { get; } = new();

    /// <summary>How many times the loader announced a chart, and the note count each time.</summary>
    public List<int> Announcements { get; } = new();

    public string CacheFolder => SongCachePaths.SongsFolder;

    public string MidiResourceFolder => Path.Combine(Resources.Root, "Midi");

    public bool Logged(string message) => Lines.Exists(l => l.Message == message);

    public bool Logged(EngineLogLevel level, string message) => Lines.Contains((level, message));

    public int Count(string message) => Lines.Count(l => l.Message == message);

    public void Dispose()
    {
        Kivo_MidiLoader.OnFinishReadingMidi -= Announced;
        Log.OnMessage -= Record;
        Log.ToConsole = previousToConsole;
        GameSystem.ConfiguredLevel = previousLevel;
        Kivo_MidiLoader.Reset();
        Format.Unregister();
        DataPaths.Override(null);
        Resources.Root = previousResourceRoot;
        try
        {
            // A file still held open raises IOException and is ignored, leaving the folder behind;
            // other exceptions still reach the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Record(EngineLogLevel level, string message) => Lines.Add((level, message));

    private void Announced(List<NoteData> list) => Announcements.Add(list.Count);
}
