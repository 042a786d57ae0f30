using KivoCats.Cats;

namespace KivoCats.Chart.AutoChart;

/// <summary>
/// What a cat can reach between two notes of its half. A cat glides half of the way to its target each frame, so a
/// finger that jumps a lane at once still needs about three frames (50 ms) of glide per lane before the mouth is
/// over the food: less than that, or two notes of one half within a frame, and no player can eat both. The keyboard
/// is the slowest way to steer: its finger crosses a half (two lane steps) in <see cref="KeyboardFingerSpeed.CrossingSeconds"/>,
/// so a lane step by key takes 125 ms; the auto-charter keeps to that, so its charts play on the keys too.
/// </summary>
public static class CatReach
{
    public const double FrameMs = 1000.0 / 60.0;

    public const double GlideMsPerLane = 3 * FrameMs;

    public static double KeyboardMsPerLane => KeyboardFingerSpeed.CrossingSeconds * 1000.0 / 2.0;

    /// <summary>The shortest gap in which a cat can move <paramref name="lanes"/> lanes and eat on arrival at all.</summary>
    public static double GapNeededMs(int lanes) => FrameMs + lanes * GlideMsPerLane;

    /// <summary>The gap the auto-charter leaves for a move of <paramref name="lanes"/> lanes: enough on the keyboard.</summary>
    public static double ComfortableGapMs(int lanes) => FrameMs + lanes * KeyboardMsPerLane;

    /// <summary>How many lanes (0, 1 or 2) a keyboard player moves comfortably in <paramref name="gapMs"/>.</summary>
    public static int LanesWithin(double gapMs)
    {
        var lanes = 0;
        while (lanes < 2 && ComfortableGapMs(lanes + 1) <= gapMs)
        {
            lanes++;
        }
        return lanes;
    }
}
