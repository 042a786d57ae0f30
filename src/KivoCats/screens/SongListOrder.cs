using KivoCats.Content;

namespace KivoCats.Screens;

/// <summary>How the song list orders its rows. Catalogue order is the default: the order the game offers songs in.</summary>
public enum SongSort
{
    Catalogue = 0,
    Difficulty = 1,
    Name = 2,
}

/// <summary>Which songs of a list show, and in what order: a category (empty for all), a typed search, a sort.</summary>
public static class SongListOrder
{
    public static readonly IReadOnlyList<string> SortNames = ["Catalogue", "Difficulty", "Name"];

    /// <summary>Fills <paramref name="into"/> with the songs of <paramref name="from"/> that pass, in the chosen order.</summary>
    public static void Apply(List<SongInfo> from, SongSort sort, string category, string search, List<SongInfo> into)
    {
        into.Clear();
        foreach (var song in from)
        {
            if ((category.Length == 0 || song.category == category)
                && (search.Length == 0 || song.name.Contains(search, StringComparison.OrdinalIgnoreCase)))
            {
                into.Add(song);
            }
        }
        // OrderBy is stable: songs of one difficulty, or of one name, keep their catalogue order.
        IEnumerable<SongInfo>? sorted = sort switch
        {
            SongSort.Difficulty => into.OrderBy(static s => s.difficulty),
            SongSort.Name => into.OrderBy(static s => s.name, StringComparer.OrdinalIgnoreCase),
            _ => null,
        };
        if (sorted != null)
        {
            var copy = sorted.ToList();
            into.Clear();
            into.AddRange(copy);
        }
    }

    /// <summary>The categories of the songs, in the order they first appear.</summary>
    public static List<string> Categories(IEnumerable<SongInfo> songs)
    {
        var list = new List<string>();
        foreach (var s in songs)
        {
            if (s.category.Length > 0 && !list.Contains(s.category))
            {
                list.Add(s.category);
            }
        }
        return list;
    }
}
