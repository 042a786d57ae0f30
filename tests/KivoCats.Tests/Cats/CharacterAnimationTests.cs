/*
 * Drives a cat's animation component by direct calls and state changes, then reads which animation
 * its tracks hold. Scene builds the cat inside a reduced gameplay scene and brings the state
 * machine to the action phase; the tests go on from there by stepping frames. Several checks
 * compare the track entry itself and not its name, because an animation that was restarted has the
 * same name but a new entry.
 */
using KivoCats.Cats;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Notes;
using KivoCats.Tests.Flow;

namespace KivoCats.Tests.Cats;

/// <summary>Which animation a cat plays when: bites, long notes, idles and flourishes, on the real skeleton.</summary>
public sealed class CharacterAnimationTests
{
    /// <summary>
    /// Written by the scene builder inside Scene, which has no other way to hand its component out.
    /// The next call replaces it, so tests keep the reference Scene returns.
    /// </summary>
    private static CharacterAnimation? cat;

    // Scene "Main" reduced to one animated cat, in a state machine that runs for real.
    private static (FlowScope Flow, StatesManager Machine, CharacterAnimation Cat) Scene(Action<CharacterAnimation>? tune = null)
    {
        var flow = new FlowScope();
        flow.StartStateMachine();
        var assets = GameAssets.Load(flow.Platform.Renderer);
        SceneManager.RegisterScene(StatesManager.gameplayScene, () =>
        {
            var go = new GameObject("Left Cat");
            var rig = CatRig.Build(assets.CatSkeleton!, assets.Sprites, "White_Cat", go.transform, "Cats");
            cat = go.AddComponent<CharacterAnimation>();
            cat.skeletonAnimation = rig;
            // Runs while the scene is being built, so a test's changes are in place before the
            // action phase is reached.
            tune?.Invoke(cat);
        });
        var machine = flow.ReachActionPhase();
        return (flow, machine, cat!);
    }

    /// <summary>
    /// Track 0 holds the body and track 1 the tail. An empty track reads as "", so a comparison
    /// fails with a readable message instead of a null reference.
    /// </summary>
    private static string Playing(CharacterAnimation c, int track = 0) => c.skeletonAnimation!.State.GetCurrent(track)?.Animation.Name ?? "";

    [Fact]
    public void A_note_reported_early_and_by_contact_bites_once_a_second_note_bites_again_and_the_cat_settles_back()
    {
        var (flow, machine, c) = Scene();
        using var _ = flow;
        Assert.True(machine.StartPlaying(null));
        flow.Step();
        Assert.Equal("idle_playing", Playing(c));
        c.EatShot(3);
        var bite = c.skeletonAnimation!.State.GetCurrent(0);
        flow.Step(3);
        // Id 3 again, three frames into its bite: the entry must be the same and its time already
        // above 0. Id 4 is another note, so its bite starts over from 0.
        c.EatShot(3);
        Assert.Same(bite, c.skeletonAnimation.State.GetCurrent(0));
        Assert.Equal(1.25f, bite!.TimeScale);
        Assert.True(bite.TrackTime > 0f);
        c.EatShot(4);
        Assert.Equal("eat_short", Playing(c));
        Assert.Equal(0f, c.skeletonAnimation.State.GetCurrent(0)!.TrackTime);
        // 0.4 s of bite at 1.25× is 0.32 s.
        flow.StepSeconds(0.3);
        Assert.Equal("eat_short", Playing(c));
        // 0.3 s was still inside the 0.32 s bite; 0.35 s in all is past it.
        flow.StepSeconds(0.05);
        Assert.Equal("idle_playing", Playing(c));
        // The mouth shows the bite's pictures while it plays.
        c.EatShot(5);
        flow.Step(2);
        Assert.Equal("mouth_open", c.skeletonAnimation.ShownPart("mouth"));
    }

    [Fact]
    public void A_long_note_begins_once_loops_while_eaten_and_ends_once_back_to_the_playing_idle()
    {
        var (flow, machine, c) = Scene();
        using var _ = flow;
        Assert.True(machine.StartPlaying(null));
        var note = new GameObject("long note");
        var longNote = note.AddComponent<LongNote>();
        // The id is the identity hash of the game object, while ExitCollision below is given the
        // LongNote component on it. Both must lead to the same note, or the end would not be
        // recognised.
        var id = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(note);
        c.StartEatingLongNote(id);
        var begin = c.skeletonAnimation!.State.GetCurrent(0);
        flow.Step(2);
        c.StartEatingLongNote(id);
        Assert.Same(begin, c.skeletonAnimation.State.GetCurrent(0));
        Assert.Equal("eat_long_begin", Playing(c));
        flow.StepSeconds(1.05);
        Assert.Equal("eat_long_loop", Playing(c));
        c.ExitCollision(longNote);
        var end = c.skeletonAnimation.State.GetCurrent(0);
        Assert.Equal("eat_long_end", end!.Animation.Name);
        // -1 stands for no long note being eaten, which is why the repeated exit finds nothing to
        // end.
        Assert.Equal(-1, c.longNoteId);
        // The early report of the end comes first; the contact's exit afterwards changes nothing.
        c.ExitCollision(longNote);
        Assert.Same(end, c.skeletonAnimation.State.GetCurrent(0));
        flow.StepSeconds(0.5);
        Assert.Equal("idle_playing", Playing(c));
        Assert.False(c.isEatingLongNote);
    }

    [Fact]
    public void The_game_states_choose_the_body_animation_and_a_visit_to_the_song_list_keeps_the_running_idle()
    {
        var (flow, machine, c) = Scene();
        using var _ = flow;
        Assert.Equal("idle_start", Playing(c));
        Assert.Equal("tail", Playing(c, 1));
        // Kept to prove that the idle ran on through the song list and back; its name alone would
        // also match a restarted idle.
        var idle = c.skeletonAnimation!.State.GetCurrent(0);
        Assert.True(machine.ChangeToSelectSongState());
        flow.StepSeconds(0.45);
        Assert.True(machine.ChangeToHome());
        flow.StepSeconds(0.45);
        Assert.Same(idle, c.skeletonAnimation.State.GetCurrent(0));
        Assert.True(machine.ChangeToActionPhase());
        flow.StepSeconds(0.45);
        Assert.True(machine.StartPlaying(null));
        flow.StepSeconds(0.45);
        Assert.Equal("idle_playing", Playing(c));
        Assert.True(machine.PauseGame(false));
        flow.Step();
        Assert.Equal("idle_start", Playing(c));
    }

    [Fact]
    public void With_one_flourish_it_comes_back_every_interval()
    {
        var (flow, _, c) = Scene(a =>
        {
            // With a single entry left, the flourish to look for is known beforehand.
            a.animIdleActions.Clear();
            a.animIdleActions.Add("idle_look");
        });
        using var _ = flow;
        var starts = new List<double>();
        var was = "";
        // 840 frames, 14 s at 60 a second: room for starts near 2.5, 7.5 and 12.5 s, but not for a
        // fourth near 17.5 s.
        for (var i = 0; i < 60 * 14; i++)
        {
            flow.Step();
            var now = Playing(c);
            // Only the frame where the name changes to idle_look counts as a start; the flourish
            // stays on the track for many frames.
            if (now == "idle_look" && was != "idle_look")
            {
                starts.Add(Engine.Time.Time.unscaledTime);
            }
            was = now;
        }
        // 2.5 s after idle began, then every 5 s from one start to the next (2 s of flourish, 3 s of idle).
        Assert.Equal(3, starts.Count);
        Assert.Equal(5.0, starts[1] - starts[0], 1);
        Assert.Equal(5.0, starts[2] - starts[1], 1);
    }
}
