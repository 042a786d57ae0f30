using System.Text.Json;

namespace KivoCats.Content;

/// <summary>The root of a song control: new unlock rules and prices by id, and ids to move to the top or bottom.</summary>
public class SongControl
{
    /// <summary>
    /// Only id, unlockType and price of each entry are used. Entries stay unread here so that one that does not
    /// read (a price that is no int) is refused alone instead of the whole control.
    /// </summary>
    public List<JsonElement>? songs;

    public List<string>? topOrder;

    public List<string>? bottomOrder;
}
