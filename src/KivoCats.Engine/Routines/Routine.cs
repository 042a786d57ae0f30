using System.Collections;
using KivoCats.Engine.Core;

namespace KivoCats.Engine.Routines;

/// <summary>
/// A running iterator routine. Yield null for the next frame, a <see cref="WaitForSeconds"/> (scaled),
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
/// <see cref="WaitForEndOfFrame"/>, another <see cref="Routine"/>, or a nested IEnumerator (run as a child routine).
/// </summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>True once the routine ran to its end (not when it was stopped).</summary>
    public bool IsFinished { get; internal set; }

    internal IEnumerator Body { get; }

    internal WaitKind Kind { get; set; }

    internal double Remaining { get; set; }

    /// <summary>Time a finished timed wait overshot by; the next wait on the same clock starts that much shorter.</summary>
    internal double CarryScaled { get; set; }

    internal double CarryReal { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal Routine? Awaited { get; set; }

    /// <summary>Frame in which the current wait began: a wait never ends in the frame that started it.</summary>
    internal int WaitFrame { get; set; }

    public void Stop() => IsRunning = false;
}

internal enum WaitKind
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    Until,
    While,
    EndOfFrame,
    Routine,
}
