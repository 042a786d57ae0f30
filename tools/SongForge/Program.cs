/*
 * Turns the command line into one call on Forge or the Checker and returns that call's result as
 * the exit code. The commands work under the repository root, which FindRoot locates by climbing
 * from the current directory to the folder that holds KivoCats.slnx. An unknown command prints the
 * usage and returns 2.
 */
namespace SongForge;

/// <summary>
/// Builds the game's songs, charts, previews and sound effects ("build", the default), the home menu's music
/// ("menu"), and checks what was written ("check"). Run from anywhere inside the repository.
/// </summary>
public static class Program
{
    public const string DefaultSoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    public static int Main(string[] args)
    {
        // The command is recognised only as the first argument; if that starts with a dash, as in
        // "--only can_can", build runs.
        string command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "build";
        string root = FindRoot();
        string soundFont = Option(args, "--soundfont") ?? DefaultSoundFont;
        string? only = Option(args, "--only");
        try
        {
            return command switch
            {
                "build" => Forge.Build(root, soundFont, only),
                "sfx" => Forge.BuildSoundEffects(root),
                "menu" => Forge.BuildMenuMusic(root, soundFont),
                "check" => Check.Checker.Run(root, only),
                "arrangements" => Forge.WriteArrangements(Option(args, "--out") ?? Path.Combine(root, "out", "arrangements")),
                _ => Usage(),
            };
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException)
        {
            // Failures such as a FormatException from Pitch for a bad note name end as one line
            // and code 1; exception types outside the filter are not caught here.
            Console.Error.WriteLine("songforge: " + e.Message);
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: songforge [build|sfx|menu|check|arrangements] [--soundfont FILE.sf2] [--only SONG_ID] [--out DIR]");
        return 2;
    }

    /// <summary>
    /// Gives null when the name is absent or is the last argument, which lets the callers' ??
    /// defaults apply.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "KivoCats.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new IOException("run inside the KivoCats repository (no KivoCats.slnx found above here)");
    }
}
