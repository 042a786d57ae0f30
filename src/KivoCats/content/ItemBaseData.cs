namespace KivoCats.Content;

/// <summary>The base of every list entry: songs, shop items and device files.</summary>
public class ItemBaseData
{
    public ListItemType itemType;
}
