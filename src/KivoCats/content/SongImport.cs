using System.Security.Cryptography;
using KivoCats.Chart.AutoChart;
using KivoCats.Chart.Midi;
using KivoCats.Engine.Core;
using KivoCats.Engine.Storage;
using KivoCats.Flow;

namespace KivoCats.Content;

/// <summary>
/// Makes a MIDI file on the player's machine a song. A file whose notes are on the lane pitches is a chart and is
/// played as it is; any other file is music, and the game charts it (<see cref="AutoCharter"/>). The audio is the
/// recording of the same name beside the file (.mp3, .ogg or .wav), or else the file itself played through a
/// General MIDI SoundFont (<see cref="SongSynthesizer"/>). Made charts and audio are kept in "Imports/" of the data
/// folder under the file's digest, so importing the same file again reuses them.
/// </summary>
public static class SongImport
{
    public const string FolderName = "Imports";

    public static readonly string[] AudioExtensions = [".mp3", ".ogg", ".wav"];

    /// <summary>What an import ended with: the song, or why there is none; the chart check's faults; one line to show.</summary>
    public sealed record Outcome(string SourcePath, SongInfo? Song, string Error, IReadOnlyList<ChartCheck.Fault> Faults, string Summary);

    public static string Folder => Path.Combine(DataPaths.PersistentDataPath, FolderName);

    /// <summary>The progress of the synthesizer while one runs (0 to 1), read by the popup each frame.</summary>
    public static float SynthesisProgress => Volatile.Read(ref synthesisProgress);

    private static float synthesisProgress;

    /// <summary>Every import's outcome, whether it made a song or not.</summary>
    public static event Action<Outcome>? OnImportFinished;

    /// <summary>True from the start of an import until its outcome is out.</summary>
    public static bool IsImporting { get; private set; }

    internal static void ResetStatics()
    {
        OnImportFinished = null;
        IsImporting = false;
        SongSynthesizer.SystemSoundFonts = SongSynthesizer.SystemSoundFontPaths;
        synthesisProgress = 0f;
    }

    /// <summary>
    /// Imports <paramref name="midiPath"/>; <paramref name="done"/> is called once, on the main thread, in a later frame
    /// (reading, charting and any synthesis run on a worker).
    /// </summary>
    public static void Import(string midiPath, Action<Outcome> done)
    {
        Outcome? outcome = null;
        var difficulty = (ChartDifficulty)Math.Clamp(SettingManager.GetInt(SettingName.ImportDifficulty), 0, 2);
        var soundFont = SongSynthesizer.FindSoundFont();
        var folder = Folder;
        Volatile.Write(ref synthesisProgress, 0f);
        IsImporting = true;
        var work = BackgroundWork.Run(() => outcome = Prepare(midiPath, difficulty, soundFont, folder));
        BackgroundWork.Then(work, t =>
        {
            var result = outcome ?? Failed(midiPath, t.Exception?.InnerException?.Message ?? "the import stopped");
            if (result.Song == null)
            {
                GameSystem.Log("Import of " + midiPath + " failed: " + result.Error, LogLevel.Error);
            }
            else
            {
                GameSystem.Log("Imported " + midiPath + ": " + result.Summary, LogLevel.Warning);
                foreach (var fault in result.Faults)
                {
                    GameSystem.Log("Chart check: " + fault.Message, LogLevel.Warning);
                }
            }
            IsImporting = false;
            done(result);
            OnImportFinished?.Invoke(result);
        });
    }

    /// <summary>The song id of a device file: its name, letters and digits kept, then "_imported".</summary>
    public static string SongId(string filePath)
    {
        var baseName = Path.GetFileNameWithoutExtension(filePath);
        var id = new System.Text.StringBuilder(baseName.Length + 9);
        foreach (var c in baseName)
        {
            id.Append(char.IsAsciiLetterOrDigit(c) || c == '.' ? c : '_');
        }
        return id.Append("_imported").ToString();
    }

    /// <summary>The recording beside a MIDI file with the same name, or null.</summary>
    public static string? AudioBeside(string midiPath)
    {
        foreach (var extension in AudioExtensions)
        {
            var candidate = Path.ChangeExtension(midiPath, extension);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    private static Outcome Prepare(string midiPath, ChartDifficulty difficulty, string? soundFont, string folder)
    {
        string path;
        try
        {
            path = Path.GetFullPath(midiPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Failed(midiPath, e.Message);
        }
        if (!MidiReader.TryReadAllBytes(path, out var bytes, out var error) || !MidiReader.TryRead(bytes, out var source, out error))
        {
            return Failed(path, "not a MIDI file the game can read (" + error + ")");
        }
        foreach (var warning in source.Warnings)
        {
            GameSystem.Log("Midi file " + path + ": " + warning, LogLevel.Warning);
        }
        var id = SongId(path);
        var digest = Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];
        var audio = AudioBeside(path);
        if (audio == null && soundFont == null)
        {
            return Failed(path, "it has no recording beside it (" + Path.GetFileNameWithoutExtension(path)
                + ".mp3, .ogg or .wav) and no SoundFont was found to play it: install fluid-soundfont-gm, or set the SoundFont setting to a .sf2 file");
        }

        string chartPath;
        List<LaneNote> notes;
        var auto = AutoCharter.NeedsChart(source);
        try
        {
            Directory.CreateDirectory(folder);
            if (auto)
            {
                chartPath = Path.Combine(folder, id + "." + digest + "." + difficulty.ToString().ToLowerInvariant() + ".v" + AutoCharter.RulesVersion + ".mid");
                if (File.Exists(chartPath) && MidiReader.TryReadFile(chartPath, out var cached, out _))
                {
                    notes = ChartCheck.LaneNotes(cached);
                }
                else
                {
                    notes = AutoCharter.Make(source, difficulty);
                    WriteWhole(chartPath, LaneChartWriter.Write(source.TicksPerQuarterNote, source.TempoChanges, notes));
                }
            }
            else
            {
                chartPath = path;
                notes = ChartCheck.LaneNotes(source);
            }
            if (notes.Count == 0)
            {
                return Failed(path, "it holds no notes to play");
            }
            if (audio == null)
            {
                audio = Path.Combine(folder, id + "." + digest + ".wav");
                if (!File.Exists(audio) && !SongSynthesizer.Render(source, soundFont!, audio, p => Volatile.Write(ref synthesisProgress, p), out error))
                {
                    return Failed(path, error);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(path, e.Message);
        }
        var faults = ChartCheck.Check(notes);
        var name = Path.GetFileNameWithoutExtension(path);
        var song = new SongInfo(0, id, name + " #", chartPath, audio, name, SongInfo.UNLOCK_FREE, audio,
            isLocal: true, offlineAudio: true, offlineData: true);
        var summary = notes.Count + " notes" + (auto ? ", charted by the game (" + difficulty + ")" : "")
            + (audio.StartsWith(folder, StringComparison.Ordinal) ? ", music played from the MIDI file" : ", audio " + Path.GetFileName(audio))
            + (faults.Count == 0 ? "" : ", " + faults.Count + " notes no cat can reach");
        return new Outcome(path, song, "", faults, summary);
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        File.WriteAllBytes(path + ".tmp", bytes);
        File.Move(path + ".tmp", path, overwrite: true);
    }

    private static Outcome Failed(string path, string error) => new(path, null, error, [], "");
}
