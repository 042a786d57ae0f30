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

    /// <summary>Where the options come from (the desktop's window modes); null takes the store's, in the chosen language.</summary>
    public Func<IReadOnlyList<string>>? options { get; set; }

    private IReadOnlyList<string> Options() => options?.Invoke() ?? SettingsRows.StoreOptions(key);

    protected override void Awake()
    {
        if (dropdown == null)
        {
            return;
        }
        dropdown.itemSize = itemSize;
        dropdown.margin = margin;
        dropdown.ClearOptions();
        dropdown.AddOptions(Options());
        listening = true;
        dropdown.onValueChanged += OnChanged;
        Reload();
    }

    public int GetValue() => dropdown?.value ?? SettingManager.GetInt(key);

    public void SetListener(Action<int>? listener) => _onSettingChanged = listener;

    private void OnChanged(int index)
    {
        SettingManager.SetInt(key, index);
        _onSettingChanged?.Invoke(index);
        Changed();
    }

    public override void Reload()
    {
        if (dropdown == null)
        {
            return;
        }
        // The options again: the language may have changed since they were made.
        var list = Options();
        if (!list.SequenceEqual(dropdown.Options))
        {
            dropdown.ClearOptions();
            dropdown.AddOptions(list);
        }
        dropdown.SetValueWithoutNotify(SettingManager.GetInt(key));
    }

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
