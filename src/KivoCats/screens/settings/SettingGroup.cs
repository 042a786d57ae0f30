using KivoCats.Engine.Core;
using KivoCats.Engine.Storage;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens.Settings;

/// <summary>
/// A collapsible header: the rows after it, up to the next header, show only while it is open. Its state is kept
/// under "group_visible_" + its label (1 open, the default; 0 closed) and flushed at once.
/// </summary>
public sealed class SettingGroup : SettingItem
{
    public const string KeyPrefix = "group_visible_";

    private bool listening;

    public Foldout? toggle { get; set; }

    public Text? label { get; set; }

    /// <summary>The header's title as shipped: its stored key, whatever language the label shows.</summary>
    public string title { get; set; } = "";

    public static event Action? OnUpdate;

    public bool IsOn => toggle?.isExpanded ?? true;

    private string Key => KeyPrefix + (title.Length > 0 ? title : label?.text ?? name);

    protected override void OnEnable()
    {
        if (toggle == null)
        {
            return;
        }
        toggle.SetExpandedWithoutNotify(PlayerPrefs.GetInt(Key, 1) == 1);
        if (!listening)
        {
            listening = true;
            toggle.onExpandedChanged += OnChanged;
        }
    }

    private void OnChanged(bool isOn)
    {
        PlayerPrefs.SetInt(Key, isOn ? 1 : 0);
        PlayerPrefs.Save();
        OnUpdate?.Invoke();
    }

    internal static void ResetStatics() => OnUpdate = null;
}
