/*
 * Checks object pooling, scene changes, loop disposal, frame timing and the loop's handling of
 * keys. Apart from the pool test, each test drives a harness and then reads engine state that is
 * static, such as SceneManager, Time and Input, so a harness must be disposed before the next one
 * is built. Ticker serves as a sign of life: its coroutine counts how often it is resumed, which
 * shows whether a routine survived a scene load.
 */
using System.Collections;
using KivoCats.Engine.Core;
using KivoCats.Engine.Routines;
using KivoCats.Engine.Tweening;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Engine.Tests.Core;

public class PoolSceneAndLoopTests
{
    private sealed class Ticker : Behaviour
    {
        public int Ticks { get; private set; }

        public IEnumerator Forever()
        {
            while (true)
            {
                // Counted before the yield, so Ticks grows by one for each resume and stands still
                // once the routine is stopped.
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Pool_hands_back_the_most_recent_refuses_a_double_release_and_drops_beyond_its_size()
    {
        var made = 0;
        var dropped = new List<string>();
        // The factory numbers its items, so the three takes below give item0, item1 and item2.
        // Releasing the first two fills the pool's two places.
        var pool = new ObjectPool<string>(() => "item" + made++, onDrop: dropped.Add, maxSize: 2);
        var a = pool.Take();
        var b = pool.Take();
        var c = pool.Take();
        Assert.True(pool.Release(a));
        Assert.True(pool.Release(b));
        Assert.False(pool.Release(b));
        // With the pool full, the release is still accepted and returns true, but item2 goes to
        // onDrop instead of being stored.
        Assert.True(pool.Release(c));
        Assert.Equal(new[] { "item2" }, dropped);
        Assert.Same(b, pool.Take());
        Assert.Same(a, pool.Take());
        // Three taken, three released and two taken again leaves two; the refused second release
        // of b does not count.
        Assert.Equal(2, pool.CountActive);
    }

    [Fact]
    public void Loading_a_scene_destroys_its_objects_routines_and_tweens_but_keeps_persistent_ones()
    {
        using var h = new EngineHarness();
        Ticker? kept = null;
        Ticker? lost = null;
        SceneManager.RegisterScene("A", () =>
        {
            var p = new GameObject("persistent");
            GameObject.DontDestroyOnLoad(p);
            kept = p.AddComponent<Ticker>();
            lost = new GameObject("local").AddComponent<Ticker>();
        });
        SceneManager.RegisterScene("B", () => { });
        SceneManager.LoadScene("A");
        h.Step();
        kept!.StartCoroutine(kept.Forever());
        lost!.StartCoroutine(lost.Forever());
        float x = 0, y = 0;
        Tweens.To(() => x, v => x = v, 1f, 10f);
        // Only y's tween is linked to the persistent object, and that decides which of the two
        // survives the load. Both last 10 s, so neither can finish by itself in the few frames
        // below.
        Tweens.To(() => y, v => y = v, 1f, 10f).SetLink(kept.gameObject);
        var loaded = new List<string>();
        SceneManager.sceneLoaded += s => loaded.Add(s.name);
        var op = SceneManager.LoadSceneAsync("B");
        // The asynchronous load only queues the change: isDone and sceneLoaded wait for the next
        // frame.
        Assert.False(op!.isDone);
        Assert.Empty(loaded);
        h.Step();
        Assert.True(op.isDone);
        Assert.Equal(new[] { "B" }, loaded);
        Assert.False(lost.IsAlive);
        Assert.True(kept.IsAlive);
        // Counts are taken after the load, so the five frames that follow measure only what still
        // runs: kept gains exactly 5, lost gains 0.
        var keptTicks = kept.Ticks;
        var lostTicks = lost.Ticks;
        var xAt = x;
        h.Step(5);
        Assert.Equal(keptTicks + 5, kept.Ticks);
        Assert.Equal(lostTicks, lost.Ticks);
        Assert.Equal(xAt, x);
        Assert.True(y > 0f);
        Assert.Equal(1, h.Loop.RunningTweens);
        Assert.Same(kept.gameObject, GameObject.Find("persistent"));
        Assert.Null(GameObject.Find("local"));
    }

    [Fact]
    public void A_disposed_loop_leaves_nothing_alive_so_a_static_singleton_of_it_gives_way_to_the_next_run()
    {
        Ticker kept, added;
        // The inner block disposes the first harness before the checks and before the second one
        // is built.
        using (var first = new EngineHarness())
        {
            kept = new GameObject("kept").AddComponent<Ticker>();
            first.Step();
            // Added in the last frame, never taken in by the world.
            added = new GameObject("late").AddComponent<Ticker>();
        }
        Assert.False(kept.IsAlive);
        Assert.False(kept.gameObject.IsAlive);
        Assert.False(added.IsAlive);
        using var second = new EngineHarness();
        var fresh = new GameObject("fresh").AddComponent<Ticker>();
        second.Step();
        Assert.True(fresh.IsAlive);
    }

    [Fact]
    public void Headless_loop_steps_a_fixed_sixtieth_and_stops_at_its_limits()
    {
        using var h = new EngineHarness();
        h.Loop.Run(maxSeconds: 2);
        // Two seconds hold 120 steps of 1/60 s, so the frame counter reads one more than the
        // number of steps the clock has advanced.
        Assert.Equal(121, EngineTime.frameCount);
        Assert.InRange(EngineTime.unscaledTime, 2 - 1e-9, 2 + 1e-9);
        Assert.Equal(1f / 60f, EngineTime.unscaledDeltaTime, 5);
        EngineTime.timeScale = 0.5f;
        h.Step();
        Assert.Equal(1f / 120f, EngineTime.deltaTime, 5);
        h.Platform.HeadlessClock.Stall(5);
        h.Step();
        // The time scale is still 0.5, yet the expected value is the full maximum and not half of
        // it: 5 s scaled to 2.5 s is then cut to the limit.
        Assert.Equal(EngineTime.maximumDeltaTime, EngineTime.deltaTime, 5);
    }

    [Fact]
    public void F11_toggles_full_screen_and_the_keys_drive_one_virtual_finger_per_half()
    {
        using var h = new EngineHarness();
        var input = h.Platform.HeadlessInput;
        input.SetKey(Input.Key.F11, true);
        h.Step();
        Assert.True(h.Platform.HeadlessWindow.IsFullscreen);
        input.SetKey(Input.Key.F11, false);

        // D drives the left finger to the right and the Left arrow drives the right finger to the
        // left, so the two head for each other.
        input.SetKey(Input.Key.D, true);
        input.SetKey(Input.Key.Left, true);
        h.Step();
        Assert.Equal(2, Input.Input.pointerCount);
        Assert.All(Enumerable.Range(0, 2), i => Assert.Equal(Input.PointerPhase.Began, Input.Input.GetPointer(i).phase));
        h.Step(60);
        // A second of travel at two field widths a second ends each finger at the edge of its own half.
        var left = Input.Input.GetPointer(0);
        var right = Input.Input.GetPointer(1);
        Assert.Equal(Input.Pointer.LeftVirtualId, left.fingerId);
        // The halves meet at X = 540. The ranges on either side of it show that each finger
        // stopped at the border without crossing.
        Assert.InRange(left.position.X, 530f, 540f);
        Assert.InRange(right.position.X, 540f, 550f);
        // Only D is let go, so only the finger at index 0 ends.
        input.SetKey(Input.Key.D, false);
        h.Step();
        Assert.Equal(Input.PointerPhase.Ended, Input.Input.GetPointer(0).phase);
    }
}
