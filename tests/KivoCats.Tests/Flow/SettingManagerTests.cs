/*
 * Checks how settings sit on top of the preference store: a written value that equals its default
 * in kind and value leaves no key, and a read without a usable key answers from the default. Each
 * test opens a FlowScope first, which gives it an empty data folder, a newly opened store and
 * reset statics. It then writes through SettingManager and looks beneath it, at PlayerPrefs or at
 * the file on disk, because reading back through SettingManager cannot tell a stored value from a
 * default.
 */
using KivoCats.Engine.Storage;
using KivoCats.Flow;

namespace KivoCats.Tests.Flow;

public sealed class SettingManagerTests
{
    /// <summary>
    /// Each row holds a label, a write, the key it concerns and whether that key must exist
    /// afterwards. The writes are delegates because they have to run inside the test's scope, after
    /// an old value has been planted; building the rows changes no setting.
    /// </summary>
    public static TheoryData<string, Action, string, bool> Writes => new()
    {
        { "LifeCount", () => SettingManager.SetInt(SettingName.LifeCount, 1), "LifeCount", false },
        { "LifeCount 2", () => SettingManager.SetInt(SettingName.LifeCount, 2), "LifeCount", true },
        { "Sound on", () => SettingManager.SetBool(SettingName.Sound, true), "Sound", false },
        { "Sound off", () => SettingManager.SetBool(SettingName.Sound, false), "Sound", true },
        { "MoveSpeed 6.5", () => SettingManager.SetFloat(SettingName.MoveSpeed, 6.5f), "MoveSpeed", false },
        // An int default 0 is not a float 0.0: the float is stored.
        { "Latency 0.0", () => SettingManager.SetFloat(SettingName.Latency, 0f), "Latency", true },
        { "Latency as int 0", () => SettingManager.SetInt(SettingName.Latency, 0), "Latency", false },
        // A float written to an int setting is another kind, so it is kept too.
        { "LifeCount 1.0", () => SettingManager.SetFloat(SettingName.LifeCount, 1f), "LifeCount", true },
        // No default at all: whatever is written is stored.
        { "LeftCharacter empty", () => SettingManager.SetString(SettingName.LeftCharacter, ""), "LeftCharacter", true },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void AValueEqualToItsDefaultInKindAndValueDeletesTheStoredKey(string name, Action write, string key, bool stored)
    {
        using var scope = new FlowScope();
        // The planted value tells deleting from merely not storing: if a write equal to the
        // default were only skipped, "old" would remain and the rows that expect no key would
        // fail.
        PlayerPrefs.SetString(key, "old");
        write();
        // The label is the failure message, as a delegate would not show which row failed.
        Assert.True(PlayerPrefs.HasKey(key) == stored, name);
    }

    [Fact]
    public void ADeletedKeyFollowsALaterDefaultButAStoredValueKeepsPriority()
    {
        using var scope = new FlowScope();
        // 1 is the default of LifeCount at this point, so no key is left and the read below
        // follows the new default of 3.
        SettingManager.SetInt(SettingName.LifeCount, 1);
        SettingManager.SetDefault(SettingName.LifeCount, 3);
        Assert.Equal(3, SettingManager.GetInt(SettingName.LifeCount));
        Assert.True(scope.Logged("SetDefault:LifeCount=3"));

        SettingManager.SetInt(SettingName.LifeCount, 2);
        // The stored 2 hides the default, so moving that from 3 to 4 does not change what is read.
        SettingManager.SetDefault(SettingName.LifeCount, 4);
        Assert.Equal(2, SettingManager.GetInt(SettingName.LifeCount));

        // Writing the current default (4) removes the 2; the value reads 4 again.
        SettingManager.SetInt(SettingName.LifeCount, 4);
        Assert.False(PlayerPrefs.HasKey("LifeCount"));
        Assert.Equal(4, SettingManager.GetInt(SettingName.LifeCount));
    }

    [Fact]
    public void ReadsFallBackToTheDefaultOfTheAskedKindAndAStoredTwoIsNotTrue()
    {
        using var scope = new FlowScope();
        // Nothing is stored in a new scope, so the reads down to the first SetInt all come from
        // the defaults.
        Assert.True(SettingManager.GetBool(SettingName.Sound));
        Assert.False(SettingManager.GetBool(SettingName.AdminMode));
        Assert.Equal(6.5f, SettingManager.GetFloat(SettingName.MoveSpeed));
        // The default here is the int 0, which a float read converts to 0f.
        Assert.Equal(0f, SettingManager.GetFloat(SettingName.Latency));
        Assert.Equal("", SettingManager.GetString(SettingName.LeftCharacter));
        // Defaults are converted to the kind asked for: the int 1 becomes 1f, true becomes 1 and
        // 6.5 becomes "6.5". RightCharacter answers 0 when asked for an int.
        Assert.Equal(1f, SettingManager.GetFloatDefault(SettingName.LifeCount));
        Assert.Equal(1, SettingManager.GetIntDefault(SettingName.Sound));
        Assert.Equal("6.5", SettingManager.GetStringDefault(SettingName.MoveSpeed));
        Assert.Equal("2", SettingManager.GetStringDefault(SettingName.ContentDirection));
        Assert.Equal(0, SettingManager.GetIntDefault(SettingName.RightCharacter));

        PlayerPrefs.SetInt("Sound", 2);
        // Only the kind decides on falling back. 2 is a valid int, so it is used and counts as
        // false, although the default of Sound is true.
        Assert.False(SettingManager.GetBool(SettingName.Sound));
        // A value of another kind is the store's business: the read falls back to the default.
        PlayerPrefs.SetString("MoveSpeed", "fast");
        Assert.Equal(6.5f, SettingManager.GetFloat(SettingName.MoveSpeed));

        SettingManager.SetDefault(SettingName.LeftCharacter, "White_Cat");
        Assert.Equal("White_Cat", SettingManager.GetString(SettingName.LeftCharacter));
    }

    [Fact]
    public void AValueWrittenWithItsDefaultLeavesNoKeyOnDiskAndAnotherSurvivesARestart()
    {
        using var scope = new FlowScope();
        SettingManager.SetFloat(SettingName.MoveSpeed, 8f);
        SettingManager.SetBool(SettingName.Vibration, false);
        SettingManager.SetInt(SettingName.LifeCount, 1);
        SettingManager.SetBool(SettingName.Sound, true);
        // The save has to come before the file is read. LifeCount and Sound were written with
        // their defaults, so they have no key to save.
        Assert.True(SettingManager.SaveAll());

        var file = File.ReadAllText(DataPaths.PreferencesFilePath);
        // Searching for the name with its quotes finds a whole quoted name and not a part of a
        // longer one.
        Assert.Contains("\"MoveSpeed\"", file);
        Assert.DoesNotContain("\"LifeCount\"", file);
        Assert.DoesNotContain("\"Sound\"", file);

        // Replaces the store in memory with one read from the file, so the 8 below can only have
        // come from disk.
        scope.OpenPreferences();
        Assert.Equal(8f, SettingManager.GetFloat(SettingName.MoveSpeed));
        Assert.False(SettingManager.GetBool(SettingName.Vibration));
        Assert.False(PlayerPrefs.HasKey("LifeCount"));
    }

    [Fact]
    public void DropDownsListTheirOptionsAndOtherSettingsNone()
    {
        using var scope = new FlowScope();
        // The comparison covers order as well as content, so moving an option in a list fails here
        // too.
        Assert.Equal(new[] { "Default", "Wedding", "Autumn", "Spring", "Winter" }, SettingManager.GetDropdownOptions(SettingName.Theme));
        Assert.Equal(new[] { "Brown", "Pink" }, SettingManager.GetDropdownOptions(SettingName.RightObjectColor));
        Assert.Equal(new[] { "White", "Brown", "Black", "Yellow", "Santa", "Reindeer" }, SettingManager.GetDropdownOptions(SettingName.LeftCatSkin));
        Assert.Equal(new[] { "Stomp Along", "Single Cat", "Kivo Cats", "All Songs" }, SettingManager.GetDropdownOptions(SettingName.ContentDirection));
        Assert.Equal(new[] { "None", "Debug", "Warning", "Error", "Verbose" }, SettingManager.GetDropdownOptions(SettingName.LogLevel));
        Assert.Empty(SettingManager.GetDropdownOptions(SettingName.Sound));
    }

    [Fact]
    public void SettersDoNotAnnounceAndApplyDoes()
    {
        using var scope = new FlowScope();
        var heard = 0;
        SettingManager.OnSettingsChanged += () => heard++;
        // 5 differs from the default of 1, so the silence is not that of a write that changed
        // nothing. Code that changes a setting has to call ApplySettings before subscribers hear
        // of it.
        SettingManager.SetInt(SettingName.LifeCount, 5);
        Assert.Equal(0, heard);
        SettingManager.ApplySettings();
        Assert.Equal(1, heard);
    }
}
