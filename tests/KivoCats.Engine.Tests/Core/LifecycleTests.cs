/*
 * Pins down the order in which the engine delivers lifecycle callbacks, and how child transforms
 * follow their parents. The callback tests share one pattern: Recorders write to a common journal,
 * the harness steps whole frames, and the journal is compared with an exact sequence. The journal
 * is cleared between phases, so each comparison covers only what happened since the last clear.
 * The transform test needs no frames and reads positions directly.
 */
using KivoCats.Engine.Core;

namespace KivoCats.Engine.Tests.Core;

public class LifecycleTests
{
    private static Recorder Make(string name, List<string> journal)
    {
        // The journal is assigned after AddComponent, yet Awake is still recorded, because objects
        // are woken later as a batch and not inside this call.
        var r = new GameObject(name).AddComponent<Recorder>();
        r.Journal = journal;
        return r;
    }

    [Fact]
    public void A_batch_gets_every_Awake_before_any_OnEnable_and_Start_before_the_first_Update()
    {
        var journal = new List<string>();
        using var h = new EngineHarness(() =>
        {
            Make("a", journal);
            Make("b", journal);
        });
        // No frame has run yet: loading the scene in the harness constructor produced these four
        // entries.
        Assert.Equal(new[] { "a:Awake", "b:Awake", "a:OnEnable", "b:OnEnable" }, journal);
        journal.Clear();
        h.Step();
        Assert.Equal(new[] { "a:Start", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate" }, journal);
    }

    [Fact]
    public void Destroy_during_Update_stops_callbacks_at_once_and_runs_OnDisable_and_OnDestroy_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        Recorder? b = null;
        using var h = new EngineHarness(() =>
        {
            var a = Make("a", journal);
            b = Make("b", journal);
        });
        h.Step();
        journal.Clear();
        var aRec = GameObject.Find("a")!.GetComponent<Recorder>()!;
        // a updates before b, so b is marked while its own Update is still to come in this frame.
        // That is why the expected list has neither Update nor LateUpdate for b.
        aRec.OnUpdateDo = _ => GameObject.Destroy(b!.gameObject);
        h.Step();
        Assert.Equal(new[] { "a:Update", "a:LateUpdate", "b:OnDisable", "b:OnDestroy" }, journal);
        Assert.False(b!.IsAlive);
        journal.Clear();
        h.Step();
        Assert.DoesNotContain(journal, e => e.StartsWith("b:"));
    }

    [Fact]
    public void Objects_made_during_a_frame_wake_in_the_next_and_start_before_their_first_Update()
    {
        var journal = new List<string>();
        var made = false;
        using var h = new EngineHarness(() =>
        {
            var a = Make("a", journal);
            a.OnUpdateDo = _ =>
            {
                // The hook runs in each frame, so the flag limits it to a single new object.
                if (!made)
                {
                    made = true;
                    Make("late", journal);
                }
            };
        });
        h.Step();
        Assert.DoesNotContain("late:Awake", journal);
        journal.Clear();
        h.Step();
        // The newcomer wakes, enables and starts ahead of all updates, then takes its place behind
        // a in the Update and LateUpdate rounds.
        Assert.Equal(new[] { "late:Awake", "late:OnEnable", "late:Start", "a:Update", "late:Update", "a:LateUpdate", "late:LateUpdate" }, journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_a_behaviour_disabled_before_its_first_frame_starts_when_enabled()
    {
        var journal = new List<string>();
        Recorder? parent = null;
        Recorder? child = null;
        using var h = new EngineHarness(() =>
        {
            parent = Make("p", journal);
            child = Make("c", journal);
            child.transform.SetParent(parent.transform);
        });
        h.Step();
        journal.Clear();
        parent!.gameObject.SetActive(false);
        Assert.Equal(new[] { "p:OnDisable", "c:OnDisable" }, journal);
        h.Step();
        // Still the two OnDisable entries: a frame with both objects inactive adds nothing.
        Assert.Equal(2, journal.Count);
        parent.gameObject.SetActive(true);
        // Cleared after the reactivation so that its entries stay out of the next comparison.
        journal.Clear();

        var late = Make("x", journal);
        // Disabled before its first frame, x still gets Awake there, while OnEnable and Start are
        // held back until it is enabled.
        late.enabled = false;
        h.Step();
        Assert.Equal(new[] { "x:Awake", "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate" }, journal);
        journal.Clear();
        late.enabled = true;
        h.Step();
        Assert.Equal(new[] { "x:OnEnable", "x:Start", "p:Update", "c:Update", "x:Update", "p:LateUpdate", "c:LateUpdate", "x:LateUpdate" }, journal);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        using var h = new EngineHarness(() =>
        {
            Make("bad", journal).OnUpdateDo = _ => throw new InvalidOperationException("boom");
            Make("good", journal);
        });
        // Two frames show both effects: the exception keeps "good" neither from its update in the
        // same frame nor from the one in the next.
        h.Step(2);
        Assert.Equal(2, journal.Count(e => e == "good:Update"));
    }

    [Fact]
    public void Child_world_position_follows_parent_moves_rotation_and_scale()
    {
        using var h = new EngineHarness();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.transform.localPosition = new System.Numerics.Vector3(1, 0, 0);
        parent.transform.position = new System.Numerics.Vector3(10, 5, 0);
        parent.transform.localScale = new System.Numerics.Vector3(2, 2, 1);
        parent.transform.localRotation = 90f;
        // The local offset (1, 0) is scaled by 2 to (2, 0), turned by 90 degrees to (0, 2), then
        // moved by (10, 5), which gives (10, 7).
        var p = child.transform.position;
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(7f, p.Y, 3);
        // Detaching keeps the world position, so the local Y changes from 0 to 7.
        child.transform.SetParent(null);
        Assert.Equal(7f, child.transform.localPosition.Y, 3);
    }
}
