/*
 * Reads and writes typed settings over PlayerPrefs, with one table of current defaults behind both
 * directions. A getter asks the store for the setting's key and passes along the default,
 * converted to the wanted type; a setter first compares the value with that default, then deletes
 * the key or writes it. The table starts as a copy of the built-in one and SetDefault changes it
 * at run time, so the same stored data can read differently afterwards. Setters neither flush the
 * store nor tell listeners: SaveAll and ApplySettings do that, as separate calls.
 */
using System.Globalization;
using KivoCats.Engine.Storage;

namespace KivoCats.Flow;

/// <summary>
/// Every tunable value of the game, read from the preference store under the setting's name and falling back to
/// the setting's current default. A value equal to its default is not stored: the key is deleted, so the value
/// follows the default even when the remote configuration or the shop change it later.
/// </summary>
public static class SettingManager
{
    public static readonly IReadOnlyList<string> contentDirections = ["Stomp Along", "Single Cat", "Kivo Cats", "All Songs"];
    public static readonly IReadOnlyList<string> objectColors = ["Brown", "Pink"];
    public static readonly IReadOnlyList<string> characterSkins = ["White", "Brown", "Black", "Yellow", "Santa", "Reindeer"];
    public static readonly IReadOnlyList<string> themes = ["Donut", "Ice Cream", "Candy", "Outline_Candy", "Sushi", "Sushi2"];
    public static readonly IReadOnlyList<string> languages = ["As shipped", "English", "中文"];

    /// <summary>The kind each setting is read and written in (what the settings screen and tuning panels edit it as).</summary>
    public static readonly IReadOnlyDictionary<SettingName, SettingKind> Kinds = new Dictionary<SettingName, SettingKind>
    {
        [SettingName.Sound] = SettingKind.Bool,
        [SettingName.Music] = SettingKind.Bool,
        [SettingName.Vibration] = SettingKind.Bool,
        [SettingName.StartDelay] = SettingKind.Float,
        [SettingName.Theme] = SettingKind.Int,
        [SettingName.MoveSpeed] = SettingKind.Float,
        [SettingName.TimeStep] = SettingKind.Float,
        [SettingName.ScorePerStep] = SettingKind.Int,
        [SettingName.LaneOffset] = SettingKind.Float,
        [SettingName.NoteScale] = SettingKind.Float,
        [SettingName.Latency] = SettingKind.Float,
        [SettingName.InvincibleTime] = SettingKind.Float,
        [SettingName.CatHeightPercentage] = SettingKind.Float,
        [SettingName.LifeCount] = SettingKind.Int,
        [SettingName.RewindTime] = SettingKind.Float,
        [SettingName.MaxCatScale] = SettingKind.Float,
        [SettingName.ScaleTimeout] = SettingKind.Float,
        [SettingName.MaxScaleHitCount] = SettingKind.Int,
        [SettingName.TweenTime] = SettingKind.Float,
        [SettingName.ScaleCollider] = SettingKind.Bool,
        [SettingName.TestSync] = SettingKind.Bool,
        [SettingName.StacksPerScoreStep] = SettingKind.Int,
        [SettingName.TouchSensitivity] = SettingKind.Float,
        [SettingName.LeftObjectColor] = SettingKind.Int,
        [SettingName.RightObjectColor] = SettingKind.Int,
        [SettingName.MissedNoteSpeedAccelerator] = SettingKind.Int,
        [SettingName.AdminMode] = SettingKind.Bool,
        [SettingName.LeftCatSkin] = SettingKind.Int,
        [SettingName.RightCatSkin] = SettingKind.Int,
        [SettingName.CandyThemeBase] = SettingKind.Bool,
        [SettingName.EditorRequiredTouches] = SettingKind.Int,
        [SettingName.NativeFileBrowser] = SettingKind.Bool,
        [SettingName.TutorialPassed] = SettingKind.Bool,
        [SettingName.TutorialDuration] = SettingKind.Float,
        [SettingName.ShowPerformanceStats] = SettingKind.Bool,
        [SettingName.ContentDirection] = SettingKind.Int,
        [SettingName.ShowDebugLogs] = SettingKind.Bool,
        [SettingName.ShowSongTime] = SettingKind.Bool,
        [SettingName.LogLevel] = SettingKind.Int,
        [SettingName.PrintDebug] = SettingKind.Bool,
        [SettingName.SongSelectionUx] = SettingKind.Int,
        [SettingName.LeftCharacter] = SettingKind.String,
        [SettingName.RightCharacter] = SettingKind.String,
        [SettingName.UnlockAllItems] = SettingKind.Bool,
        [SettingName.UnlockAllSongs] = SettingKind.Bool,
        [SettingName.ShowGameUI] = SettingKind.Bool,
        [SettingName.WeddingTheme] = SettingKind.Bool,
        [SettingName.LagSimulator] = SettingKind.Bool,
        [SettingName.IsEndless] = SettingKind.Bool,
        [SettingName.DailyRewardTime] = SettingKind.Int,
        [SettingName.SoundFont] = SettingKind.String,
        [SettingName.ImportDifficulty] = SettingKind.Int,
        [SettingName.BoosterExtraHeartActive] = SettingKind.Bool,
        [SettingName.ShareUsageData] = SettingKind.Bool,
        [SettingName.WindowMode] = SettingKind.Int,
        [SettingName.Resolution] = SettingKind.Int,
        [SettingName.VSync] = SettingKind.Bool,
        [SettingName.FrameCap] = SettingKind.Int,
        [SettingName.MasterVolume] = SettingKind.Int,
        [SettingName.MusicVolume] = SettingKind.Int,
        [SettingName.EffectsVolume] = SettingKind.Int,
        [SettingName.WebsiteUrl] = SettingKind.String,
        [SettingName.DisplayLatency] = SettingKind.Float,
        [SettingName.MouseSteersBothCats] = SettingKind.Bool,
        [SettingName.Language] = SettingKind.Int,
        [SettingName.ReducedMotion] = SettingKind.Bool,
        [SettingName.ColorBlindFood] = SettingKind.Bool,
        [SettingName.LargerText] = SettingKind.Bool,
        [SettingName.SongListSort] = SettingKind.Int,
        [SettingName.SongListCategory] = SettingKind.String,
    };

    /// <summary>
    /// The built-in defaults, boxed as the store keeps them: booleans as the integers 1 and 0. Latency and
    /// InvincibleTime are floats with integer defaults, so a written 0.0 is kept rather than deleted.
    /// LeftCharacter and RightCharacter have none until the shop sets them.
    /// </summary>
    private static readonly IReadOnlyDictionary<SettingName, object> BuiltInDefaults = new Dictionary<SettingName, object>
    {
        [SettingName.Sound] = 1,
        [SettingName.Music] = 1,
        [SettingName.Vibration] = 1,
        [SettingName.StartDelay] = 1.0f,
        [SettingName.Theme] = 0,
        [SettingName.MoveSpeed] = 6.5f,
        [SettingName.TimeStep] = 0.25f,
        [SettingName.ScorePerStep] = 3,
        [SettingName.LaneOffset] = 1.55f,
        [SettingName.NoteScale] = 1.0f,
        [SettingName.Latency] = 0,
        [SettingName.InvincibleTime] = 0,
        [SettingName.CatHeightPercentage] = 0.4f,
        [SettingName.LifeCount] = 1,
        [SettingName.RewindTime] = 1.0f,
        [SettingName.MaxCatScale] = 1.2f,
        [SettingName.ScaleTimeout] = 0.5f,
        [SettingName.MaxScaleHitCount] = 5,
        [SettingName.TweenTime] = 0.5f,
        [SettingName.ScaleCollider] = 1,
        [SettingName.TestSync] = 0,
        [SettingName.StacksPerScoreStep] = 5,
        [SettingName.TouchSensitivity] = 3.5f,
        [SettingName.LeftObjectColor] = 0,
        [SettingName.RightObjectColor] = 1,
        [SettingName.MissedNoteSpeedAccelerator] = 4,
        [SettingName.AdminMode] = 0,
        [SettingName.LeftCatSkin] = 0,
        [SettingName.RightCatSkin] = 1,
        [SettingName.CandyThemeBase] = 0,
        [SettingName.EditorRequiredTouches] = 2,
        [SettingName.NativeFileBrowser] = 1,
        [SettingName.TutorialPassed] = 0,
        [SettingName.TutorialDuration] = 10.0f,
        [SettingName.ShowPerformanceStats] = 0,
        [SettingName.ContentDirection] = 2,
        [SettingName.ShowDebugLogs] = 0,
        [SettingName.ShowSongTime] = 0,
        [SettingName.LogLevel] = 0,
        [SettingName.PrintDebug] = 0,
        [SettingName.SongSelectionUx] = 0,
        [SettingName.UnlockAllItems] = 0,
        [SettingName.UnlockAllSongs] = 0,
        [SettingName.ShowGameUI] = 1,
        [SettingName.WeddingTheme] = 0,
        [SettingName.LagSimulator] = 0,
        [SettingName.IsEndless] = 0,
        [SettingName.DailyRewardTime] = 0,
        [SettingName.BoosterExtraHeartActive] = 0,
        [SettingName.ImportDifficulty] = 1,
        [SettingName.ShareUsageData] = 1,
        [SettingName.WindowMode] = 0,
        [SettingName.Resolution] = 0,
        [SettingName.VSync] = 1,
        [SettingName.FrameCap] = 1,
        [SettingName.MasterVolume] = 100,
        [SettingName.MusicVolume] = 100,
        [SettingName.EffectsVolume] = 100,
        [SettingName.WebsiteUrl] = "https://kivocats.example/",
        [SettingName.DisplayLatency] = 0f,
        [SettingName.MouseSteersBothCats] = 0,
        [SettingName.Language] = 0,
        [SettingName.ReducedMotion] = 0,
        [SettingName.ColorBlindFood] = 0,
        [SettingName.LargerText] = 0,
        [SettingName.SongListSort] = 0,
        [SettingName.SongListCategory] = "",
    };

    /// <summary>
    /// A working copy, so SetDefault leaves BuiltInDefaults intact for Reset to restore. Static
    /// initializers run in textual order, so this field must stay below the table it copies.
    /// </summary>
    private static readonly Dictionary<SettingName, object> defaults = new(BuiltInDefaults);

    // The stored key of each setting, its name. Asking the enum for it boxes the value: 24 bytes on every read,
    // and some settings are read for every note eaten.
    private static readonly Dictionary<SettingName, string> keyNames = BuildKeyNames();

    private static Dictionary<SettingName, string> BuildKeyNames()
    {
        var names = new Dictionary<SettingName, string>();
        foreach (var key in Enum.GetValues<SettingName>())
        {
            // The member's name is the stored key, so renaming a member leaves the player's value
            // behind under the old name. Assigning by index also tolerates two names with the same
            // number, where Add would throw.
            names[key] = key.ToString();
        }
        return names;
    }

    /// <summary>
    /// The fallback serves a number cast to SettingName that has no member; ToString then gives its
    /// digits.
    /// </summary>
    private static string KeyName(SettingName key) => keyNames.TryGetValue(key, out var name) ? name : key.ToString();

    /// <summary>Raised by <see cref="ApplySettings"/>; setters do not raise it.</summary>
    public static event Action? OnSettingsChanged;

    /// <summary>
    /// A live view of the working table, not a snapshot: later SetDefault and Reset calls show
    /// through it.
    /// </summary>
    public static IReadOnlyDictionary<SettingName, object> DefaultSettings => defaults;

    /// <summary>
    /// A setting missing from Kinds counts as an integer. The getters and setters do not consult
    /// Kinds, so the caller has to pick the method that fits the setting.
    /// </summary>
    public static SettingKind KindOf(SettingName key) => Kinds.TryGetValue(key, out var k) ? k : SettingKind.Int;

    /// <summary>
    /// Only 1 counts as true; another stored integer, such as 2, reads as false. With no key stored
    /// the default decides, so Sound (1) starts on and AdminMode (0) starts off.
    /// </summary>
    public static bool GetBool(SettingName key) => PlayerPrefs.GetInt(KeyName(key), GetIntDefault(key)) == 1;

    public static int GetInt(SettingName key) => PlayerPrefs.GetInt(KeyName(key), GetIntDefault(key));

    /// <summary>
    /// Settings with integer defaults work here too, because GetFloatDefault widens them: Latency's
    /// 0 becomes 0f.
    /// </summary>
    public static float GetFloat(SettingName key) => PlayerPrefs.GetFloat(KeyName(key), GetFloatDefault(key));

    public static string GetString(SettingName key) => PlayerPrefs.GetString(KeyName(key), GetStringDefault(key));

    public static void SetBool(SettingName key, bool isOn)
    {
        // Converted before the comparison, since the defaults hold booleans as integers and a
        // boxed bool would not equal them.
        var v = isOn ? 1 : 0;
        if (!DeleteWhenDefault(key, v))
        {
            PlayerPrefs.SetInt(KeyName(key), v);
        }
    }

    /// <summary>
    /// With the built-in LifeCount default of 1, setting 3 stores 3; setting 1 afterwards removes
    /// the key, and reads get 1 from the default.
    /// </summary>
    public static void SetInt(SettingName key, int value)
    {
        if (!DeleteWhenDefault(key, value))
        {
            PlayerPrefs.SetInt(KeyName(key), value);
        }
    }

    public static void SetFloat(SettingName key, float value)
    {
        // The match is exact, with no tolerance: for MoveSpeed, 6.5f deletes the key while 6.51f
        // is stored.
        if (!DeleteWhenDefault(key, value))
        {
            PlayerPrefs.SetFloat(KeyName(key), value);
        }
    }

    public static void SetString(SettingName key, string value)
    {
        // Null counts as empty text in both the comparison and the write, so this method does not
        // hand null to the store.
        if (!DeleteWhenDefault(key, value ?? ""))
        {
            PlayerPrefs.SetString(KeyName(key), value ?? "");
        }
    }

    /// <summary>
    /// Converts the default to an integer whatever type it has. A float is cut toward zero, so 6.5f
    /// gives 6; text is parsed in the invariant culture and gives 0 when it is not an integer; a
    /// setting without a default also gives 0.
    /// </summary>
    public static int GetIntDefault(SettingName key) => defaults.TryGetValue(key, out var d) ? d switch
    {
        int i => i,
        float f => (int)f,
        string s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0,
        _ => 0,
    } : 0;

    /// <summary>
    /// Follows the same pattern as the integer version but keeps fractions. The invariant culture
    /// makes the text "1.5" parse as 1.5 even where the local decimal sign is a comma.
    /// </summary>
    public static float GetFloatDefault(SettingName key) => defaults.TryGetValue(key, out var d) ? d switch
    {
        int i => i,
        float f => f,
        string s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : 0f,
        _ => 0f,
    } : 0f;

    /// <summary>
    /// A numeric default comes back as text, for example 6.5f as "6.5"; a setting with no default
    /// gives an empty string.
    /// </summary>
    public static string GetStringDefault(SettingName key) => defaults.TryGetValue(key, out var d) ? Text(d) : "";

    /// <summary>Replaces (or adds) a default, in memory only, so a value the player stored keeps priority.</summary>
    public static void SetDefault(SettingName key, object value)
    {
        // Booleans become 1 or 0 to match what SetBool compares. Other values keep their type, and
        // it matters: after an int default of 6, SetFloat with 6f finds no match and stores the
        // value. Keys already stored are not compared again, so one that equals the new default
        // stays until the setting is next written.
        defaults[key] = value is bool b ? (b ? 1 : 0) : value;
        // Logs the value as it was passed, so a boolean shows as True or False rather than 1 or 0.
        GameSystem.Log("SetDefault:" + key + "=" + Text(value), LogLevel.Debug);
    }

    /// <summary>
    /// Builds a new list on each call, so a caller can change it without touching the shared lists.
    /// Enum.GetNames orders by value, which puts LogLevel's Verbose at position 4, its own number.
    /// A setting not named here gets an empty list, not null.
    /// </summary>
    public static List<string> GetDropdownOptions(SettingName key) => key switch
    {
        SettingName.Theme => [.. Enum.GetNames<BackgroundTheme>()],
        SettingName.LeftObjectColor or SettingName.RightObjectColor => [.. objectColors],
        SettingName.LeftCatSkin or SettingName.RightCatSkin => [.. characterSkins],
        SettingName.ContentDirection => [.. contentDirections],
        SettingName.LogLevel => [.. Enum.GetNames<LogLevel>()],
        SettingName.Language => [.. languages],
        SettingName.ImportDifficulty => ["Easy", "Normal", "Hard"],
        _ => [],
    };

    /// <summary>Flushes the preference store; false when the write failed (the values stay in memory).</summary>
    public static bool SaveAll() => PlayerPrefs.Save();

    /// <summary>
    /// Meant to follow a group of set calls, so listeners run once on the finished values. They run
    /// synchronously, before this returns.
    /// </summary>
    public static void ApplySettings() => OnSettingsChanged?.Invoke();

    /// <summary>Back to the built-in defaults and no listeners (tests).</summary>
    internal static void Reset()
    {
        // Clearing first drops defaults added at run time that have no built-in entry, such as
        // LeftCharacter; copying alone would leave them in place. Stored preferences are not
        // touched.
        defaults.Clear();
        foreach (var (k, v) in BuiltInDefaults)
        {
            defaults[k] = v;
        }
        OnSettingsChanged = null;
    }

    // The same kind and the same value: an int 0 default does not match a float 0.0.
    private static bool DeleteWhenDefault(SettingName key, object boxed)
    {
        // Equals compares the boxed contents, where == on two objects would compare references and
        // miss equal values. A setting without a default does not match, so its value gets stored.
        if (defaults.TryGetValue(key, out var d) && d.Equals(boxed))
        {
            // Skipping the write would not be enough: an earlier value under this key would still
            // win over the default at the next read.
            PlayerPrefs.DeleteKey(KeyName(key));
            return true;
        }
        return false;
    }

    /// <summary>
    /// Formats numbers the same way on every machine, with a point as decimal sign, so the float
    /// parser above can read them back. A bool is not IFormattable and falls to the last arm.
    /// </summary>
    private static string Text(object value) => value switch
    {
        float f => f.ToString(CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
