/*
 * Lists the developer panels for the gameplay tuning values, one row per property of
 * GameplaySceneTesterSetting. Each row pairs a getter with a setter that both work in float:
 * switches travel as 1 and 0, and whole numbers are cast back to int when set. The rows hold no
 * value themselves; the settings object is handed to the delegates on each call, so a row stays
 * usable when another object takes its place.
 */
using KivoCats.Flow;

namespace KivoCats.Screens.Tuning;

/// <summary>What one tuning panel edits: its name, label, kind, range and formats, and the property it reads and sets.</summary>
public sealed record TuningPanel(string Name, string Label, TuningKind Kind, Func<GameplaySceneTesterSetting, float> Get, Action<GameplaySceneTesterSetting, float> Set,
    float Min = 0f, float Max = 1f, string StartFormat = "0.00", string ChangeFormat = "0.00");

public enum TuningKind
{
    /// <summary>
    /// The getter gives 1 or 0, and the setter reads any non-zero number as on.
    /// </summary>
    Toggle,
    Slider,
    /// <summary>
    /// The setters cast with (int), which cuts the fraction: 3.9 is stored as 3.
    /// </summary>
    IntSlider,
    /// <summary>
    /// Edit rows leave Min and Max at their defaults of 0 and 1, which are no limits here:
    /// VarPanelEdit takes any positive finite number.
    /// </summary>
    Edit,
    IntEdit,
}

/// <summary>The tuning panels, top to bottom.</summary>
public static class TuningPanels
{
    /// <summary>
    /// Order matters, as the rows run top to bottom. A row that gives only StartFormat keeps "0.00"
    /// for changes, so Invincible Time 2.5 reads "2.5" when loaded and "2.50" once moved.
    /// </summary>
    public static IReadOnlyList<TuningPanel> All { get; } =
    [
        new("VarPanelToggleTestSync", "Test Sync:", TuningKind.Toggle, static h => h.TestSyncEnabled ? 1 : 0, static (h, v) => h.TestSyncEnabled = v != 0),
        new("VarPanelIsScaleColliderToggle", "Scale Collider?", TuningKind.Toggle, static h => h.IsScaleCollider ? 1 : 0, static (h, v) => h.IsScaleCollider = v != 0),
        new("VarpanelHitTimeToMaxSlider", "最大命中计数", TuningKind.IntSlider, static h => h.HitTimeToMax, static (h, v) => h.HitTimeToMax = (int)v, 1, 20, "0", "0"),
        new("VarPanelLifeCountSlider", "生命计数", TuningKind.IntSlider, static h => h.LifeCount, static (h, v) => h.LifeCount = (int)v, 1, 10, "0", "0"),
        new("VarPanelInvincibleTimeSlider", "无敌时间", TuningKind.Slider, static h => h.InvincibleTime, static (h, v) => h.InvincibleTime = v, 0, 10, "0.0"),
        new("VarPanelLaneOffsetSlider", "Lane Offset", TuningKind.Slider, static h => h.Offset, static (h, v) => h.Offset = v, 1, 2.5f),
        new("VarPanelMaxCatScaleSlider", "Max Cat Scale", TuningKind.Slider, static h => h.MAX_SCALE, static (h, v) => h.MAX_SCALE = v, 1, 2),
        new("VarPanelNoteScaleSlider", "Note Scale", TuningKind.Slider, static h => h.NoteScale, static (h, v) => h.NoteScale = v, 0.5f, 2, "0.0"),
        new("VarPanelRewindTimeSlider", "Rewind Time", TuningKind.Slider, static h => h.RewindTime, static (h, v) => h.RewindTime = v, 0, 5),
        new("VarpanelScaleTimeoutSlider", "Scale Timeout", TuningKind.Slider, static h => h.ScaleTimeout, static (h, v) => h.ScaleTimeout = v, 0, 3),
        new("VarPanelScreenPercentageSlider", "Cat height percentage", TuningKind.Slider, static h => h.CatScreenPercentage, static (h, v) => h.CatScreenPercentage = v, 0.1f, 0.8f),
        new("VarpanelSongDelaySlider", "Song Delay", TuningKind.Slider, static h => h.TimeDelayPlaySong, static (h, v) => h.TimeDelayPlaySong = v, 0, 5, "0.0"),
        new("VarpanelTweenTimeSlider", "Tween Time", TuningKind.Slider, static h => h.TweenTime, static (h, v) => h.TweenTime = v, 0, 2),
        new("VarPanelMoveSpeed", "Move Speed", TuningKind.Edit, static h => h.NotesMoveSpeed, static (h, v) => h.NotesMoveSpeed = v),
        new("VarPanelLayerTimestep", "Timestep", TuningKind.Edit, static h => h.LongNoteTimestep, static (h, v) => h.LongNoteTimestep = v),
        new("VarPanelScorePerTimestep", "Score Per Step", TuningKind.IntEdit, static h => h.LongNoteScorePerTimestep, static (h, v) => h.LongNoteScorePerTimestep = (int)v),
    ];
}
