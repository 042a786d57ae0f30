using System.Text.Json.Nodes;

namespace KivoCats.Screens.Settings;

/// <summary>
/// The arithmetic of the calibration: each tap is matched to the nearest click, its offset (tap − click, on the
/// song clock) kept; taps more than 2.5 median absolute deviations from the median are dropped as wild (a floor of
/// 5 ms on the deviation keeps a very steady player's taps from all counting as wild); the result is the median of
/// the rest, and the spread their standard deviation.
/// </summary>
public static class LatencyCalibration
{
    public const double OutlierDeviations = 2.5;
    public const double MinimumDeviationSeconds = 0.005;

    /// <summary>Offsets of taps from their nearest click, seconds (a tap half a beat off is matched to whichever click is nearer).</summary>
    public static List<double> Offsets(IReadOnlyList<double> taps, IReadOnlyList<double> clicks)
    {
        var list = new List<double>();
        if (clicks.Count == 0)
        {
            return list;
        }
        foreach (var t in taps)
        {
            var best = double.MaxValue;
            foreach (var c in clicks)
            {
                if (Math.Abs(t - c) < Math.Abs(best))
                {
                    best = t - c;
                }
            }
            list.Add(best);
        }
        return list;
    }

    public static CalibrationResult Compute(IReadOnlyList<double> offsets)
    {
        if (offsets.Count == 0)
        {
            return new CalibrationResult(offsets.ToList(), [], 0, 0);
        }
        var median = Median(offsets);
        var mad = Math.Max(MinimumDeviationSeconds, Median(offsets.Select(o => Math.Abs(o - median)).ToList()));
        var kept = offsets.Where(o => Math.Abs(o - median) <= OutlierDeviations * mad).ToList();
        var keptMedian = Median(kept);
        var mean = kept.Average();
        var spread = Math.Sqrt(kept.Sum(o => (o - mean) * (o - mean)) / Math.Max(1, kept.Count - 1));
        return new CalibrationResult(offsets.ToList(), kept, keptMedian, spread);
    }

    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.OrderBy(static v => v).ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}

/// <summary>One calibration: every tap's offset, those kept, their median and spread (seconds), and what was stored.</summary>
public sealed record CalibrationResult(List<double> Offsets, List<double> Kept, double Median, double Spread)
{
    /// <summary>The latency stored when the player applied it (seconds), null while not applied.</summary>
    public double? Stored { get; set; }

    /// <summary>The display step's offset (seconds), when the player lined the bar up.</summary>
    public double? Display { get; set; }

    public string Device { get; set; } = "";

    public JsonObject ToJson()
    {
        var taps = new JsonArray();
        foreach (var o in Offsets)
        {
            taps.Add(Math.Round(o * 1000, 2));
        }
        return new JsonObject
        {
            ["device"] = Device,
            ["taps"] = Offsets.Count,
            ["tapOffsetsMs"] = taps,
            ["kept"] = Kept.Count,
            ["medianMs"] = Math.Round(Median * 1000, 2),
            ["spreadMs"] = Math.Round(Spread * 1000, 2),
            ["storedMs"] = Stored is { } s ? Math.Round(s * 1000, 2) : null,
            ["displayMs"] = Display is { } d ? Math.Round(d * 1000, 2) : null,
        };
    }
}
