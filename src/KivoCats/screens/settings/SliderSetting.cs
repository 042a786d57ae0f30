using System.Globalization;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens.Settings;

/// <summary>
/// A slider row. A change is cut to two decimals (3.4567 becomes 3.45, never rounded up), stored as a whole number
/// when <see cref="isInt"/> and as a float otherwise, and shown through <see cref="format"/>.
/// </summary>
public class SliderSetting : SettingBase
{
    private bool listening;

    public Slider? slider { get; set; }

    public bool isInt { get; set; }

    public Text? value { get; set; }

    public string format { get; set; } = "0.00";

    protected override void Start()
    {
        if (slider != null && !listening)
        {
            listening = true;
            slider.onValueChanged += OnValueChanged;
        }
        Reload();
    }

    public virtual void OnValueChanged(float v)
    {
        var cut = Truncate(v);
        if (isInt)
        {
            SettingManager.SetInt(key, (int)Math.Floor(cut));
        }
        else
        {
            SettingManager.SetFloat(key, cut);
        }
        Show(cut);
        Changed();
    }

    public override void Reload()
    {
        var v = isInt ? SettingManager.GetInt(key) : SettingManager.GetFloat(key);
        Show(v);
        slider?.SetValueWithoutNotify(v);
    }

    public override void ResetDefault()
    {
        if (retainOnReset || slider == null)
        {
            return;
        }
        var d = isInt ? SettingManager.GetIntDefault(key) : SettingManager.GetFloatDefault(key);
        slider.value = d;
        // The slider does not report a move to where it already was; the default still has to be stored.
        OnValueChanged(slider.value);
    }

    /// <summary>Two decimals, cut: 3.4599 gives 3.45.</summary>
    public static float Truncate(float v) => (float)(Math.Floor(v * 100.0 + 1e-4) / 100.0);

    private void Show(float v)
    {
        if (value != null)
        {
            value.text = v.ToString(format, CultureInfo.InvariantCulture);
        }
    }
}
