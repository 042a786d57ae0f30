/*
 * Ties an on/off switch to a boolean in the settings store. Start hooks the toggle once and loads
 * the stored value; a later flip goes through OnChanged, which swaps the two groups, stores the
 * value and calls Changed. Reload runs the other way and sets the toggle without notifying, so
 * reading does not write back.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens.Settings;

/// <summary>An on/off row: <see cref="groupOn"/> shows while on and <see cref="groupOff"/> while off.</summary>
public sealed class ToggleSetting : SettingBase
{
    private bool listening;

    public Toggle? toggle { get; set; }

    public GameObject? groupOn { get; set; }

    public GameObject? groupOff { get; set; }

    protected override void Start()
    {
        if (toggle != null && !listening)
        {
            listening = true;
            toggle.onValueChanged += OnChanged;
        }
        Reload();
    }

    private void OnChanged(bool isOn)
    {
        ShowGroup(isOn);
        SettingManager.SetBool(key, isOn);
        Changed();
    }

    public override void Reload()
    {
        var on = SettingManager.GetBool(key);
        toggle?.SetIsOnWithoutNotify(on);
        ShowGroup(on);
    }

    public override void ResetDefault()
    {
        if (retainOnReset || toggle == null)
        {
            return;
        }
        var on = SettingManager.GetIntDefault(key) == 1;
        // A toggle already at its default has no change to report, so OnChanged is called directly
        // to store the value; otherwise the assignment reaches it through the listener.
        if (toggle.isOn == on)
        {
            OnChanged(on);
        }
        else
        {
            toggle.isOn = on;
        }
    }

    private void ShowGroup(bool on)
    {
        groupOn?.SetActive(on);
        groupOff?.SetActive(!on);
    }
}
