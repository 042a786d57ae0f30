/*
 * Steps iterator routines from one wait to the next on the game loop. Start runs a body at once
 * and lists it only if it is still running; the two passes then test the listed waits and call
 * Step for those that are over. Step records the next wait in the Routine itself, and IsWaitOver
 * reads it back on later passes. Ending a routine clears its IsRunning flag, and a pass drops such
 * entries once its loop is done.
 */
using System.Collections;
using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Routines;

/// <summary>
/// Runs the world's routines: the frame waits after Update, the end-of-frame waits after LateUpdate. A routine
/// belongs to its behaviour and stops when the behaviour's object is deactivated or destroyed.
/// </summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> running = new();
    /// <summary>
    /// Holds routines started while a pass walks the running list, so that list does not grow under
    /// the loop; the pass moves them over at its end.
    /// </summary>
    private readonly List<Routine> added = new();
    private bool inPass;

    /// <summary>
    /// Stopped routines still count until a pass removes them.
    /// </summary>
    public int Count => running.Count + added.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // Activity is tested only here; Step rechecks destruction alone. A refused caller still
        // gets a Routine, already stopped, so a routine that awaits it goes straight on.
        if (!owner.IsAlive || owner.DestroyRequested || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning("Routine not started: " + owner + " is inactive or destroyed");
            r.IsRunning = false;
            return r;
        }
        // Like a call, a routine runs at once up to its first wait.
        Step(r);
        if (r.IsRunning)
        {
            if (inPass)
            {
                added.Add(r);
            }
            else
            {
                running.Add(r);
            }
        }
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in running)
        {
            if (r.Owner == owner)
            {
                // Only flagged, not removed, so a routine body may call this in the middle of a
                // pass without shifting the list.
                r.IsRunning = false;
            }
        }
        foreach (var r in added)
        {
            if (r.Owner == owner)
            {
                r.IsRunning = false;
            }
        }
    }

    public void StopAll()
    {
        foreach (var r in running)
        {
            r.IsRunning = false;
        }
        running.Clear();
        added.Clear();
    }

    /// <summary>Resumes every routine whose wait (other than end of frame) is over.</summary>
    public void RunFrameWaits() => Pass(endOfFrame: false);

    public void RunEndOfFrameWaits() => Pass(endOfFrame: true);

    private void Pass(bool endOfFrame)
    {
        inPass = true;
        var frame = Time.Time.frameCount;
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.IsRunning)
            {
                continue;
            }
            if (endOfFrame != (r.Kind == WaitKind.EndOfFrame))
            {
                continue;
            }
            // A wait begun earlier in this frame is left alone, so a timed one is not charged for
            // time before it started. End-of-frame waits are exempt because they have to end in
            // the frame they began.
            if (r.WaitFrame == frame && r.Kind != WaitKind.EndOfFrame)
            {
                continue;
            }
            if (IsWaitOver(r))
            {
                Step(r);
            }
        }
        inPass = false;
        // Removal comes after the loop because it shifts indices. A routine stopped while still in
        // the added list is moved over below and dropped by the next pass.
        running.RemoveAll(static r => !r.IsRunning);
        if (added.Count > 0)
        {
            running.AddRange(added);
            added.Clear();
        }
    }

    private static bool IsWaitOver(Routine r)
    {
        switch (r.Kind)
        {
            case WaitKind.NextFrame:
            case WaitKind.EndOfFrame:
                return true;
            case WaitKind.ScaledSeconds:
                r.Remaining -= Time.Time.deltaTime;
                if (r.Remaining <= 0)
                {
                    // With 0.04 s frames a 0.1 s wait goes 0.06, 0.02, -0.02; the 0.02 carried
                    // over makes a following 0.1 s wait start at 0.08, so repeated waits do not
                    // drift.
                    r.CarryScaled = -r.Remaining;
                    return true;
                }
                return false;
            case WaitKind.RealSeconds:
                r.Remaining -= Time.Time.unscaledDeltaTime;
                if (r.Remaining <= 0)
                {
                    r.CarryReal = -r.Remaining;
                    return true;
                }
                return false;
            case WaitKind.Until:
                return SafeCondition(r);
            case WaitKind.While:
                return !SafeCondition(r);
            case WaitKind.Routine:
                // A stopped routine releases its waiter just as a finished one does.
                return r.Awaited == null || !r.Awaited.IsRunning;
            default:
                return true;
        }
    }

    private static bool SafeCondition(Routine r)
    {
        try
        {
            return r.Condition?.Invoke() ?? true;
        }
        catch (Exception e)
        {
            Log.Error("Routine condition of " + r.Owner + " failed: " + e);
            r.IsRunning = false;
            return false;
        }
    }

    /// <summary>Advances the iterator to its next wait. A timed wait already paid for by carried time ends at once.</summary>
    private void Step(Routine r)
    {
        // Each turn is one MoveNext. The loop goes round again only when the yielded wait is
        // already over, and the limit keeps a body that never really waits from hanging the frame.
        for (var guard = 0; guard < 10000; guard++)
        {
            // Checked before each advance, since the body or a condition may have stopped the
            // routine or destroyed its owner in the previous turn.
            if (!r.IsRunning || !r.Owner.IsAlive || r.Owner.DestroyRequested)
            {
                r.IsRunning = false;
                return;
            }
            bool more;
            try
            {
                more = r.Body.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error("Routine of " + r.Owner + " failed: " + e);
                r.IsRunning = false;
                return;
            }
            if (!more)
            {
                r.IsRunning = false;
                r.IsFinished = true;
                return;
            }
            r.WaitFrame = Time.Time.frameCount;
            switch (r.Body.Current)
            {
                case null:
                    r.Kind = WaitKind.NextFrame;
                    // A plain frame wait discards carried time, so a timed wait after it runs its
                    // full length.
                    r.CarryScaled = r.CarryReal = 0;
                    return;
                case WaitForSeconds w:
                    r.Kind = WaitKind.ScaledSeconds;
                    r.Remaining = w.seconds - r.CarryScaled;
                    r.CarryScaled = 0;
                    // With 0.02 s carried, a 0.01 s wait leaves -0.01: the body goes on in this
                    // same frame with 0.01 s still to carry. A wait of zero seconds therefore
                    // costs no frame.
                    if (r.Remaining <= 0)
                    {
                        r.CarryScaled = -r.Remaining;
                        continue;
                    }
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = WaitKind.RealSeconds;
                    r.Remaining = w.seconds - r.CarryReal;
                    r.CarryReal = 0;
                    if (r.Remaining <= 0)
                    {
                        r.CarryReal = -r.Remaining;
                        continue;
                    }
                    return;
                case WaitUntil w:
                    r.Kind = WaitKind.Until;
                    r.Condition = w.condition;
                    // Tested at once, so a condition that already holds costs no frame.
                    if (SafeCondition(r))
                    {
                        continue;
                    }
                    return;
                case WaitWhile w:
                    r.Kind = WaitKind.While;
                    r.Condition = w.condition;
                    // A condition that throws also reads as false and loops, but the check at the
                    // top then sees IsRunning cleared and returns without advancing the body.
                    if (r.IsRunning && !SafeCondition(r))
                    {
                        continue;
                    }
                    return;
                case WaitForEndOfFrame:
                    r.Kind = WaitKind.EndOfFrame;
                    return;
                case Routine other:
                    r.Kind = WaitKind.Routine;
                    r.Awaited = other;
                    if (!other.IsRunning)
                    {
                        continue;
                    }
                    return;
                case IEnumerator nested:
                    r.Kind = WaitKind.Routine;
                    // The child runs up to its first wait inside this call; if it ends there, the
                    // parent goes on at once. It is a routine of its own, so stopping the parent
                    // alone leaves it running. Outside a pass it is listed ahead of its parent,
                    // which can then resume in the same pass that ends the child.
                    r.Awaited = Start(r.Owner, nested);
                    if (!r.Awaited.IsRunning)
                    {
                        continue;
                    }
                    return;
                default:
                    // Anything else counts as one frame, so a stray value never stalls a routine.
                    r.Kind = WaitKind.NextFrame;
                    return;
            }
        }
        // Reached after 10000 turns without a real wait, for example a body that yields
        // zero-second waits forever. IsFinished stays false, as after a stop.
        Log.Error("Routine of " + r.Owner + " never waited; stopped");
        r.IsRunning = false;
    }
}
