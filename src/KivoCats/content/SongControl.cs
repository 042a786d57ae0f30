namespace KivoCats.Content;

/// <summary>The root of a song control: new unlock rules and prices by id, and ids to move to the top or bottom.</summary>
public class SongControl
{
    /// <summary>Only id, unlockType and price of each entry are used.</summary>
    public List<SongInfo>? songs;

    public List<string>? topOrder;

    public List<string>? bottomOrder;
}
