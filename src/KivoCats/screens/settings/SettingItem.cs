using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Screens.Settings;

/// <summary>Anything in the settings column: it says when it shows, by the admin mode switch.</summary>
public class SettingItem : Behaviour
{
    public AdvancedVisibility visiblity { get; set; }

    /// <summary>Whether the item shows with admin mode on or off.</summary>
    public bool VisibleFor(bool adminMode) => visiblity switch
    {
        AdvancedVisibility.AlwaysHidden => false,
        AdvancedVisibility.ShowOnAdvanced => adminMode,
        AdvancedVisibility.HideOnAdvanced => !adminMode,
        _ => true,
    };
}
