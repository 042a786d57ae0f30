/*
 * Checks how coroutine waits and tweens measure time: scaled or real, paused, delayed, and tied to
 * an object's life. Tests start routines or tweens, step a counted number of 1/60 s frames and
 * compare values or log entries. Frame counts often carry one or two frames beyond the exact
 * duration, because the first frame after a start need not advance the timer.
 */
using System.Collections;
using KivoCats.Engine.Core;
using KivoCats.Engine.Routines;
using KivoCats.Engine.Tweening;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Engine.Tests.Core;

public class RoutineAndTweenTests
{
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// Waits once, then logs the label with the frame it resumed in, such as "inner@8". The wait
    /// can be a timed one or another running coroutine, which is why it is typed as object.
    /// </summary>
    private static IEnumerator Mark(List<string> log, string label, object wait)
    {
        yield return wait;
        log.Add(label + "@" + EngineTime.frameCount);
    }

    [Fact]
    public void With_time_scale_zero_real_time_waits_end_and_scaled_waits_do_not()
    {
        using var h = new EngineHarness();
        var host = new GameObject("host").AddComponent<Host>();
        h.Step();
        var log = new List<string>();
        host.StartCoroutine(Mark(log, "real", new WaitForSecondsRealtime(0.5f)));
        host.StartCoroutine(Mark(log, "scaled", new WaitForSeconds(0.5f)));
        EngineTime.timeScale = 0f;
        // Sixty frames are one real second, twice what the real-time wait needs, while scaled time
        // does not move at all.
        h.Step(60);
        Assert.Single(log);
        Assert.StartsWith("real@", log[0]);
        EngineTime.timeScale = 1f;
        // The scaled wait still has its whole 0.5 s to go, which is 30 frames, plus one to spare.
        h.Step(31);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Leftover_time_of_one_wait_carries_into_the_next()
    {
        using var h = new EngineHarness();
        var host = new GameObject("host").AddComponent<Host>();
        h.Step();
        var ends = new List<double>();
        IEnumerator Ticks()
        {
            // Ten waits of 0.025 s at 1/60 s frames: without carrying the overshoot each would take two frames.
            for (var i = 0; i < 10; i++)
            {
                yield return new WaitForSeconds(0.025f);
                ends.Add(EngineTime.time);
            }
        }
        var start = EngineTime.time;
        host.StartCoroutine(Ticks());
        // Ten waits add up to 0.25 s, or 15 frames, plus one to spare. At two frames per wait they
        // would need 20, so this count fails if the overshoot is lost.
        h.Step(16);
        Assert.Equal(10, ends.Count);
        Assert.InRange(ends[^1] - start, 0.25 - 1e-6, 0.25 + 1.0 / 60 + 1e-6);
    }

    [Fact]
    public void Routines_stop_with_their_object_and_a_routine_can_wait_for_another()
    {
        using var h = new EngineHarness();
        var host = new GameObject("host").AddComponent<Host>();
        h.Step();
        var log = new List<string>();
        var inner = host.StartCoroutine(Mark(log, "inner", new WaitForSeconds(0.1f)));
        host.StartCoroutine(Mark(log, "outer", inner));
        h.Step(8);
        Assert.Equal(2, log.Count);
        // Equal frame numbers mean the outer routine resumes in the very frame the inner one ends,
        // not one later.
        Assert.Equal(log[0].Split('@')[1], log[1].Split('@')[1]);

        var stopped = host.StartCoroutine(Mark(log, "never", new WaitForSeconds(0.1f)));
        // Deactivated before the 0.1 s are over; the 20 frames that follow are far more than the 6
        // the wait would need.
        host.gameObject.SetActive(false);
        h.Step(20);
        Assert.False(stopped.IsRunning);
        Assert.DoesNotContain(log, l => l.StartsWith("never"));
    }

    [Fact]
    public void Tweens_by_id_pause_play_complete_and_kill_and_real_time_ones_run_while_frozen()
    {
        using var h = new EngineHarness();
        float a = 0, b = 0, c = 0;
        var completed = new List<string>();
        Tweens.To(() => a, v => a = v, 10f, 1f).SetId("group").SetEase(Ease.Linear).OnComplete(() => completed.Add("a"));
        Tweens.To(() => b, v => b = v, 10f, 1f).SetId("group").SetEase(Ease.Linear).OnComplete(() => completed.Add("b"));
        Tweens.To(() => c, v => c = v, 10f, 1f).SetUpdate(true).SetEase(Ease.Linear);
        h.Step(31);
        // The value grows by 10/60, about 0.167, per frame. Thirty advancing frames give 5.0,
        // while 31 would give 5.17 and miss the range, so the first frame adds nothing.
        Assert.InRange(a, 4.9f, 5.1f);
        Assert.Equal(2, Tweens.Pause("group"));
        h.Step(10);
        Assert.InRange(a, 4.9f, 5.1f);
        Tweens.Play("group");
        EngineTime.timeScale = 0f;
        h.Step(10);
        Assert.InRange(a, 4.9f, 5.1f);
        // c ignores both the pause and the zero time scale: 51 frames, the first without progress,
        // give 50/60 of 10, about 8.33.
        Assert.InRange(c, 8.0f, 8.7f);
        EngineTime.timeScale = 1f;
        Tweens.Complete("group");
        Assert.Equal(10f, a);
        Assert.Equal(10f, b);
        Assert.Equal(new[] { "a", "b" }, completed);
        // Completing removed both tweens, so there is nothing left under this id to kill.
        Assert.Equal(0, Tweens.Kill("group"));
    }

    [Fact]
    public void Delays_and_delayed_calls_wait_before_they_start()
    {
        using var h = new EngineHarness();
        float v = 0;
        var called = 0;
        Tweens.To(() => v, x => v = x, 1f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        Tweens.DelayedCall(0.25f, () => called++);
        // Enough for the 0.25 s call, but still inside the tween's 0.5 s delay, so v has not
        // moved.
        h.Step(16);
        Assert.Equal(1, called);
        Assert.Equal(0f, v);
        // That makes 62 frames, just over the 1 s that delay and duration take together.
        h.Step(46);
        Assert.Equal(1f, v);
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_tween_linked_to_an_object_dies_with_it()
    {
        using var h = new EngineHarness();
        var go = new GameObject("moving");
        // No SetLink is called here: a tween made through the transform is tied to its object
        // already.
        var t = go.transform.TweenMoveX(5f, 1f);
        h.Step(10);
        GameObject.Destroy(go);
        // The object goes at the end of the first frame; the second shows that the tween has gone
        // too, long before its 1 s is up.
        h.Step(2);
        Assert.False(t.IsActive);
        Assert.Equal(0, h.Loop.RunningTweens);
    }
}
