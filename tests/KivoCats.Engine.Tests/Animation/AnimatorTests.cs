using KivoCats.Engine.Animation;
using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Tests.Animation;

public class AnimatorTests
{
    // Four states over the arm skeleton: a looping rest, a one-shot wave that returns by exit time, a state whose
    // animation an int picks, and an empty one; any-state ways in by an int value and by a restarting trigger.
    private const string Controllers = """
    {"controllers": [{"name": "arm", "track": 0, "default": "Rest",
      "parameters": [{"name": "go", "type": "trigger"}, {"name": "held", "type": "bool"}, {"name": "count", "type": "int", "default": 1},
                     {"name": "pull", "type": "float"}, {"name": "again", "type": "trigger"}],
      "states": [
        {"name": "Rest", "animation": "lift", "loop": true, "transitions": [
          {"to": "Wave", "duration": 0.2, "conditions": [{"parameter": "go", "mode": "if"}]},
          {"to": "Pick", "conditions": [{"parameter": "pull", "mode": "greater", "threshold": 0.5}, {"parameter": "held", "mode": "if"}]}]},
        {"name": "Wave", "animation": "wave", "loop": false, "speed": 2, "transitions": [{"to": "Rest", "exitTime": 1, "duration": 0.1}]},
        {"name": "Pick", "animations": ["wave", "lift"], "variant": "count", "loop": true},
        {"name": "Empty"}
      ],
      "anyState": [{"to": "Empty", "conditions": [{"parameter": "count", "mode": "equals", "threshold": 5}]},
                   {"to": "Wave", "toSelf": true, "conditions": [{"parameter": "again", "mode": "if"}]}]
    }]}
    """;

    private static SkeletonData Skeleton() => SkeletonJson.Read(AnimationStateTests.Fixture)!;

    private static (Animator Animator, AnimationState State) Make()
    {
        var skeleton = Skeleton();
        var data = AnimatorControllerJson.Read(Controllers, skeleton)!["arm"];
        var state = new AnimationState(skeleton);
        return (new Animator(data, state), state);
    }

    // One frame as the game runs it: the machine decides, then the tracks move on.
    private static void Frame(Animator a, AnimationState s, float dt)
    {
        a.Update(dt);
        s.Update(dt);
    }

    [Fact]
    public void Triggers_lead_through_transitions_once_wait_for_a_way_out_and_exit_times_wait_for_the_clip()
    {
        var (a, s) = Make();
        Assert.Equal("Rest", a.CurrentStateName);
        // Made, it takes the track only when it first runs.
        Assert.Null(s.GetCurrent(0));
        Frame(a, s, 0.01f);
        Assert.Equal("lift", s.GetCurrent(0)!.Animation.Name);

        a.SetTrigger("go");
        Frame(a, s, 0.01f);
        Assert.True(a.IsInState("Wave"));
        var wave = s.GetCurrent(0)!;
        Assert.Equal(2f, wave.TimeScale);
        Assert.Equal(0.2f, wave.MixDuration);
        Assert.False(a.IsTriggerSet("go"));

        // Set while no way out of Wave uses it, the trigger waits and is taken back in Rest.
        a.SetTrigger("go");
        Frame(a, s, 0.4f);
        Assert.True(a.IsInState("Wave"));
        // A 1 s wave at speed 2 is done after 0.5 s.
        Frame(a, s, 0.15f);
        Frame(a, s, 0f);
        Assert.True(a.IsInState("Rest"));
        Frame(a, s, 0.01f);
        Assert.True(a.IsInState("Wave"));

        // An any-state way that may restart its own state does; the clip starts again.
        Frame(a, s, 0.2f);
        a.SetTrigger("again");
        Frame(a, s, 0f);
        Assert.Equal(0f, s.GetCurrent(0)!.TrackTime);
        a.ResetTrigger("again");
        Assert.False(a.IsTriggerSet("again"));
    }

    [Fact]
    public void Bools_ints_and_floats_choose_states_and_variants_and_play_and_rebind_jump()
    {
        var (a, s) = Make();
        a.SetFloat("pull", 0.6f);
        Frame(a, s, 0.01f);
        Assert.True(a.IsInState("Rest"));
        a.SetBool("held", true);
        Frame(a, s, 0.01f);
        Assert.True(a.IsInState("Pick"));
        // count 1 picks the second animation.
        Assert.Equal("lift", s.GetCurrent(0)!.Animation.Name);
        a.Speed = 0.5f;
        Assert.Equal(0.5f, s.GetCurrent(0)!.TimeScale);

        a.SetInteger("count", 5);
        Frame(a, s, 0.01f);
        Assert.True(a.IsInState("Empty"));
        Assert.Null(s.GetCurrent(0));
        // Already there, an any-state way that may not restart its state leaves it be.
        Frame(a, s, 0.01f);
        Assert.True(a.IsInState("Empty"));

        a.SetInteger("count", 0);
        Assert.True(a.Play("Pick"));
        Assert.Equal("wave", s.GetCurrent(0)!.Animation.Name);
        Assert.Equal(0.5f, s.GetCurrent(0)!.TimeScale);
        Assert.False(a.Play("Sleep"));

        a.Rebind();
        Assert.True(a.IsInState("Rest"));
        Assert.Equal(1, a.GetInteger("count"));
        Assert.False(a.GetBool("held"));
        Assert.Equal(0f, a.GetFloat("pull"));
    }

    [Fact]
    public void Events_of_its_own_track_reach_the_receivers_of_their_name_while_it_is_on()
    {
        var (a, s) = Make();
        var middles = 0;
        var starts = 0;
        Action middle = () => middles++;
        a.AddEventReceiver("middle", middle);
        a.AddEventReceiver("start", () => starts++);
        // The same clip on another track is someone else's.
        s.SetAnimation(1, "wave", false);
        a.Play("Wave");
        Frame(a, s, 0.3f);
        Assert.Equal(1, starts);
        Assert.Equal(1, middles);

        a.RemoveEventReceiver("middle", middle);
        a.Play("Wave");
        Frame(a, s, 0.3f);
        Assert.Equal(2, starts);
        Assert.Equal(1, middles);

        a.enabled = false;
        a.Play("Wave");
        a.SetTrigger("go");
        Frame(a, s, 0.3f);
        Assert.Equal(2, starts);
        // Off, it takes no transition either.
        Assert.True(a.IsTriggerSet("go"));
    }

    [Theory]
    [InlineData("\"animation\": \"lift\"", "\"animation\": \"jump\"", "lacks: jump")]
    [InlineData("\"to\": \"Pick\"", "\"to\": \"Grab\"", "unknown state Grab")]
    [InlineData("{\"parameter\": \"held\", \"mode\": \"if\"}", "{\"parameter\": \"grip\", \"mode\": \"if\"}", "unknown parameter grip")]
    [InlineData("{\"parameter\": \"go\", \"mode\": \"if\"}", "{\"parameter\": \"go\", \"mode\": \"greater\"}", "tests the trigger go with greater")]
    [InlineData("{\"parameter\": \"held\", \"mode\": \"if\"}", "{\"parameter\": \"held\", \"mode\": \"equals\"}", "tests the bool held with equals")]
    [InlineData("{\"name\": \"Empty\"}", "{\"name\": \"Rest\"}", "two states named Rest")]
    [InlineData("\"default\": \"Rest\"", "\"default\": \"Sleep\"", "starts in an unknown state Sleep")]
    [InlineData("\"exitTime\": 1, ", "", "neither a condition nor an exit time")]
    [InlineData("\"duration\": 0.2", "\"duration\": -1", "fades for -1")]
    [InlineData("\"variant\": \"count\"", "\"variant\": \"held\"", "no int parameter")]
    [InlineData("\"type\": \"bool\"", "\"type\": \"flag\"", "unknown type flag")]
    [InlineData("\"controllers\": [", "\"controllers\": [{\"name\": ", "could not be read")]
    public void A_faulty_controller_is_refused_whole_with_a_reason(string find, string replace, string reason)
    {
        var lines = new List<string>();
        Log.ToConsole = false;
        void Keep(EngineLogLevel level, string m) => lines.Add(m);
        Log.OnMessage += Keep;
        try
        {
            var json = Controllers.Replace(find, replace);
            Assert.NotEqual(Controllers, json);
            Assert.Null(AnimatorControllerJson.Read(json, Skeleton()));
            Assert.Contains(lines, l => l.StartsWith("Animator controllers could not be read", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        }
        finally
        {
            Log.OnMessage -= Keep;
        }
    }
}
