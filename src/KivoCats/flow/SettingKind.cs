namespace KivoCats.Flow;

/// <summary>The kind in which a setting is read and written. Booleans are stored as the integers 1 and 0.</summary>
public enum SettingKind
{
    Bool,
    Int,
    Float,
    String,
}
