/*
 * Runs the game's own chart loader outside a scene and prints its result as JSON, or hands over to
 * the check command. Run first proves that the file opens, then hooks the static log and loader
 * events, loads the song and passes the notes to WriteJson. The loader and the note classifier are
 * shared static state, so a classifier must be active before the load, and Run's finally block
 * undoes the hooks on every way out.
 */
using System.Text.Json;
using KivoCats.Content;
using KivoCats.Engine.Logging;

namespace KivoCats.Chart;

/// <summary>
/// `chart FILE`: loads a chart the way the game does and prints what the game would make of it as one JSON
/// document. Exit status 0 with notes, 1 when the chart holds no notes (or cannot be parsed), 2 when the file
/// cannot be read at all.
/// </summary>
public static class ChartCommand
{
    public const int ExitNotes = 0;
    /// <summary>
    /// ChartCheckCommand returns this too, for a chart that has faults.
    /// </summary>
    public const int ExitNoNotes = 1;
    /// <summary>
    /// Wrong arguments and a request for help end with this status as well.
    /// </summary>
    public const int ExitUnreadable = 2;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Tested before the argument count, because a check takes more than one argument and
        // parses them itself.
        if (args.Contains("--check"))
        {
            return AutoChart.ChartCheckCommand.Run(args, stdout, stderr);
        }
        if (args.Length != 1 || args[0] is "-h" or "--help")
        {
            stderr.WriteLine("usage: chart FILE    prints the notes of a MIDI chart as JSON");
            stderr.WriteLine("       chart FILE --check [--difficulty easy|normal|hard]    lists what no cat can play");
            return ExitUnreadable;
        }
        string path;
        try
        {
            path = Path.GetFullPath(args[0]);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            stderr.WriteLine("Cannot read " + args[0] + ": " + e.Message);
            return ExitUnreadable;
        }
        // Opening the file up front is what tells status 2 from status 1: past this point a failed
        // load only shows as no notes delivered.
        if (!CanOpen(path, out var reason))
        {
            stderr.WriteLine("Cannot read " + args[0] + ": " + reason);
            return ExitUnreadable;
        }

        // Log lines go to stderr, so stdout holds the JSON document alone.
        var toConsole = Log.ToConsole;
        Action<EngineLogLevel, string> toStderr = (level, message) => stderr.WriteLine("[" + level.ToString().ToUpperInvariant() + "] " + message);
        List<NoteData>? loaded = null;
        // The loader delivers its notes through an event, not a return value. The handler is kept
        // in a variable so that the finally block removes the same delegate it added.
        Action<List<NoteData>> onLoaded = list => loaded = list;

        var format = HelperNoteFormat.instance;
        HelperNoteFormat? ownFormat = null;
        // A classifier that is already active is borrowed, since Register refuses a second one.
        // Otherwise a bare one is registered before the load, so the chart's mini windows land in
        // the classifier that WriteJson asks.
        if (format == null)
        {
            ownFormat = new HelperNoteFormat();
            ownFormat.Register();
            format = ownFormat;
        }

        Log.ToConsole = false;
        Log.OnMessage += toStderr;
        Kivo_MidiLoader.OnFinishReadingMidi += onLoaded;
        try
        {
            Kivo_MidiLoader.Reset();
            Kivo_MidiLoader.LoadSongMidi(new SongInfo
            {
                id = "chart:" + path,
                name = Path.GetFileNameWithoutExtension(path),
                fileData = path,
                isLocal = true,
                offlineData = true,
            });
            // Read straight after the load, so this relies on the event being raised before
            // LoadSongMidi returns. Still null means that no list came.
            if (loaded == null)
            {
                return ExitNoNotes;
            }
            WriteJson(stdout, loaded, format);
            return ExitNotes;
        }
        finally
        {
            Kivo_MidiLoader.OnFinishReadingMidi -= onLoaded;
            Log.OnMessage -= toStderr;
            Log.ToConsole = toConsole;
            // Null when the classifier was borrowed, which leaves that one registered.
            ownFormat?.Unregister();
        }
    }

    private static bool CanOpen(string path, out string reason)
    {
        try
        {
            // The stream is closed again at once; only the attempt matters. A missing file throws
            // an IOException and a folder an UnauthorizedAccessException, and both turn into a
            // reason instead of a crash.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
            return false;
        }
    }

    private static void WriteJson(TextWriter stdout, List<NoteData> notes, HelperNoteFormat format)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            // This and specialEffectTimes come from the loader's static state, not from the list,
            // so they describe the chart loaded last.
            json.WriteNumber("ppq", Kivo_MidiLoader.TicksPerQuarterNote);
            json.WriteStartArray("notes");
            foreach (var note in notes)
            {
                if (buffer.Length > 1 << 16)
                {
                    Drain(json, buffer, stdout);
                }
                // The type is worked out here, after the load, when the mini windows are known. A
                // short note at 1,500 ms inside a window from 1,000 to 2,000 ms prints as Mini,
                // while a long or special one keeps its own type.
                var noteFormat = format.GetNoteFormat(note);
                json.WriteStartObject();
                json.WriteNumber("index", note.index);
                json.WriteString("label", note.noteLabel);
                json.WriteNumber("velocity", note.velocity);
                json.WriteNumber("timeSinceMidiPlayed", note.timeSinceMidiPlayed);
                json.WriteNumber("durationMilliseconds", note.durationMilliseconds);
                json.WriteBoolean("isLong", note.isLong);
                json.WriteBoolean("haveSpecialEffect", note.haveSpecialEffect);
                json.WriteString("type", noteFormat.noteType.ToString());
                json.WriteString("velocityClass", noteFormat.noteVelocity.ToString());
                json.WriteString("lane", noteFormat.noteLane.ToString());
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("miniWindows");
            foreach (var window in format.miniNoteTimes)
            {
                json.WriteStartObject();
                json.WriteNumber("startMilliseconds", window.startMilliseconds);
                json.WriteNumber("endMilliseconds", window.endMilliseconds);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("specialEffectTimes");
            foreach (var time in Kivo_MidiLoader.specialEffectTimes)
            {
                json.WriteNumberValue(time);
            }
            json.WriteEndArray();
            json.WriteEndObject();
            // Must run before the writer and buffer are disposed: disposing the writer would only
            // move text into the buffer, not to stdout.
            Drain(json, buffer, stdout);
        }
        stdout.WriteLine();
    }

    // The document goes out in pieces of about 64 kB as it is written: 100,000 notes built whole took 208 MiB.
    // A piece always ends after a whole value, so no character is split between two.
    private static void Drain(Utf8JsonWriter json, MemoryStream buffer, TextWriter stdout)
    {
        // The writer holds text back until it is flushed, so the buffer's length is right only
        // after this.
        json.Flush();
        // GetBuffer returns the whole backing array without a copy, so the length must be given to
        // leave out unused bytes.
        stdout.Write(System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        buffer.SetLength(0);
    }
}
