using System.Globalization;
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens.Tuning;

/// <summary>
/// One developer panel for one number of the gameplay tuning values (<see cref="GameplaySceneTesterSetting"/>):
/// it reads the property through <see cref="getter"/> and sets it through <see cref="setter"/>, which write the store.
/// </summary>
public abstract class VarPanel : Behaviour
{
    public string varName { get; set; } = "";

    public Text? varNameText { get; set; }

    /// <summary>Reads the property; null while no tuning values holder lives.</summary>
    public Func<GameplaySceneTesterSetting, float>? getter { get; set; }

    public Action<GameplaySceneTesterSetting, float>? setter { get; set; }

    protected static GameplaySceneTesterSetting? Holder => GameplaySceneTesterSetting.instance;

    protected override void Awake()
    {
        if (varNameText != null && !string.IsNullOrEmpty(varName))
        {
            varNameText.text = varName;
        }
    }

    protected override void Start() => Reload();

    /// <summary>Shows the property's value again (the panel opened, the values changed elsewhere).</summary>
    public abstract void Reload();

    protected float Read() => Holder is { } h && getter != null ? getter(h) : 0f;

    protected void Write(float v)
    {
        if (Holder is { } h)
        {
            setter?.Invoke(h, v);
        }
    }

    protected static string Format(float v, string format) => v.ToString(format, CultureInfo.InvariantCulture);
}

/// <summary>A slider panel: the start format shows the value read, the change format each new one.</summary>
public sealed class VarPanelSlider : VarPanel
{
    private bool listening;

    public float varValue { get; private set; }

    public Text? varDisplayText { get; set; }

    public Slider? slider { get; set; }

    public bool isInt { get; set; }

    public string startFormat { get; set; } = "0.00";

    public string changeFormat { get; set; } = "0.00";

    public override void Reload()
    {
        varValue = Read();
        slider?.SetValueWithoutNotify(varValue);
        if (varDisplayText != null)
        {
            varDisplayText.text = Format(varValue, startFormat);
        }
        if (slider != null && !listening)
        {
            listening = true;
            slider.onValueChanged += OnChanged;
        }
    }

    private void OnChanged(float v)
    {
        varValue = isInt ? (int)v : v;
        if (varDisplayText != null)
        {
            varDisplayText.text = Format(varValue, changeFormat);
        }
        Write(varValue);
    }
}

/// <summary>An on/off panel.</summary>
public sealed class VarPanelToggle : VarPanel
{
    private bool listening;

    public bool isOn { get; private set; }

    public Toggle? toggle { get; set; }

    public override void Reload()
    {
        isOn = Read() != 0f;
        toggle?.SetIsOnWithoutNotify(isOn);
        if (toggle != null && !listening)
        {
            listening = true;
            toggle.onValueChanged += on =>
            {
                isOn = on;
                Write(on ? 1f : 0f);
            };
        }
    }
}

/// <summary>
/// An edit panel: the prompt button shows the value; pressing it shows the field and OK; OK takes a positive
/// number (a whole one for integer panels) and otherwise logs "Invalid value" and keeps the old one.
/// </summary>
public sealed class VarPanelEdit : VarPanel
{
    public const string InvalidValue = "Invalid value";

    private bool wired;

    public float varValue { get; private set; }

    public Button? promptButton { get; set; }

    public Text? promptButtonText { get; set; }

    public InputField? inputField { get; set; }

    public Button? okButton { get; set; }

    public bool isInt { get; set; }

    public override void Reload()
    {
        varValue = Read();
        Wire();
        ShowValue();
        SetEditing(false);
    }

    private void Wire()
    {
        if (wired)
        {
            return;
        }
        wired = true;
        if (promptButton != null)
        {
            promptButton.onClick += OnPromptClick;
        }
        if (okButton != null)
        {
            okButton.onClick += OnOkClick;
        }
        if (inputField != null)
        {
            inputField.onEndEdit += _ => OnOkClick();
        }
    }

    public void OnPromptClick()
    {
        if (inputField == null || inputField.gameObject.activeSelf)
        {
            return;
        }
        inputField.text = promptButtonText?.text ?? Text(varValue);
        SetEditing(true);
        inputField.Navigation?.Focus(inputField);
        inputField.Begin();
    }

    public void OnOkClick()
    {
        if (inputField == null || !inputField.gameObject.activeSelf)
        {
            return;
        }
        var typed = inputField.text;
        var ok = isInt
            ? int.TryParse(typed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i > 0 && (varValue = i) > 0
            : float.TryParse(typed, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0 && float.IsFinite(f) && (varValue = f) > 0;
        if (!ok)
        {
            GameSystem.Log(InvalidValue, LogLevel.Warning);
        }
        ShowValue();
        SetEditing(false);
        Write(varValue);
    }

    private void ShowValue()
    {
        var t = Text(varValue);
        if (promptButtonText != null)
        {
            promptButtonText.text = t;
        }
        if (inputField != null)
        {
            inputField.text = t;
        }
    }

    private string Text(float v) => isInt ? ((int)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);

    private void SetEditing(bool on)
    {
        inputField?.gameObject.SetActive(on);
        okButton?.gameObject.SetActive(on);
        promptButton?.gameObject.SetActive(!on);
    }
}
