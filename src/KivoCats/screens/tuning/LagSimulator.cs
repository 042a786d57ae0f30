using KivoCats.Engine.Core;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Screens.Tuning;

/// <summary>
/// With the setting <see cref="SettingName.LagSimulator"/> on, every <see cref="n"/> seconds the frame rate jumps
/// about at random (10 to 59 frames a second, a new rate each frame) for <see cref="d"/> seconds, then returns to
/// the normal rate: a burst of half a second of lag every five seconds, to see how the game copes.
/// </summary>
public sealed class LagSimulator : Behaviour
{
    private readonly Random random = new();

    public float n { get; set; } = 5f;

    public float t { get; private set; }

    public float d { get; set; } = 0.5f;

    /// <summary>The frame rate asked for this frame (what the window was told).</summary>
    public int targetFrameRate { get; private set; } = ApplicationManager.NormalFrameRate;

    protected override void Update()
    {
        if (!SettingManager.GetBool(SettingName.LagSimulator))
        {
            t = 0f;
            Set(ApplicationManager.NormalFrameRate);
            return;
        }
        t += EngineTime.unscaledDeltaTime;
        if (t > n + d)
        {
            t = 0f;
            Set(ApplicationManager.NormalFrameRate);
        }
        else if (t > n)
        {
            Set(random.Next(10, 60));
        }
        else
        {
            Set(ApplicationManager.NormalFrameRate);
        }
    }

    private void Set(int fps)
    {
        if (fps == targetFrameRate)
        {
            return;
        }
        targetFrameRate = fps;
        ApplicationManager.SetTargetFrameRate(fps);
    }
}
