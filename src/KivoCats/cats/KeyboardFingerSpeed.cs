using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Flow;

namespace KivoCats.Cats;

/// <summary>
/// Sets the keyboard fingers' speed so that a held key takes a cat across its half in about a quarter of a
/// second. Worked numbers with the defaults: the range is 1.65 units, a canvas unit of drag moves the target
/// 3.5 × 0.0062 = 0.0217 units, so the finger needs 1.65 / 0.25 / 0.0217 ≈ 304 canvas units a second, 0.28 of
/// the field's width. The gamepad's sticks go at that speed at the default sensitivity and follow the setting
/// from there: at 7 instead of 3.5 a stick at full lean crosses a half in an eighth of a second.
/// </summary>
public sealed class KeyboardFingerSpeed : Behaviour
{
    public const float CrossingSeconds = 0.25f;

    public CatMovement? cat { get; set; }

    protected override void Start() => Apply();

    protected override void OnEnable() => SettingManager.OnSettingsChanged += Apply;

    protected override void OnDisable() => SettingManager.OnSettingsChanged -= Apply;

    public void Apply()
    {
        if (cat == null)
        {
            return;
        }
        if (float.IsInfinity(cat.LeftLimit))
        {
            cat.ComputeLimits();
        }
        var range = cat.RightLimit - cat.LeftLimit;
        var perCanvasUnit = SettingManager.GetFloat(SettingName.TouchSensitivity) * CatMovement.convertFactor;
        if (range <= 0f || float.IsInfinity(range) || perCanvasUnit <= 0f)
        {
            return;
        }
        Input.virtualFingers.speed = range / CrossingSeconds / perCanvasUnit / Engine.Ui.Canvas.ReferenceWidth;
        var byDefault = SettingManager.GetFloatDefault(SettingName.TouchSensitivity);
        Input.virtualFingers.stickSpeedScale = byDefault > 0f ? SettingManager.GetFloat(SettingName.TouchSensitivity) / byDefault : 1f;
    }
}
