using KivoCats.Flow;

namespace KivoCats.Screens.Settings;

/// <summary>What one row of the settings column is.</summary>
public enum RowKind
{
    Group,
    Toggle,
    Slider,
    Dropdown,
    Button,
    KeyBinding,
}

/// <summary>
/// One row of the settings column as the builder makes it: a new setting on the screen is one of these in
/// <see cref="SettingsRows"/>. Sliders store whole numbers when <see cref="IsInt"/>.
/// </summary>
public sealed record SettingRow(RowKind Kind, SettingName Key, string? Text = null, float Min = 0f, float Max = 1f, bool IsInt = false,
    string Format = "0.00", Func<IReadOnlyList<string>>? Options = null, Action? OnClick = null,
    AdvancedVisibility Visibility = AdvancedVisibility.AlwaysVisible, bool Retain = false, Engine.Input.Key Action = Engine.Input.Key.None)
{
    public static SettingRow Group(string title, AdvancedVisibility visibility = AdvancedVisibility.AlwaysVisible) =>
        new(RowKind.Group, default, title, Visibility: visibility);

    public static SettingRow Toggle(SettingName key, string? text = null) => new(RowKind.Toggle, key, text);

    public static SettingRow Slider(SettingName key, float min, float max, string format = "0.00") => new(RowKind.Slider, key, Min: min, Max: max, Format: format);

    public static SettingRow IntSlider(SettingName key, int min, int max) => new(RowKind.Slider, key, Min: min, Max: max, IsInt: true, Format: "0");

    /// <summary>A drop-down; its options come from the store's lists unless given (asked again each time the screen shows, for the language).</summary>
    public static SettingRow Dropdown(SettingName key, Func<IReadOnlyList<string>>? options = null) => new(RowKind.Dropdown, key, Options: options);

    public static SettingRow Button(string text, Action onClick) => new(RowKind.Button, default, text, OnClick: onClick);

    /// <summary>A row that rebinds the key of one action of the Controls table.</summary>
    public static SettingRow KeyBinding(Engine.Input.Key action, string name) => new(RowKind.KeyBinding, default, name, Action: action);

    /// <summary>The row shows only in admin mode.</summary>
    public SettingRow Admin() => this with { Visibility = AdvancedVisibility.ShowOnAdvanced };

    /// <summary>The row keeps its value on a reset.</summary>
    public SettingRow Kept() => this with { Retain = true };
}
