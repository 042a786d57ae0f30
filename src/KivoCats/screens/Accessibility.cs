using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>
/// The accessibility settings, read where they matter: ReducedMotion (windows fade in without their bounce and
/// zoom, a coin reward sends one coin flying instead of five; the game has no screen shake or flashing to begin
/// with), ColorBlindFood (the two cats' foods differ by shape as well as colour) and LargerText (labels grow by
/// a fifth, as far as their boxes allow). This component applies the text size while scene "Main" lives, again
/// whenever the settings are applied.
/// </summary>
public sealed class Accessibility : Behaviour
{
    public const float LargerTextScale = 1.2f;

    public static bool ReducedMotion => SettingManager.GetBool(SettingName.ReducedMotion);

    public static bool ColorBlindFood => SettingManager.GetBool(SettingName.ColorBlindFood);

    public static void Apply() => Text.sizeScale = SettingManager.GetBool(SettingName.LargerText) ? LargerTextScale : 1f;

    protected override void OnEnable()
    {
        SettingManager.OnSettingsChanged += Apply;
        Apply();
    }

    protected override void OnDisable() => SettingManager.OnSettingsChanged -= Apply;
}
