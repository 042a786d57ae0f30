/*
 * Checks which trigger callbacks 2D colliders receive as objects move, sleep, go inactive, change
 * tag or are destroyed. In the scenario tests, Body pairs a collider with a Recorder that writes
 * into a shared journal; a test moves something, steps the harness, and compares the journal's
 * contact lines. Contacts are worked out during a step, so a change shows only after the next
 * Step, and the journal is cleared in between so that an assertion sees just the latest events.
 * The sweep test compares a crowded field with a check of all pairs after every step.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Physics;

namespace KivoCats.Engine.Tests.Core;

public class TriggerTests
{
    /// <summary>
    /// The collider is one unit across in either form, centred on the object, so two boxes overlap
    /// while their centres are less than 1 apart on both axes. Callers pass the same journal to
    /// both bodies, which is what lets a test check the order of events between them.
    /// </summary>
    private static Recorder Body(string name, List<string> journal, Vector3 at, bool circle = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        if (circle)
        {
            go.AddComponent<CircleCollider2D>().radius = 0.5f;
        }
        else
        {
            go.AddComponent<BoxCollider2D>().size = Vector2.One;
        }
        var r = go.AddComponent<Recorder>();
        r.Journal = journal;
        return r;
    }

    /// <summary>
    /// The journal also holds other events, such as note:OnDestroy. The match is on the whole
    /// entry, object names included, so a body whose name contains Enter, Stay or Exit would let
    /// its unrelated events through.
    /// </summary>
    private static List<string> Contacts(List<string> journal) =>
        journal.Where(e => e.Contains("Enter") || e.Contains("Stay") || e.Contains("Exit")).ToList();

    [Fact]
    public void Enter_stay_and_exit_reach_both_objects()
    {
        var journal = new List<string>();
        Recorder? mover = null;
        using var h = new EngineHarness(() =>
        {
            Body("cat", journal, Vector3.Zero);
            mover = Body("note", journal, new Vector3(0, 3, 0), circle: true);
        });
        h.Step();
        Assert.Empty(Contacts(journal));
        // The cat's top edge is at 0.5 and the circle's lowest point is now 0.8 - 0.5 = 0.3, so
        // they overlap. The first step of a contact gives Enter alone; Stay starts with the step
        // after.
        mover!.transform.position = new Vector3(0.2f, 0.8f, 0);
        h.Step();
        Assert.Equal(new[] { "cat:Enter note", "note:Enter cat" }, Contacts(journal));
        journal.Clear();
        h.Step();
        Assert.Equal(new[] { "cat:Stay note", "note:Stay cat" }, Contacts(journal));
        journal.Clear();
        mover.transform.position = new Vector3(0, -3, 0);
        h.Step();
        Assert.Equal(new[] { "cat:Exit note", "note:Exit cat" }, Contacts(journal));
    }

    [Fact]
    public void A_collider_destroyed_while_touching_gives_its_partner_an_exit()
    {
        var journal = new List<string>();
        Recorder? note = null;
        using var h = new EngineHarness(() =>
        {
            Body("cat", journal, Vector3.Zero);
            note = Body("note", journal, new Vector3(0, 0.5f, 0));
        });
        h.Step();
        Assert.Contains("cat:Enter note", journal);
        journal.Clear();
        // The step that carries out the destroy gives the cat neither Stay nor Exit. Its Exit
        // comes one step later, and the note, gone by then, hears none.
        GameObject.Destroy(note!.gameObject);
        h.Step();
        Assert.Empty(Contacts(journal));
        Assert.Contains("note:OnDestroy", journal);
        journal.Clear();
        h.Step();
        Assert.Equal(new[] { "cat:Exit note" }, Contacts(journal));
    }

    [Fact]
    public void A_deactivated_collider_exits_and_enters_again_when_reactivated()
    {
        var journal = new List<string>();
        Recorder? note = null;
        using var h = new EngineHarness(() =>
        {
            Body("cat", journal, Vector3.Zero);
            note = Body("note", journal, new Vector3(0.5f, 0, 0));
        });
        h.Step();
        journal.Clear();
        // Unlike a destroy, deactivation ends the contact in the very next step. The inactive note
        // gets no Exit of its own, so a behaviour that counts its partners cannot rely on one
        // here.
        note!.gameObject.SetActive(false);
        h.Step();
        Assert.Equal(new[] { "cat:Exit note" }, Contacts(journal));
        journal.Clear();
        note.gameObject.SetActive(true);
        h.Step();
        Assert.Equal(new[] { "cat:Enter note", "note:Enter cat" }, Contacts(journal));
    }

    [Fact]
    public void A_sleeping_collider_stays_enabled_but_meets_nothing_until_it_wakes()
    {
        var journal = new List<string>();
        Recorder? note = null;
        using var h = new EngineHarness(() =>
        {
            Body("cat", journal, Vector3.Zero);
            note = Body("note", journal, new Vector3(0.5f, 0, 0));
        });
        h.Step();
        journal.Clear();
        var trigger = note!.GetComponent<BoxCollider2D>()!;
        trigger.sleeping = true;
        h.Step();
        // Both sides hear the contact end, as the sleeper's behaviours stay enabled.
        Assert.Equal(new[] { "cat:Exit note", "note:Exit cat" }, Contacts(journal));
        journal.Clear();
        // The new place still overlaps the cat, so the two silent steps are due to the sleep and
        // not to distance.
        note.transform.position = new Vector3(0, 0.2f, 0);
        h.Step(2);
        Assert.Empty(Contacts(journal));
        Assert.True(trigger.enabled);
        // Asked while asleep, its bounds are where it is now, not where the step last saw it.
        Assert.Equal(0.2f - 0.5f, trigger.bounds.y, 5);
        trigger.sleeping = false;
        h.Step();
        Assert.Equal(new[] { "cat:Enter note", "note:Enter cat" }, Contacts(journal));
    }

    [Fact]
    public void Ignored_tag_pairs_never_touch()
    {
        var journal = new List<string>();
        using var h = new EngineHarness(() =>
        {
            Body("n1", journal, Vector3.Zero).gameObject.tag = "Note";
            Body("n2", journal, Vector3.Zero).gameObject.tag = "Note";
            // Both bodies sit on the same spot, so only the ignored pair keeps them apart. A
            // second step makes sure that no late Enter or Stay follows.
            Physics2D.IgnoreTags("Note", "Note");
        });
        h.Step(2);
        Assert.Empty(Contacts(journal));
    }
}

public class TriggerSweepTests
{
    /// <summary>Counts the partners an object is touching, as its callbacks tell it.</summary>
    private sealed class Toucher : Behaviour
    {
        public HashSet<GameObject> Touching { get; } = new();

        /// <summary>
        /// Add returns false for a partner already in the set, and Remove for one that is not
        /// there, so a repeated Enter or an Exit without its Enter fails here, even if the final
        /// set would look right.
        /// </summary>
        protected internal override void OnTriggerEnter2D(Collider2D other) => Assert.True(Touching.Add(other.gameObject));

        protected internal override void OnTriggerExit2D(Collider2D other) => Assert.True(Touching.Remove(other.gameObject));
    }

    /// <summary>
    /// Lanes of falling boxes (one x each, as notes have), a tall floor and a wide thin bar, with the boxes
    /// told never to touch each other: every step's contacts are exactly the overlapping pairs a check of all
    /// pairs finds, while the field turns from tall to wide and the sweep changes its axis, and while some boxes
    /// change their tag on the way (from then on they touch the other boxes, and later again do not).
    /// </summary>
    [Fact]
    public void The_sweep_reports_exactly_the_overlapping_pairs_whichever_axis_it_uses()
    {
        // The fixed seed gives the same field on each run, so a failing step number can be
        // reproduced.
        var random = new Random(22);
        var bodies = new List<(GameObject Go, Toucher Touch, Vector2 Size)>();
        using var h = new EngineHarness(() =>
        {
            Physics2D.IgnoreTags("Note", "Note");
            void Add(string tag, Vector2 at, Vector2 size)
            {
                var go = new GameObject(tag + bodies.Count) { tag = tag };
                go.transform.position = new Vector3(at.X, at.Y, 0);
                go.AddComponent<BoxCollider2D>().size = size;
                bodies.Add((go, go.AddComponent<Toucher>(), size));
            }
            // The floor's top edge is at -23.5 + 20 = -3.5 and the bar lies just below zero, so
            // falling notes pass through the bar and then sink into the floor. These two must be
            // added first: the tag changes below start at index 2 to leave them out.
            Add("Floor", new Vector2(0, -23.5f), new Vector2(14, 40));
            Add("Bar", new Vector2(0, -0.3f), new Vector2(12, 0.1f));
            for (var i = 0; i < 120; i++)
            {
                // Six lanes at x = -5, -3, -1, 1, 3 and 5, with notes 0.8 wide: notes of different
                // lanes cannot meet while falling, but those in one lane can.
                Add("Note", new Vector2(-5 + i % 6 * 2, random.NextSingle() * 30 - 5), new Vector2(0.8f, 0.8f));
            }
        });
        for (var step = 0; step < 200; step++)
        {
            if (step is 40 or 140 or 170)
            {
                // Ten notes, at indices 2, 5, up to 29. The tag is changed before the step, so
                // that same step must already report contacts by the new tag, including for notes
                // that overlap and have not parted.
                for (var i = 2; i < 30; i += 3)
                {
                    bodies[i].Go.tag = step == 170 ? "Note" : "Loose";
                }
            }
            foreach (var b in bodies.Where(b => b.Go.tag is "Note" or "Loose"))
            {
                // Growing by 1.05 a step for 100 steps multiplies x by about 131, while y shrinks
                // towards zero, so a tall stack becomes a long flat row.
                var p = b.Go.transform.position;
                // The first half falls down the lanes; the second spreads the notes sideways, a wide field.
                b.Go.transform.position = step < 100 ? new Vector3(p.X, p.Y - 0.2f, 0) : new Vector3(p.X * 1.05f + random.NextSingle() - 0.5f, p.Y * 0.9f, 0);
            }
            h.Step();
            foreach (var (go, touch, size) in bodies)
            {
                // Only a pair of two Note tags is left out; Loose with Loose and Loose with Note
                // both count.
                var expected = bodies.Where(o => o.Go != go && !(go.tag == "Note" && o.Go.tag == "Note")
                    && Rect(go, size).Overlaps(Rect(o.Go, o.Size))).Select(o => o.Go).ToHashSet();
                Assert.True(expected.SetEquals(touch.Touching), "step " + step + ": " + go.name + " touches " + touch.Touching.Count + ", overlaps " + expected.Count);
            }
        }
    }

    /// <summary>
    /// Built from the size the test asked for and the present position, not from the collider's own
    /// bounds, so an error in those bounds cannot hide itself.
    /// </summary>
    private static KivoCats.Engine.Rendering.Rect Rect(GameObject go, Vector2 size) =>
        KivoCats.Engine.Rendering.Rect.FromCenter(new Vector2(go.transform.position.X, go.transform.position.Y), size);
}
