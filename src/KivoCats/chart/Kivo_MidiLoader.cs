using KivoCats.Chart.Midi;
using KivoCats.Content;
using KivoCats.Engine.Storage;
using KivoCats.Flow;

namespace KivoCats.Chart;

/// <summary>
/// Turns a song's chart into the shared note list and announces it. It keeps the chart last read, so asking for
/// the same song again only re-announces it; a failed read leaves nothing loaded and is retried next time.
/// </summary>
// component: the lead derives this from the engine's Behaviour, kept across scene loads; Awake and OnDestroy below
// are then the overrides. Everything else is static: there is one loader per run.
public sealed class Kivo_MidiLoader
{
    public static List<NoteData> notes = new();

    /// <summary>Every note-on event of the chart last read, as the reader gave them.</summary>
    public static List<MidiNote> allEvents = new();

    public static List<string> miniSignals = ["A7", "A7#"];

    public static List<string> specialEffectSignals = ["F8#"];

    public static List<double> specialEffectTimes = new();

    private static LogLevel _debugLevel = LogLevel.Warning;
    private static LogLevel _warningLevel = LogLevel.Error;

    /// <summary>Raised with <see cref="notes"/> itself, not a copy: handlers copy what they keep.</summary>
    public static event Action<List<NoteData>>? OnFinishReadingMidi;

    public static Kivo_MidiLoader? instance { get; private set; }

    /// <summary>Id of the song whose chart is in <see cref="notes"/>; empty while none is.</summary>
    public static string loadedSongId { get; private set; } = "";

    /// <summary>Ticks per quarter note of the chart last read; 0 when none was, and then every note is short.</summary>
    public static int TicksPerQuarterNote { get; private set; }

    /// <summary>Returns false when another loader is already active; the component then destroys its own object.</summary>
    public bool Awake()
    {
        if (instance != null && instance != this)
        {
            return false;
        }
        instance = this;
        return true;
    }

    public void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public static List<NoteData> GetNoteData() => notes;

    /// <summary>Reads the chart of a song and raises <see cref="OnFinishReadingMidi"/> when it holds notes. Never throws.</summary>
    public static void LoadSongMidi(SongInfo song)
    {
        GameSystem.Log("Kivo_MidiLoader load " + song.fileData + " ", _debugLevel);
        // An empty id never counts as loaded: at start nothing is, and a song without an id must not be handed the
        // empty list as if it were its chart.
        if (loadedSongId.Length > 0 && loadedSongId == song.id)
        {
            GameSystem.Log("MidiLoader: song already loaded:" + loadedSongId, _debugLevel);
            GameSystem.Log("OnFinishReadingMidi fired.", _warningLevel);
            OnFinishReadingMidi?.Invoke(notes);
            return;
        }

        notes.Clear();
        specialEffectTimes.Clear();
        HelperNoteFormat.instance?.ClearMiniTimeLimits();
        loadedSongId = "";

        MidiChart? chart;
        if (Path.IsPathFullyQualified(song.fileData))
        {
            // A chart the player picked on the device.
            chart = ReadFromFile(song.fileData);
        }
        else if (song.offlineData)
        {
            var resourceName = "Midi" + "/" + song.fileData;
            GameSystem.Log("Get Midi file from resources, path = " + resourceName, _warningLevel);
            var bytes = Resources.LoadBytes(resourceName);
            if (bytes == null)
            {
                GameSystem.Log("Fail to read the midi file. " + song.fileData, LogLevel.Error);
                return;
            }
            chart = ReadFromBytes(bytes, resourceName);
        }
        else
        {
            var path = SongCachePaths.GetDataPath(song.id);
            if (path == null)
            {
                // The id cannot name a file in the cache; nothing outside it is ever read.
                GameSystem.Log("Can not load midi file:" + song.id, LogLevel.Error);
                chart = null;
            }
            else
            {
                chart = ReadFromFile(path);
            }
        }

        ReadChart(song, chart);
    }

    /// <summary>Forgets the chart last read, as at start (tests, and the chart command, begin from here).</summary>
    internal static void Reset()
    {
        notes.Clear();
        allEvents.Clear();
        specialEffectTimes.Clear();
        loadedSongId = "";
        TicksPerQuarterNote = 0;
        HelperNoteFormat.instance?.ClearMiniTimeLimits();
    }

    private static MidiChart? ReadFromFile(string path)
    {
        if (MidiReader.TryReadFile(path, out var chart, out var error))
        {
            LogWarnings(chart, path);
            return chart;
        }
        GameSystem.Log("Can not load midi file:" + path, LogLevel.Error);
        GameSystem.Log(error, LogLevel.Debug);
        return null;
    }

    private static MidiChart? ReadFromBytes(byte[] bytes, string name)
    {
        if (MidiReader.TryRead(bytes, out var chart, out var error))
        {
            LogWarnings(chart, name);
            return chart;
        }
        GameSystem.Log("Can not load midi file:" + name, LogLevel.Error);
        GameSystem.Log(error, LogLevel.Debug);
        return null;
    }

    private static void LogWarnings(MidiChart chart, string name)
    {
        foreach (var warning in chart.Warnings)
        {
            GameSystem.Log("Midi file " + name + ": " + warning, LogLevel.Warning);
        }
    }

    private static void ReadChart(SongInfo song, MidiChart? chart)
    {
        allEvents.Clear();
        TicksPerQuarterNote = chart?.TicksPerQuarterNote ?? 0;
        if (chart != null)
        {
            allEvents.AddRange(chart.Notes);
        }

        notes.Clear();
        foreach (var midiNote in allEvents)
        {
            ReadNote(midiNote);
        }

        // Markers and notes on the same tick get the same time, so exact comparison is what is meant.
        if (specialEffectTimes.Count > 0)
        {
            // A set, as a chart may hold a marker every bar: 10,000 notes against 150 markers is 1.5 million
            // comparisons as a list and 10,000 look-ups as a set.
            var times = new HashSet<double>(specialEffectTimes);
            foreach (var note in notes)
            {
                if (times.Contains(note.timeSinceMidiPlayed))
                {
                    note.haveSpecialEffect = true;
                }
            }
        }

        if (notes.Count == 0)
        {
            GameSystem.Log("Fail to read the notes", LogLevel.Error);
            return;
        }
        GameSystem.Log("MidiLoader:Load new song " + song.name + " successfully, notes = " + notes.Count, _debugLevel);
        loadedSongId = song.id;
        OnFinishReadingMidi?.Invoke(notes);
    }

    private static void ReadNote(MidiNote midiNote)
    {
        var label = NoteLabels.Of(midiNote.NoteNumber);
        // Chart times are single precision, as the song clock compares them in floats.
        var start = (float)midiNote.StartMilliseconds;
        var duration = midiNote.DurationWholeMilliseconds;
        if (miniSignals.Contains(label))
        {
            HelperNoteFormat.instance?.AddMiniTimeLimits(start, start + duration);
            return;
        }
        if (specialEffectSignals.Contains(label))
        {
            specialEffectTimes.Add(start);
            return;
        }
        // An eighth note or longer is drawn long: at 480 ticks a quarter, 240 ticks and up.
        var isLong = TicksPerQuarterNote > 0 && midiNote.LengthTicks >= TicksPerQuarterNote / 2;
        notes.Add(new NoteData(notes.Count, label, duration, midiNote.Velocity, start, isLong, false));
    }
}
