namespace KivoCats.Content;

/// <summary>The kind of an entry of a scrolling list.</summary>
public enum ListItemType
{
    Song = 0,
    File = 1,
    Character = 2,
    Food = 3,
}
