namespace KivoCats.Flow;

/// <summary>When a settings-screen item shows, by the admin mode switch.</summary>
public enum AdvancedVisibility
{
    AlwaysVisible = 0,
    ShowOnAdvanced = 1,
    HideOnAdvanced = 2,
    AlwaysHidden = 3,
}
