using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Screens.Admin;

/// <summary>
/// The performance overlay of admin mode: frame time (last, mean and worst of the last second), frames a second,
/// the logic and draw parts of the last frame, garbage collections per generation, managed memory, and how far
/// the song clock drifted from real time over the last second. Its figures are ready-made strings
/// (<see cref="NumberTexts"/>), so it makes no garbage while it shows.
/// </summary>
public sealed class PerformanceOverlay : Behaviour
{
    private const int Window = 512;

    private readonly float[] frames = new float[Window];
    private readonly double[] frameEnds = new double[Window];
    private int head;
    private int count;
    private double songAtMark = double.NaN;
    private double realAtMark;
    private double clockError;

    /// <summary>Values, one label each: frame, mean, worst, fps, logic, draw, gc0, gc1, gc2, memory, clock.</summary>
    public Text?[] values { get; } = new Text?[11];

    /// <summary>The song clock read each frame (the song player's), or null while there is none.</summary>
    public static Func<double?>? SongClock { get; set; }

    public double meanMs { get; private set; }

    public double worstMs { get; private set; }

    public int fps { get; private set; }

    protected override void LateUpdate()
    {
        var dt = EngineTime.unscaledDeltaTime;
        var now = EngineTime.unscaledTime;
        frames[head] = dt;
        frameEnds[head] = now;
        head = (head + 1) % Window;
        count = Math.Min(count + 1, Window);
        double sum = 0, worst = 0;
        var n = 0;
        for (var i = 1; i <= count; i++)
        {
            var k = (head - i + Window) % Window;
            if (now - frameEnds[k] >= 1.0)
            {
                break;
            }
            sum += frames[k];
            worst = Math.Max(worst, frames[k]);
            n++;
        }
        meanMs = n == 0 ? 0 : sum / n * 1000;
        worstMs = worst * 1000;
        fps = n;
        MeasureClock(now);
        var loop = GameLoop.Current;
        Set(0, NumberTexts.TwoDecimals(dt * 1000));
        Set(1, NumberTexts.TwoDecimals(meanMs));
        Set(2, NumberTexts.TwoDecimals(worstMs));
        Set(3, NumberTexts.Whole(fps));
        Set(4, NumberTexts.TwoDecimals((loop?.LastLogicSeconds ?? 0) * 1000));
        Set(5, NumberTexts.TwoDecimals((loop?.LastDrawSeconds ?? 0) * 1000));
        Set(6, NumberTexts.Whole(GC.CollectionCount(0)));
        Set(7, NumberTexts.Whole(GC.CollectionCount(1)));
        Set(8, NumberTexts.Whole(GC.CollectionCount(2)));
        Set(9, NumberTexts.Whole(GC.GetTotalMemory(false) / (1024 * 1024)));
        Set(10, NumberTexts.TwoDecimals(clockError * 1000));
    }

    // Once a second: how much further the song clock went than real time (0 while it plays in step).
    private void MeasureClock(double now)
    {
        var song = SongClock?.Invoke();
        if (song is not { } s || EngineTime.timeScale == 0f)
        {
            songAtMark = double.NaN;
            return;
        }
        if (double.IsNaN(songAtMark))
        {
            songAtMark = s;
            realAtMark = now;
            return;
        }
        if (now - realAtMark >= 1.0)
        {
            var pitch = Chart.SongPlayer.instance?.CurAudioPitch ?? 1f;
            var songAdvance = (s - songAtMark) / Math.Max(0.01f, pitch);
            var realAdvance = now - realAtMark;
            // A seek (a rewind, a new pass) is no drift: start again.
            clockError = Math.Abs(songAdvance - realAdvance) < 0.25 ? songAdvance - realAdvance : 0;
            songAtMark = s;
            realAtMark = now;
        }
    }

    private void Set(int i, string s)
    {
        if (values[i] is { } t)
        {
            t.text = s;
        }
    }
}
