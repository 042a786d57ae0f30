namespace SongForge.Music;

/// <summary>The six lanes of the field, left to right, and the chart pitches that name them.</summary>
public enum Lane { One, OneHalf, Two, Three, ThreeHalf, Four }

public static class Lanes
{
    // Higher pitches lie further left: F8 is the leftmost lane, C8 the rightmost.
    public const int MiniMarker = 93;      // "A7"
    public const int SpecialMarker = 102;  // "F8#"

    public static int Key(Lane lane) => lane switch
    {
        Lane.One => 101,
        Lane.OneHalf => 100,
        Lane.Two => 99,
        Lane.Three => 98,
        Lane.ThreeHalf => 97,
        _ => 96,
    };

    public static bool IsLeft(Lane lane) => lane <= Lane.Two;

    /// <summary>The lanes a cat can reach, from left to right, for a chart that uses one, two or three of them.</summary>
    public static Lane[] ForCat(bool left, int count) => (left, count) switch
    {
        (true, 1) => [Lane.OneHalf],
        (true, 2) => [Lane.One, Lane.Two],
        (true, _) => [Lane.One, Lane.OneHalf, Lane.Two],
        (false, 1) => [Lane.ThreeHalf],
        (false, 2) => [Lane.Three, Lane.Four],
        (false, _) => [Lane.Three, Lane.ThreeHalf, Lane.Four],
    };

    public static string Label(int key)
    {
        string[] names = ["C", "C", "D", "D", "E", "F", "F", "G", "G", "A", "A", "B"];
        bool sharp = (key % 12) is 1 or 3 or 6 or 8 or 10;
        return names[key % 12] + (key / 12) + (sharp ? "#" : "");
    }
}
