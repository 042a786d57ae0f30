using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens.Settings;

/// <summary>
/// A drop-down row: its options come from the store's lists for its key (or are given by the builder), the
/// chosen index is stored, and the listener hears it.
/// </summary>
public sealed class DropdownSettings : SettingBase
{
    private Action<int>? _onSettingChanged;
    private bool listening;

    public Dropdown? dropdown { get; set; }

    public float itemSize { get; set; } = 80f;

    public float margin { get; set; } = 30f;

    /// <summary>Options of a setting the store has no list for (the desktop's window modes); null takes the store's.</summary>
    public IReadOnlyList<string>? options { get; set; }

    protected override void Awake()
    {
        if (dropdown == null)
        {
            return;
        }
        dropdown.itemSize = itemSize;
        dropdown.margin = margin;
        dropdown.ClearOptions();
        dropdown.AddOptions(options ?? SettingManager.GetDropdownOptions(key));
        listening = true;
        dropdown.onValueChanged += OnChanged;
        Reload();
    }

    public int GetValue() => dropdown?.value ?? SettingManager.GetInt(key);

    public void SetListener(Action<int>? listener) => _onSettingChanged = listener;

    /// <summary>Replaces the options (a device list that changed) and selects the stored index again.</summary>
    public void SetOptions(IReadOnlyList<string> list)
    {
        options = list;
        if (dropdown != null)
        {
            dropdown.ClearOptions();
            dropdown.AddOptions(list);
            Reload();
        }
    }

    private void OnChanged(int index)
    {
        SettingManager.SetInt(key, index);
        _onSettingChanged?.Invoke(index);
        Changed();
    }

    public override void Reload() => dropdown?.SetValueWithoutNotify(SettingManager.GetInt(key));

    public override void ResetDefault()
    {
        if (retainOnReset || dropdown == null || !listening)
        {
            return;
        }
        var d = SettingManager.GetIntDefault(key);
        dropdown.SetValueWithoutNotify(d);
        OnChanged(d);
    }
}
