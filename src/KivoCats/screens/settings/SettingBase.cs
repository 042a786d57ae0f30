using System.Text;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens.Settings;

/// <summary>A row bound to one setting: it reads and writes the store itself; the screen only reloads and resets it.</summary>
public abstract class SettingBase : SettingItem
{
    public SettingName key { get; set; }

    public Text? label { get; set; }

    /// <summary>The row's own text instead of the setting's spaced name, when given.</summary>
    public string? displayName { get; set; }

    /// <summary>The row keeps its value when the player resets the settings.</summary>
    public bool retainOnReset { get; set; }

    /// <summary>Raised after a row stored a new value (the desktop applies window and audio settings on it).</summary>
    public static event Action<SettingName>? OnRowChanged;

    public abstract void ResetDefault();

    public abstract void Reload();

    protected override void OnEnable()
    {
        if (label != null)
        {
            GameTexts.Bind(label, displayName ?? SpacedName(key.ToString()));
        }
    }

    protected void Changed() => OnRowChanged?.Invoke(key);

    /// <summary>"MoveSpeed" as "Move Speed": a space before every capital that does not already follow one.</summary>
    public static string SpacedName(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (i > 0 && char.IsUpper(c) && name[i - 1] != ' ')
            {
                sb.Append(' ');
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    internal static void ResetStatics() => OnRowChanged = null;
}
