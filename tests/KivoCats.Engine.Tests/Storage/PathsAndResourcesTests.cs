/*
 * Checks where the engine puts its data folder and how shipped files are looked up by name. Both
 * tests change state shared by the whole process (environment variables, DataPaths.Override and
 * Resources.Root), so each resets it in a finally block. The lookup test builds a small asset tree
 * with one file outside it to show which names are refused.
 */
using KivoCats.Engine.Storage;

namespace KivoCats.Engine.Tests.Storage;

public class PathsAndResourcesTests
{
    [Fact]
    public void Data_folder_follows_xdg_and_the_override()
    {
        // The XDG rules are checked on Linux only; on other systems the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var savedHome = Environment.GetEnvironmentVariable("HOME");
        using var folder = new TempFolder();
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder.Path);
            Assert.Equal(Path.Combine(folder.Path, "KivoCats"), DataPaths.DefaultPersistentDataPath());
            // A relative XDG_DATA_HOME is ignored, and the path falls back to .local/share under
            // the home folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.EndsWith(Path.Combine(".local", "share", "KivoCats"), DataPaths.DefaultPersistentDataPath());
            // A home folder that is not there yet (a new account, a service user) still names the full path.
            Environment.SetEnvironmentVariable("HOME", folder.File("new-home"));
            Assert.Equal(Path.Combine(folder.File("new-home"), ".local", "share", "KivoCats"), DataPaths.DefaultPersistentDataPath());

            // The override wins over the environment, and the preference and log files follow it.
            DataPaths.Override(folder.File("custom"));
            Assert.Equal(folder.File("custom"), DataPaths.PersistentDataPath);
            Assert.Equal(Path.Combine(folder.File("custom"), "prefs.json"), DataPaths.PreferencesFilePath);
            Assert.Equal(Path.Combine(folder.File("custom"), "KivoCats.log"), DataPaths.LogFilePath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
            Environment.SetEnvironmentVariable("HOME", savedHome);
            DataPaths.Override(null);
        }
    }

    [Fact]
    public void Resources_find_shipped_files_by_name_and_refuse_names_outside()
    {
        using var folder = new TempFolder();
        // The assets folder becomes the root, one level below the folder that gets secret.txt.
        Directory.CreateDirectory(folder.File("assets/Json"));
        Directory.CreateDirectory(folder.File("assets/Midi"));
        Directory.CreateDirectory(folder.File("assets/StreamingAssets"));
        File.WriteAllText(folder.File("assets/Json/SongData_Config.json"), "{\"songs\":[]}");
        File.WriteAllBytes(folder.File("assets/Midi/Song1.mid"), new byte[] { 0x4D, 0x54, 0x68, 0x64 });
        File.WriteAllText(folder.File("secret.txt"), "outside");
        var saved = Resources.Root;
        try
        {
            Resources.Root = folder.File("assets");
            // The extension may be left out or given; both names reach the same file.
            Assert.Equal("{\"songs\":[]}", Resources.LoadText("Json/SongData_Config"));
            Assert.Equal("{\"songs\":[]}", Resources.LoadText("Json/SongData_Config.json"));
            Assert.Equal(new byte[] { 0x4D, 0x54, 0x68, 0x64 }, Resources.LoadBytes("Midi/Song1"));
            // A missing file gives null, not an exception.
            Assert.Null(Resources.LoadBytes("Midi/Song2"));
            Assert.Null(Resources.LoadText("../secret"));
            Assert.Null(Resources.LoadText(folder.File("secret")));
            Assert.Equal(folder.File("assets/StreamingAssets"), StreamingAssets.Path);
            Assert.Equal(folder.File("assets/StreamingAssets/Songs/a.mp3"), StreamingAssets.GetPath("Songs/a.mp3"));
            // The target exists under assets but outside StreamingAssets, so null here means
            // refused, not missing.
            Assert.Null(StreamingAssets.GetPath("../Json/SongData_Config.json"));
        }
        finally
        {
            Resources.Root = saved;
        }
    }
}
