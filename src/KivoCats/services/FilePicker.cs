using System.Diagnostics;
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Services;

/// <summary>
/// The desktop's own file dialog for choosing a MIDI file: zenity (GNOME and most desktops) or kdialog (KDE),
/// whichever is installed, started with its arguments as a list (no shell) and answered on the main thread. A
/// machine with neither, or no display, has no picker, and the game's own browser is used instead.
/// </summary>
public static class FilePicker
{
    public const string Title = "Import a MIDI file";

    /// <summary>What the MIDI dialog lists: the patterns of the file types a song can be made of.</summary>
    public static readonly string[] MidiPatterns = ["*.mid", "*.midi", "*.kar", "*.smf"];

    /// <summary>Where the dialog programs are looked for; the PATH when null (tests point it at a folder of their own).</summary>
    internal static string? SearchPath { get; set; }

    public static bool IsPicking { get; private set; }

    /// <summary>The dialog program there is, or null.</summary>
    public static string? Find()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) && SearchPath == null)
        {
            return null;
        }
        var path = SearchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var program in new[] { "zenity", "kdialog" })
        {
            foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(folder, program);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Opens the dialog in <paramref name="startFolder"/>; <paramref name="picked"/> gets the chosen file, or null
    /// when the player cancels or the dialog fails. False at once when there is no dialog (or one is already open).
    /// </summary>
    public static bool Pick(string startFolder, Action<string?> picked) => Pick(startFolder, Title, "MIDI files", MidiPatterns, picked);

    /// <summary>The dialog for one kind of file: its title, the name of the kind and its name patterns.</summary>
    public static bool Pick(string startFolder, string title, string kind, string[] patterns, Action<string?> picked)
    {
        var program = Find();
        if (program == null || IsPicking)
        {
            return false;
        }
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileName(program) == "kdialog")
        {
            start.ArgumentList.Add("--title");
            start.ArgumentList.Add(title);
            start.ArgumentList.Add("--getopenfilename");
            start.ArgumentList.Add(startFolder);
            start.ArgumentList.Add(string.Join(' ', patterns) + "|" + kind);
        }
        else
        {
            start.ArgumentList.Add("--file-selection");
            start.ArgumentList.Add("--title=" + title);
            start.ArgumentList.Add("--filename=" + Path.TrimEndingDirectorySeparator(startFolder) + Path.DirectorySeparatorChar);
            start.ArgumentList.Add("--file-filter=" + kind + " | " + string.Join(' ', patterns));
            start.ArgumentList.Add("--file-filter=All files | *");
        }
        IsPicking = true;
        GameSystem.Log("FilePicker: " + Path.GetFileName(program), LogLevel.Debug);
        // The dialog stays open for as long as the player looks: a worker waits for it, never a frame.
        _ = Task.Run(() =>
        {
            string? chosen = null;
            try
            {
                using var process = Process.Start(start)!;
                var output = process.StandardOutput.ReadToEnd();
                process.StandardError.ReadToEnd();
                process.WaitForExit();
                var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
                chosen = process.ExitCode == 0 && line != null && Path.IsPathFullyQualified(line) ? line : null;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
            {
                MainThreadQueue.Post(() => GameSystem.Log("FilePicker: the dialog could not start: " + e.Message, LogLevel.Warning));
            }
            MainThreadQueue.Post(() =>
            {
                IsPicking = false;
                picked(chosen);
            });
        });
        return true;
    }

    internal static void ResetStatics()
    {
        SearchPath = null;
        IsPicking = false;
    }
}
