using System.Globalization;

namespace KivoCats.Bench;

/// <summary>
/// Reads a clock report (one CSV line a frame) and measures the song clock against real time. Play is cut into
/// stretches where the song sounds and its position was not set; in each the clock must never move back, and it
/// should lie on a straight line of slope = speed through real time. The first frames of a stretch, before the
/// device has played the new position, hold still by design; the frame that ends the hold jumps to the heard
/// position, which is the seek landing. Both are left out of the line, and the landing is reported on its own.
/// </summary>
public sealed class ClockReportAnalysis
{
    public int Frames { get; private set; }
    public int PlayingFrames { get; private set; }
    public int Stretches { get; private set; }
    public int BackwardSteps { get; private set; }
    public double LargestBackwardStep { get; private set; }

    /// <summary>Largest distance of the song clock from its stretch's line, seconds.</summary>
    public double MaxDeviation { get; private set; }

    /// <summary>Root mean square of those distances, seconds.</summary>
    public double RmsDeviation { get; private set; }

    /// <summary>The same for the device's raw position report, for comparison.</summary>
    public double DeviceMaxDeviation { get; private set; }

    public double PlayedSeconds { get; private set; }

    /// <summary>Largest distance from the line of the frame that ends a stretch's hold (the seek landing), seconds.</summary>
    public double MaxLandingDeviation { get; private set; }

    public static ClockReportAnalysis FromFile(string path) => FromLines(File.ReadLines(path));

    public static ClockReportAnalysis FromLines(IEnumerable<string> lines)
    {
        var rows = new List<Row>();
        foreach (var line in lines)
        {
            if (line.Length == 0 || line.StartsWith("frame", StringComparison.Ordinal))
            {
                continue;
            }
            var f = line.Split(',');
            if (f.Length < 7)
            {
                continue;
            }
            var c = CultureInfo.InvariantCulture;
            rows.Add(new Row(double.Parse(f[1], c), double.Parse(f[2], c), double.Parse(f[3], c), double.Parse(f[4], c), f[5] == "1", int.Parse(f[6], c)));
        }
        var a = new ClockReportAnalysis { Frames = rows.Count };
        var sumSquares = 0.0;
        var counted = 0;
        var i = 0;
        while (i < rows.Count)
        {
            if (!rows[i].Playing)
            {
                i++;
                continue;
            }
            var start = i;
            while (i < rows.Count && rows[i].Playing && rows[i].Seeks == rows[start].Seeks && rows[i].Pitch == rows[start].Pitch)
            {
                i++;
            }
            a.Measure(rows, start, i, ref sumSquares, ref counted);
        }
        a.RmsDeviation = counted > 0 ? Math.Sqrt(sumSquares / counted) : 0;
        return a;
    }

    private void Measure(List<Row> rows, int start, int end, ref double sumSquares, ref int counted)
    {
        PlayingFrames += end - start;
        for (var k = start + 1; k < end; k++)
        {
            var step = rows[k].Song - rows[k - 1].Song;
            if (step < 0)
            {
                BackwardSteps++;
                LargestBackwardStep = Math.Max(LargestBackwardStep, -step);
            }
        }
        // Leave out the hold: the clock starts to move once the device has played the new position.
        var moving = start;
        while (moving + 1 < end && rows[moving + 1].Song == rows[start].Song)
        {
            moving++;
        }
        var landing = moving;
        moving++;
        var n = end - moving;
        if (n < 10)
        {
            return;
        }
        Stretches++;
        var pitch = rows[moving].Pitch;
        PlayedSeconds += rows[end - 1].Real - rows[moving].Real;
        double mean = 0, deviceMean = 0;
        for (var k = moving; k < end; k++)
        {
            mean += rows[k].Song - pitch * rows[k].Real;
            deviceMean += rows[k].Device - pitch * rows[k].Real;
        }
        mean /= n;
        deviceMean /= n;
        MaxLandingDeviation = Math.Max(MaxLandingDeviation, Math.Abs(rows[landing].Song - pitch * rows[landing].Real - mean));
        for (var k = moving; k < end; k++)
        {
            var d = rows[k].Song - pitch * rows[k].Real - mean;
            MaxDeviation = Math.Max(MaxDeviation, Math.Abs(d));
            sumSquares += d * d;
            counted++;
            DeviceMaxDeviation = Math.Max(DeviceMaxDeviation, Math.Abs(rows[k].Device - pitch * rows[k].Real - deviceMean));
        }
    }

    public void Print(TextWriter o, double limitSeconds)
    {
        o.WriteLine("  frames               " + Frames + " (" + PlayingFrames + " playing, " + Stretches + " stretches between seeks, " + PlayedSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s measured)");
        o.WriteLine("  backward steps       " + BackwardSteps + (BackwardSteps > 0 ? " (largest " + Ms(LargestBackwardStep) + ")" : ""));
        o.WriteLine("  song clock vs line   max " + Ms(MaxDeviation) + ", rms " + Ms(RmsDeviation) + " (limit " + Ms(limitSeconds) + ")");
        o.WriteLine("  seek landings        max " + Ms(MaxLandingDeviation) + " off the line (first moving frame after a seek or start)");
        o.WriteLine("  device report vs line max " + Ms(DeviceMaxDeviation) + " (the raw steps the clock smooths)");
    }

    public bool Passes(double limitSeconds) => Stretches > 0 && BackwardSteps == 0 && MaxDeviation <= limitSeconds;

    private static string Ms(double seconds) => (seconds * 1000).ToString("0.000", CultureInfo.InvariantCulture) + " ms";

    private readonly record struct Row(double Real, double Song, double Device, double Pitch, bool Playing, int Seeks);
}
