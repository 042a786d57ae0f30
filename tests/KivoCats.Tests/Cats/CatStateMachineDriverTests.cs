/*
 * Plays the headless game and reads back, through each cat's CatAnimationDrivers, which state its
 * machines are in and which clip runs on the rig's tracks. Run starts a game with chosen cats,
 * Drivers finds a cat's drivers and Track names a clip; the two-body test needs none of them and
 * builds its own small scene on a FlowScope. Drivers reads GameplaySceneManager.instance, so the
 * tests first step the game until the gameplay scene is up. Actions are mostly followed by a step
 * or a short wait before the check, because the machines move on with game time.
 */
using System.Text.Json.Nodes;
using KivoCats.Cats;
using KivoCats.Economy;
using KivoCats.Engine.Animation;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Notes;
using KivoCats.Tests.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.Cats;

/// <summary>
/// Cats whose characters are made for the state machines (the grey cat on the left, the panda on the right) in
/// the whole game: grooming at home, the reactions to the game's states and to eating, and the hand-over between
/// the two drivers when the shop dresses a cat.
/// </summary>
public sealed class CatStateMachineDriverTests
{
    /// <summary>
    /// The defaults are the two characters that name an animator controller, so a plain Run() tests
    /// the state machines; passing White_Cat and Brown_Cat gives the direct driver instead. The
    /// stored ints mark the tutorials as done.
    /// </summary>
    private static GameRun Run(string left = "Grey_Cat", string right = "Panda_Cat", params string[] args) =>
        new(args, new JsonObject { ["TutorialPassed"] = 1, ["Tutorial_Songs"] = 1, ["Tutorial_Skins"] = 1 },
            storedStrings: new JsonObject { ["LeftCharacter"] = left, ["RightCharacter"] = right });

    /// <summary>
    /// Looks the cat up afresh on each call and throws when the gameplay scene is not loaded, so
    /// call it only after stepping to a state that has the cats.
    /// </summary>
    private static CatAnimationDrivers Drivers(bool isLeft) =>
        GameplaySceneManager.instance!.GetCharacter(isLeft)!.GetComponent<CatAnimationDrivers>()!;

    /// <summary>
    /// A track with nothing on it reads as an empty string, which is how the tests assert that a
    /// driver left a track alone.
    /// </summary>
    private static string Track(CatAnimationDrivers d, int track) => d.rig!.State.GetCurrent(track)?.Animation.Name ?? "";

    /// <summary>
    /// The left cat rests 2.5 s and the right 5 s before each 5 s of grooming. That gives the left
    /// 2.5 to 7.5 and 10 to 15, and the right 5 to 10 and then from 15 on.
    /// </summary>
    [Fact]
    public void At_home_the_left_cat_grooms_from_2_5_s_the_right_from_5_s_each_for_5_s_in_turn()
    {
        using var run = Run();
        run.StepUntilState(GameState.ActionPhase);
        var idleFrom = EngineTime.time;
        var left = Drivers(true);
        var right = Drivers(false);
        Assert.True(left.UsesAnimator && right.UsesAnimator);
        // While the machines steer the cat, the direct driver's component is switched off, so the
        // two do not both write to the rig.
        Assert.False(left.character!.enabled);

        // Only changes of state are kept, with their time since ActionPhase. Both flags start
        // false, so a cat already grooming at the first sample would show up as a change near zero
        // and fail the times below.
        var changes = new List<(bool Left, bool Grooming, double At)>();
        var was = (L: false, R: false);
        // Stopping at 16.2 s takes in the changes due at 15 s, but ends before the left cat's
        // third turn at 17.5 s.
        while (EngineTime.time - idleFrom < 16.2)
        {
            run.Step();
            var now = (L: left.BodyAnimator!.IsInState("LiemChanLauMat"), R: right.BodyAnimator!.IsInState("LiemChanLauMat"));
            if (now.L != was.L)
            {
                changes.Add((true, now.L, EngineTime.time - idleFrom));
            }
            if (now.R != was.R)
            {
                changes.Add((false, now.R, EngineTime.time - idleFrom));
            }
            // Samples the clip about half a second into the left cat's first turn. If the cat were
            // not grooming then, this check would be skipped, but the list of times would fail.
            if (now.L && EngineTime.time - idleFrom > 3.0 && EngineTime.time - idleFrom < 3.1)
            {
                // What the player sees: the paw-licking clip on the body's track.
                Assert.Equal("idle_groom", Track(left, 0));
            }
            was = now;
        }

        // The comparison also needs equal counts, so a missing or extra turn fails as surely as
        // one more than 0.1 s off.
        double[] Times(bool isLeft, bool grooming) => changes.Where(c => c.Left == isLeft && c.Grooming == grooming).Select(c => c.At).ToArray();
        Assert.Equal([2.5, 10.0], Times(true, true), (a, b) => Math.Abs(a - b) < 0.1);
        Assert.Equal([7.5, 15.0], Times(true, false), (a, b) => Math.Abs(a - b) < 0.1);
        Assert.Equal([5.0, 15.0], Times(false, true), (a, b) => Math.Abs(a - b) < 0.1);
        // The right cat's second turn starts at 15 s and is still running when sampling stops,
        // hence a single end.
        Assert.Equal([10.0], Times(false, false), (a, b) => Math.Abs(a - b) < 0.1);
    }

    /// <summary>
    /// Calls the controller and the face directly, in the order a note would report itself, so the
    /// timing does not depend on a song. The waits between checks let the clips run out, so they
    /// have to be revisited if clip lengths change.
    /// </summary>
    [Fact]
    public void The_machine_follows_the_game_and_a_bite_a_long_note_and_the_face_play_through_their_clips()
    {
        using var run = Run();
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(0.5);
        var d = Drivers(true);
        var body = d.BodyAnimator!;
        var face = d.faceAnimator!;
        var controller = d.controller!;
        var machine = run.Flow.Machine;

        Assert.True(machine.StartPlaying(null));
        run.Flow.Step(2);
        Assert.True(body.IsInState("Idle_Playing"));
        Assert.True(body.GetBool(CatFullSkeletonAnimController.IS_IDLE_PLAYING));
        Assert.Equal(0.1f, face.Speed);
        Assert.Equal("shadow_breathe", Track(d, 3));

        // The early report and the contact of one note bite once; the bite's own clip drives the face and ends it.
        controller.BiteNote(7);
        run.Step();
        // Keeps the track entry itself and not only its name: a restarted clip would be a new
        // entry with the same name, which Assert.Same below tells apart.
        var bite = d.rig!.State.GetCurrent(0);
        Assert.Equal("eat_short", bite!.Animation.Name);
        run.Flow.Step(3);
        controller.BiteNote(7);
        run.Step();
        Assert.Same(bite, d.rig.State.GetCurrent(0));
        Assert.True(face.IsInState("Face_EatShort"));
        controller.BiteNote(8);
        run.Step();
        // A different note id does start the bite again: the clip is back near its beginning,
        // although several steps have passed since the first bite.
        Assert.True(d.rig.State.GetCurrent(0)!.TrackTime < 0.05f);
        run.StepSeconds(0.45);
        Assert.True(body.IsInState("Idle_Playing"));
        Assert.True(face.IsInState("Face_Idle"));

        // A long note: begun early, confirmed by contact without a second start, looped, ended, back to idle.
        var note = new GameObject("long note");
        var longNote = note.AddComponent<LongNote>();
        // The early report and the contact carry the same id, taken from the object's identity,
        // and so count as one note. The exit calls further down take the LongNote component
        // instead.
        var id = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(note);
        controller.OnLongNoteEarly(id);
        run.Step();
        Assert.True(body.IsInState("EatLong_Begin"));
        var begin = d.rig.State.GetCurrent(0);
        controller.OnLongNoteContact(id);
        d.face!.OnLongNoteStart(id);
        run.Step();
        Assert.Same(begin, d.rig.State.GetCurrent(0));
        // One face loop (0.05 s of clip) per 0.25 s scoring step.
        Assert.Equal(0.2f, face.Speed, 3);
        // Long enough for the begin clip to finish and hand over to the loop; until
        // OnExitCollision the body stays in that loop.
        run.StepSeconds(0.4);
        Assert.True(body.IsInState("EatLong_Loop"));
        Assert.True(face.IsInState("Face_EatLong"));
        // Body and face are told of the exit separately, as they were of the contact; leaving out
        // one call would leave that half without its end.
        controller.OnExitCollision(longNote);
        d.face.OnExitCollision(longNote);
        run.Step();
        Assert.True(body.IsInState("EatLong_End"));
        Assert.True(face.IsInState("Face_AfterLong"));
        Assert.Equal(0.1f, face.Speed);
        run.StepSeconds(0.55);
        Assert.True(body.IsInState("Idle_Playing"));
        // The body is checked 0.55 s after the exit and the face only at 1.15 s, which leaves
        // Face_AfterLong time to play out.
        run.StepSeconds(0.6);
        Assert.True(face.IsInState("Face_Idle"));

        Assert.True(machine.ChangeToMissed());
        run.Flow.Step(2);
        Assert.True(body.IsInState("Miss_Object"));
        Assert.Equal("miss", Track(d, 0));
        Assert.False(body.GetBool(CatFullSkeletonAnimController.IS_IDLE_PLAYING));
    }

    /// <summary>
    /// Reaches the failure through the revive offer, where the body already shows the miss, and
    /// checks both cats because each body machine holds its own index.
    /// </summary>
    [Fact]
    public void Failing_picks_one_of_two_crying_variants_and_completing_cheers()
    {
        using var run = Run();
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(0.5);
        var machine = run.Flow.Machine;
        Assert.True(machine.StartPlaying(null));
        run.StepSeconds(0.45);
        Assert.True(machine.ChangeToShowRevive());
        run.StepSeconds(0.45);
        Assert.True(Drivers(true).BodyAnimator!.IsInState("Miss_Object"));
        Assert.True(machine.ChangeToFailed());
        run.Flow.Step(2);
        foreach (var d in new[] { Drivers(true), Drivers(false) })
        {
            var body = d.BodyAnimator!;
            Assert.True(body.IsInState("Fail"));
            var index = body.GetInteger(CatFullSkeletonAnimController.FAIL_INDEX);
            Assert.InRange(index, 0, 1);
            Assert.Equal(index == 0 ? "cry" : "cry_slump", Track(d, 0));
            // The other variant, as the next failure may draw it.
            body.SetInteger(CatFullSkeletonAnimController.FAIL_INDEX, 1 - index);
            // Entering Fail again makes the machine choose its clip from the new index, with no
            // step needed. With index 0 the cat showed cry; set to 1, it shows cry_slump.
            body.Play("Fail");
            Assert.Equal(index == 0 ? "cry_slump" : "cry", Track(d, 0));
        }
        // The cheer follows the song-end signal alone; no change of game state is requested here.
        GameLinks.RaiseSongEnd();
        run.Flow.Step(2);
        Assert.True(Drivers(true).BodyAnimator!.IsInState("Victory"));
        Assert.Equal("happy", Track(Drivers(true), 0));
    }

    /// <summary>
    /// Goes from the direct driver to the machines and back on one cat, checking that the driver
    /// taking over fills its tracks and the one giving up leaves none behind.
    /// </summary>
    [Fact]
    public void Dressing_a_cat_hands_it_between_the_direct_driver_and_the_state_machines()
    {
        using var run = Run(left: "White_Cat", right: "Brown_Cat");
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(0.5);
        var d = Drivers(true);
        Assert.False(d.UsesAnimator);
        Assert.True(d.character!.enabled);
        Assert.Equal("tail", Track(d, 1));
        // The machines made for later leave the direct driver's cat alone.
        Assert.Equal("", Track(d, 2));
        Assert.Equal("", Track(d, 3));

        var setup = d.GetComponent<CatSkinSetup>()!;
        setup.SetCatSkin(ShopManager.GetItemDataById("Grey_Cat")!);
        run.Flow.Step(2);
        Assert.True(d.UsesAnimator);
        Assert.False(d.character.enabled);
        Assert.True(d.BodyAnimator!.IsInState("Idle_Start"));
        Assert.Equal("idle_start", Track(d, 0));
        // The clip names tell the drivers apart: the machines play tail_slow on track 1 and the
        // shadow on track 3, while the direct driver plays tail on track 1 and leaves 2 and 3
        // empty.
        Assert.Equal("tail_slow", Track(d, 1));
        Assert.Equal("shadow_breathe", Track(d, 3));
        Assert.Equal("Grey_Cat", d.rig!.skin);
        // Dressing the left cat must not switch the right one, which still wears a character
        // without machines.
        Assert.False(Drivers(false).UsesAnimator);

        // Both drivers hear the same game: after the hand-back the direct one reacts again, the machine no more.
        setup.SetCatSkin(ShopManager.GetItemDataById("White_Cat")!);
        run.Flow.Step(2);
        Assert.False(d.UsesAnimator);
        Assert.True(d.character.enabled);
        Assert.Equal("tail", Track(d, 1));
        Assert.Equal("", Track(d, 2));
        Assert.Equal("", Track(d, 3));
        Assert.True(run.Flow.Machine.StartPlaying(null));
        run.Flow.Step(2);
        Assert.Equal("idle_playing", Track(d, 0));
        Assert.False(d.controller!.enabled);
    }

    [Fact]
    public void A_song_played_by_the_bot_with_two_state_machine_cats_eats_every_kind_of_note_and_ends_in_victory()
    {
        using var run = Run(args: ["--autoplay", "--song", "twinkle_star", "--songs", "1"]);
        var seen = new HashSet<string>();
        // The condition doubles as a sampler: it collects state names from both cats as the song
        // runs, and ends the run at Complete. The null checks cover the time before the scene and
        // the machines exist.
        run.StepUntil(() =>
        {
            if (GameplaySceneManager.instance?.GetCharacter(true)?.GetComponent<CatAnimationDrivers>() is { BodyAnimator: { } body })
            {
                seen.Add(body.CurrentStateName);
                if (Drivers(false).BodyAnimator is { } other)
                {
                    seen.Add(other.CurrentStateName);
                }
            }
            return run.State == GameState.Complete;
        }, maxSeconds: 200);
        run.StepSeconds(0.5);
        // Subset takes the larger set first, so this demands that all six states were seen and
        // allows others. The names are pooled, so either cat may have supplied a state.
        Assert.Subset(seen, new HashSet<string> { "Idle_Start", "Idle_Playing", "EatShort", "EatLong_Begin", "EatLong_Loop", "EatLong_End" });
        Assert.DoesNotContain("Miss_Object", seen);
        Assert.True(Drivers(true).BodyAnimator!.IsInState("Victory"));
        Assert.True(Drivers(false).BodyAnimator!.IsInState("Victory"));
    }

    /// <summary>
    /// The face keeps its own count of lives in livesTemp and must take up the new number after a
    /// revive; a stale zero would hide the next loss.
    /// </summary>
    [Fact]
    public void A_life_lost_turns_both_faces_sad_and_after_a_revive_the_lives_are_counted_afresh()
    {
        var script = Path.Combine(Path.GetTempPath(), "kivocats-sad-" + Guid.NewGuid().ToString("N") + ".txt");
        // The bot lets go long enough for a note to fall: the song's one life is gone.
        File.WriteAllText(script, "8 bot off\n40 bot on\n");
        try
        {
            using var run = Run(args: ["--autoplay", "--song", "twinkle_star", "--songs", "1", "--input-script", script]);
            run.StepUntilState(GameState.ShowRevive, maxSeconds: 60);
            run.StepSeconds(0.2);
            foreach (var isLeft in new[] { true, false })
            {
                Assert.True(Drivers(isLeft).faceAnimator!.IsInState(CatFaceAnimation.SadState));
                Assert.True(Drivers(isLeft).BodyAnimator!.IsInState("Miss_Object"));
                Assert.Equal(0, Drivers(isLeft).face!.livesTemp);
            }

            var revive = KivoCats.Screens.CanvasMenuGameplay.instance!.reviveScreen!;
            // The button is pressed only once the countdown has started, since the screen can be
            // open before that.
            run.StepUntil(() => revive is { IsOpen: true, countDownStarted: true }, maxSeconds: 5);
            revive.buttonManager!.PublicButtonClicked(KivoCats.Screens.ButtonID.Revive);
            run.StepUntilState(GameState.Playing, maxSeconds: 60);
            run.StepSeconds(2.5);
            // The sad face gave way to the body's own again (or to eating), and the next lost life shows as a change.
            var face = Drivers(true).face!;
            Assert.False(Drivers(true).faceAnimator!.IsInState(CatFaceAnimation.SadState));
            Assert.Equal(GameplaySceneManager.instance!.CurrentLifes, face.livesTemp);
            Assert.True(face.livesTemp > 0);
        }
        finally
        {
            // The run is declared inside the try block, so the game is disposed before its script
            // file is deleted.
            File.Delete(script);
        }
    }

    /// <summary>
    /// Ties the catalogue to the skeleton file: a character with an empty controller name uses the
    /// direct driver, and any other name must be a key in the file. Giving another character a
    /// machine means extending the list of expected ids here.
    /// </summary>
    [Fact]
    public void Every_character_that_names_a_machine_names_one_the_shipped_file_has_and_a_name_it_lacks_keeps_the_direct_driver()
    {
        using var run = Run(left: "White_Cat", right: "Brown_Cat");
        run.StepUntilState(GameState.ActionPhase);
        var controllers = CatSkeleton.Load(Path.Combine(GameAssets.Root, "Sprites", "cat_skeleton.json"))!.Controllers!;
        Assert.Equal(["cat_body", "cat_face", "cat_shadow", "cat_tail"], controllers.Keys.Order(StringComparer.Ordinal));
        var steered = ShopManager.CharacterData.Where(c => c.animatorController != "").Select(c => c.id).ToList();
        Assert.Equal(["Grey_Cat", "Panda_Cat"], steered);
        Assert.All(ShopManager.CharacterData, c => Assert.True(c.animatorController == "" || controllers.ContainsKey(c.animatorController)));

        var d = Drivers(true);
        // The skin is an existing one, so the controller name is the only thing that cannot be
        // found, and the fallback must come from that.
        var stray = new CharacterData { id = "Stray_Cat", skinName = "White_Cat", animatorController = "cat_stray" };
        d.GetComponent<CatSkinSetup>()!.SetCatSkin(stray);
        run.Flow.Step(2);
        Assert.False(d.UsesAnimator);
        Assert.True(d.character!.enabled);
        Assert.True(run.Logged("No animator controller named cat_stray; the cat keeps its direct animation"));
    }

    /// <summary>
    /// Registers a gameplay scene holding only the switch and two empty bodies, so nothing else can
    /// toggle them.
    /// </summary>
    [Fact]
    public void The_two_body_switch_shows_the_skeleton_while_waiting_or_paused_and_the_other_body_in_play()
    {
        using var flow = new FlowScope();
        flow.StartStateMachine();
        MixMatchSkeletonAnimAndCurrentAnim? mix = null;
        SceneManager.RegisterScene(StatesManager.gameplayScene, () =>
        {
            var cat = new GameObject("cat");
            mix = cat.AddComponent<MixMatchSkeletonAnimAndCurrentAnim>();
            mix.skeletonGO = new GameObject("skeleton body");
            mix.currentBodyBO = new GameObject("other body");
        });
        // The scene callback fills mix when the scene loads, so it is null until this call has
        // returned.
        var machine = flow.ReachActionPhase();
        Assert.True(mix!.skeletonGO!.activeSelf);
        Assert.False(mix.currentBodyBO!.activeSelf);
        Assert.True(machine.StartPlaying(null));
        flow.Step();
        Assert.False(mix.skeletonGO.activeSelf);
        Assert.True(mix.currentBodyBO.activeSelf);
        flow.StepSeconds(0.45);
        Assert.True(machine.PauseGame(false));
        flow.Step();
        Assert.True(mix.skeletonGO.activeSelf);
        Assert.False(mix.currentBodyBO.activeSelf);
    }

    /// <summary>
    /// Goes through the keyboard, as a player would, and starts from the default cats, so the
    /// switch to the machines happens while the shop is open.
    /// </summary>
    [Fact]
    public void A_grey_cat_chosen_in_the_shop_grooms_there_by_its_machines_and_keeps_them_at_home()
    {
        // Two songs played open the Skins button; the grey cat is owned already.
        var ints = new JsonObject
        {
            ["TutorialPassed"] = 1, ["song_highscore_twinkle_star_tutorial"] = 20, ["song_highscore_twinkle_star"] = 60,
            ["eventCount.song_result"] = 2, ["tutorial.Skins"] = 1, ["tutorial.Songs"] = 1,
            [ShopItemPageCharacter.SHOP_AUTO_SWITCH] = 1, [ShopManager.ITEM_UNLOCK + "Grey_Cat"] = 1,
        };
        using var run = new GameRun([], ints);
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(1);
        run.Press(Engine.Input.Key.K);
        run.StepUntil(() => ShopScreen.instance?.CurrentTab == 0, 2);
        var d = Drivers(true);
        Assert.False(d.UsesAnimator);
        // The tiles in catalogue order: the grey cat is the seventh.
        for (var i = 0; i < 6; i++)
        {
            run.Press(Engine.Input.Key.Right);
        }
        run.Press(Engine.Input.Key.Enter);
        run.Flow.Step(2);
        Assert.Equal("Grey_Cat", d.rig!.skin);
        Assert.True(d.UsesAnimator);
        Assert.Equal(GameState.Shop, run.State);
        // Eight seconds is ample: at home the left cat starts grooming after 2.5 s.
        run.StepUntil(() => d.BodyAnimator!.IsInState("LiemChanLauMat"), 8);
        Assert.Equal("idle_groom", Track(d, 0));

        run.Press(Engine.Input.Key.Escape);
        run.StepUntilState(GameState.Home, 2);
        run.StepSeconds(1);
        Assert.True(d.UsesAnimator);
        // The choice must also be the shop's current left character, not just the skin on the rig.
        Assert.Equal("Grey_Cat", ShopManager.GetCurrentCharacter(true)!.id);
    }
}
