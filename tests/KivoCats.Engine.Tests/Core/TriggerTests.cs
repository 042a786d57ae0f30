using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Physics;

namespace KivoCats.Engine.Tests.Core;

public class TriggerTests
{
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
        note!.gameObject.SetActive(false);
        h.Step();
        Assert.Equal(new[] { "cat:Exit note" }, Contacts(journal));
        journal.Clear();
        note.gameObject.SetActive(true);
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
            Physics2D.IgnoreTags("Note", "Note");
        });
        h.Step(2);
        Assert.Empty(Contacts(journal));
    }
}
