/*
 * Drives the game's state machine frame by frame and checks its rules: the table of allowed
 * changes, the lock taken on entering Home, the timed hand-overs and the pause mark. Tests begin
 * with a FlowScope helper that brings the machine to its first scene, to ActionPhase or to
 * Playing, the last two with enough extra time for earlier unlock timers to run out. A request
 * returns whether it was accepted, so tests check that answer together with GAMESTATE, LASTSTATE
 * and the log. Fakes go into GameLinks or ServiceLinks after the scope is created, because its
 * constructor resets the statics.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;
using KivoCats.Flow;
using KivoCats.Services;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.Flow;

public sealed class StatesManagerTests
{
    [Fact]
    public void LoadingMainGoesHomeThenToActionPhaseHalfASecondLaterWithTheLockHeldInBetween()
    {
        using var scope = new FlowScope();
        var machine = scope.StartStateMachine();
        Assert.Equal(GameState.Loading, machine.GAMESTATE);

        // The load is asynchronous and the change to Home follows in a later frame, so the test
        // steps until it sees it.
        SceneManager.LoadSceneAsync(StatesManager.gameplayScene);
        scope.StepUntil(() => machine.GAMESTATE == GameState.Home);
        var home = EngineTime.unscaledTime;
        Assert.Equal(GameState.Loading, machine.LASTSTATE);
        Assert.True(machine.IsStateLocked);
        // Refused because of the lock, which is logged as an error with the state the machine is
        // in; a refusal by the table has a different message.
        Assert.False(machine.ChangeToSettings());
        Assert.True(scope.Logged(EngineLogLevel.Error, "State Locked. Cannot change state from Home"));

        scope.StepUntil(() => machine.GAMESTATE == GameState.ActionPhase);
        // The lock ends 0.4 s after Home is entered and the hand-over comes at 0.5 s; the range
        // allows for a frame or so.
        Assert.InRange(EngineTime.unscaledTime - home, 0.49, 0.52);
        Assert.Equal(GameState.Home, machine.LASTSTATE);
        Assert.True(scope.Logged(EngineLogLevel.Error, "StatesManager Game State changes from: Loading to Home"));
        Assert.True(scope.Logged(EngineLogLevel.Error, "StatesManager Game State changes from: Home to ActionPhase"));
        Assert.True(scope.Logged(EngineLogLevel.Warning, "ChangeStateHomeToActionPhase"));
        Assert.True(scope.Logged("state unlocked"));
    }

    [Fact]
    public void ARequestBetweenTheUnlockAndTheHandOverWinsAndTheHandOverIsJudgedFromThere()
    {
        using var scope = new FlowScope();
        var machine = scope.StartStateMachine();
        SceneManager.LoadSceneAsync(StatesManager.gameplayScene);
        scope.StepUntil(() => machine.GAMESTATE == GameState.Home);
        // Stops in the gap of about 0.1 s between the unlock and the hand-over, the only time
        // after this load when a request can get in first.
        scope.StepUntil(() => !machine.IsStateLocked);
        Assert.True(machine.ChangeToShop());

        // Long enough to pass the hand-over, which still fires and is checked against the state of
        // that moment.
        scope.StepSeconds(0.2);
        // Shop has no way to ActionPhase, so the hand-over is refused and the player stays in the shop.
        Assert.Equal(GameState.Shop, machine.GAMESTATE);
        Assert.True(scope.Logged("Cannot change state from Shop to ActionPhase according to State Map."));
    }

    [Fact]
    public void LoadingMainWhileAlreadyHomeStillEndsInActionPhase()
    {
        using var scope = new FlowScope();
        var machine = scope.ReachActionPhase();
        // The machine is already Home when the scene loads, and Home is not its own successor, so
        // the load brings no change of state. The hand-over has to be started all the same, or the
        // player would stay in Home.
        Assert.True(machine.ChangeToHome());
        SceneManager.LoadSceneAsync(StatesManager.gameplayScene);
        scope.Step(2);
        Assert.Equal(GameState.Home, machine.GAMESTATE);

        scope.StepSeconds(0.6);
        Assert.Equal(GameState.ActionPhase, machine.GAMESTATE);
    }

    [Fact]
    public void AnotherSceneGoesHomeWithoutResettingTheGameAndTheLoadingSceneDoesNothing()
    {
        using var scope = new FlowScope();
        var gameplay = new FakeGameplay();
        GameLinks.GameplaySceneManager = gameplay;
        var machine = scope.StartStateMachine();

        // Loading this scene leaves the state alone, so the machine is still in Loading when the
        // next scene takes it Home.
        SceneManager.LoadSceneAsync(StatesManager.loadingScene);
        scope.Step(2);
        Assert.Equal(GameState.Loading, machine.GAMESTATE);

        SceneManager.LoadSceneAsync("Test");
        scope.Step(2);
        Assert.Equal(GameState.Home, machine.GAMESTATE);
        // Home was reached here by loading a scene other than Main; an accepted ChangeToHome does
        // reset the game.
        Assert.Equal(0, gameplay.Resets);
    }

    [Fact]
    public void ARequestForTheCurrentStateOrForDownloadIsRefusedAndChangesNothing()
    {
        using var scope = new FlowScope();
        var machine = scope.ReachActionPhase();
        // The number of recorded changes shows that a refusal raises no event, which the state
        // alone could not show.
        var before = scope.States.Count;

        Assert.False(machine.ChangeToActionPhase());
        Assert.False(machine.ChangeToDownload());
        Assert.Equal(GameState.ActionPhase, machine.GAMESTATE);
        // A refusal must leave the previous state alone too: it is still Home and has not become
        // ActionPhase.
        Assert.Equal(GameState.Home, machine.LASTSTATE);
        Assert.Equal(before, scope.States.Count);
        Assert.True(scope.Logged("Cannot change state from ActionPhase to ActionPhase according to State Map."));
        Assert.True(scope.Logged("Cannot change state from ActionPhase to Download according to State Map."));
    }

    /// <summary>
    /// Guards the rules that other code relies on: asking for the current state or for Download is
    /// refused simply because the table does not list it.
    /// </summary>
    [Fact]
    public void TheTableNeverListsAStateAsItsOwnSuccessorNorDownloadNorTheMarkers()
    {
        foreach (var (from, to) in StatesManager.StatesMapFromKeyToValue)
        {
            Assert.DoesNotContain(from, to);
            Assert.DoesNotContain(GameState.Download, to);
            Assert.DoesNotContain(GameState.All, to);
            Assert.DoesNotContain(GameState.None, to);
        }
        // All and None have no row either, so they are neither a start nor a goal of a change.
        Assert.False(StatesManager.StatesMapFromKeyToValue.ContainsKey(GameState.All));
        Assert.False(StatesManager.StatesMapFromKeyToValue.ContainsKey(GameState.None));
        // A fixed count, so adding or removing a row of the table means changing this number as
        // well.
        Assert.Equal(19, StatesManager.StatesMapFromKeyToValue.Count);
    }

    [Fact]
    public void AnUnlockTimerFromAnEarlierChangeReleasesALockTakenLater()
    {
        using var scope = new FlowScope();
        var machine = scope.ReachActionPhase();
        Assert.True(machine.ChangeToSettings());
        scope.StepSeconds(0.2);
        // Accepted only 0.2 s after the change to Settings, so that change holds back no request,
        // although its unlock timer is running. Home then takes the lock.
        Assert.True(machine.ChangeToHome());
        Assert.True(machine.IsStateLocked);

        // The Settings change's timer fires 0.4 s after it, 0.2 s into Home's lock.
        scope.StepSeconds(0.25);
        // 0.45 s have passed since Settings but only 0.25 s since Home, whose own timer would not
        // fire until 0.4 s.
        Assert.False(machine.IsStateLocked);
        Assert.True(machine.ChangeToShop());
    }

    [Fact]
    public void AMissWithLivesLeftContinuesAfterTwoRealSecondsAndOneWithoutGoesToTheReviveOffer()
    {
        // A negative life count is treated like zero.
        foreach (var (lives, expected) in new[] { (1, GameState.Continue), (0, GameState.ShowRevive), (-1, GameState.ShowRevive) })
        {
            // Declared inside the loop, so each pass disposes its scope and the next one starts
            // with a new machine and reset statics.
            using var scope = new FlowScope();
            GameLinks.GameplaySceneManager = new FakeGameplay { CurrentLifes = lives };
            var machine = scope.ReachPlaying();
            Assert.True(machine.ChangeToMissed());
            Assert.True(machine.IsGamePaused);
            // Stops scaled time, so the wait can only end if it is counted in unscaled time.
            EngineTime.timeScale = 0f;

            // 1.95 s and then 2.05 s lie on either side of the two-second wait.
            scope.StepSeconds(1.95);
            Assert.Equal(GameState.Missed, machine.GAMESTATE);
            scope.StepSeconds(0.1);
            Assert.Equal(expected, machine.GAMESTATE);
        }
    }

    [Fact]
    public void ShowReviveMarksTheGamePausedEvenWhenRefused()
    {
        using var scope = new FlowScope();
        var machine = scope.ReachActionPhase();
        Assert.False(machine.IsGamePaused);
        // The table refuses this from ActionPhase, yet the pause mark is set. A caller cannot take
        // false to mean that nothing has changed.
        Assert.False(machine.ChangeToShowRevive());
        Assert.True(machine.IsGamePaused);
        Assert.Equal(GameState.ActionPhase, machine.GAMESTATE);
    }

    [Fact]
    public void PlayingClearsThePauseAndRunsTheCallbackAndPauseIsForcedOnlyWhenAsked()
    {
        using var scope = new FlowScope();
        var analytics = new RecordingAnalytics();
        ServiceLinks.AnalyticsManager = analytics;
        var machine = scope.ReachActionPhase();
        // Sets the mark first, so the check below shows that StartPlaying cleared it.
        machine.OnGamePaused();
        var called = 0;
        Assert.True(machine.StartPlaying(() => called++));
        Assert.Equal(1, called);
        Assert.False(machine.IsGamePaused);
        Assert.Contains("ad:gameplay", analytics.Calls);

        Assert.True(machine.PauseGame());
        Assert.True(machine.IsGamePaused);
        machine.OnGameResumed();
        // After OnGameResumed a plain request is refused and the mark stays off. With forcePause
        // the same request succeeds and sets it again.
        Assert.False(machine.PauseGame());
        Assert.False(machine.IsGamePaused);
        Assert.True(machine.PauseGame(forcePause: true));
        Assert.True(machine.IsGamePaused);
    }

    [Fact]
    public void TheSongEndCompletesOnlyFromPlaying()
    {
        using var scope = new FlowScope();
        var analytics = new RecordingAnalytics();
        ServiceLinks.AnalyticsManager = analytics;
        var machine = scope.ReachActionPhase();
        // Raised outside Playing, so the state stays as it is.
        GameLinks.RaiseSongEnd();
        Assert.Equal(GameState.ActionPhase, machine.GAMESTATE);

        Assert.True(machine.StartPlaying(null));
        GameLinks.RaiseSongEnd();
        Assert.Equal(GameState.Complete, machine.GAMESTATE);
        // Two, because the song end raised in ActionPhase is reported to analytics as well,
        // although it changes no state.
        Assert.Equal(2, analytics.Calls.Count(c => c == "SongEnd"));
        // Main is the active scene, where the game says so and still completes.
        Assert.True(scope.Logged(EngineLogLevel.Warning, "Cannot change End Playing gamestate while in Main"));
    }

    [Fact]
    public void FailingStoresTheExtraHeartBoosterAndGoingHomeResetsTheGameAndLeavesEndlessPlay()
    {
        using var scope = new FlowScope();
        var analytics = new RecordingAnalytics();
        var player = new FakeSongPlayer();
        var gameplay = new FakeGameplay { CurrentLifes = 0 };
        ServiceLinks.AnalyticsManager = analytics;
        GameLinks.SongPlayer = player;
        GameLinks.GameplaySceneManager = gameplay;
        var machine = scope.ReachPlaying();
        Assert.True(machine.ChangeToShowRevive());
        Assert.True(machine.ChangeToFailed());
        Assert.True(SettingManager.GetBool(SettingName.BoosterExtraHeartActive));
        Assert.Contains("SongFail", analytics.Calls);

        // Getting to Playing already passed through Home and left entries of its own, so the list
        // is cleared and the count noted before the step under test.
        analytics.Calls.Clear();
        var resetsBefore = player.EndlessResets;
        Assert.True(machine.ChangeToHome());
        Assert.Equal(1, gameplay.Resets);
        Assert.Equal(resetsBefore + 1, player.EndlessResets);
        // One accepted change sets the home context twice, the song parameters before the ad
        // location each time. The comparison is exact, so a further call or another order fails.
        Assert.Equal(new[] { "song:home/home", "ad:home", "song:home/home", "ad:home" }, analytics.Calls);

        // A refused home still leaves endless play and sets the context, but does not reset the game.
        Assert.False(machine.ChangeToHome());
        Assert.Equal(1, gameplay.Resets);
        Assert.Equal(resetsBefore + 2, player.EndlessResets);
    }

    /// <summary>
    /// Losing focus, being minimised or both at once must each be enough.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void LosingTheWindowDuringPlayFreezesAndMutesAndComingBackLandsOnThePauseScreen(bool minimise, bool unfocus)
    {
        using var scope = new FlowScope();
        var player = new FakeSongPlayer();
        GameLinks.SongPlayer = player;
        var machine = scope.ReachPlaying();

        scope.Platform.HeadlessWindow.IsMinimized = minimise;
        scope.Platform.HeadlessWindow.IsFocused = !unfocus;
        scope.Step();
        // The state stays Playing while the window is away; only the time scale and the sound are
        // stopped. The change to Paused waits for the return.
        Assert.Equal(GameState.Playing, machine.GAMESTATE);
        Assert.Equal(0f, EngineTime.timeScale);
        Assert.True(player.Muted);
        Assert.True(machine.PausedByAppSuspended);
        // Real time spent away does not bring on the pause screen by itself.
        scope.StepSeconds(1);
        Assert.Equal(GameState.Playing, machine.GAMESTATE);

        scope.Platform.HeadlessWindow.IsMinimized = false;
        scope.Platform.HeadlessWindow.IsFocused = true;
        scope.Step();
        // Still frozen one frame after the return. The pause screen follows within the next 0.12
        // s, so play never runs on in between.
        Assert.Equal(0f, EngineTime.timeScale);
        scope.StepSeconds(0.12);
        Assert.Equal(GameState.Paused, machine.GAMESTATE);
        Assert.True(machine.IsGamePaused);
        // Once the Paused state holds the game, the time scale and the sound go back to normal and
        // the suspend mark is cleared.
        Assert.Equal(1f, EngineTime.timeScale);
        Assert.False(player.Muted);
        Assert.False(machine.PausedByAppSuspended);
    }

    [Fact]
    public void LosingTheWindowOutsidePlayChangesNothing()
    {
        using var scope = new FlowScope();
        var player = new FakeSongPlayer();
        GameLinks.SongPlayer = player;
        var machine = scope.ReachActionPhase();
        // The order matters, because the second pass reaches Paused from the ActionPhase that the
        // first pass leaves behind.
        foreach (var state in new[] { GameState.ActionPhase, GameState.Paused })
        {
            if (state == GameState.Paused)
            {
                Assert.True(machine.PauseGame());
                scope.StepSeconds(0.45);
            }
            scope.Platform.HeadlessWindow.IsFocused = false;
            scope.Step();
            scope.Platform.HeadlessWindow.IsFocused = true;
            // Longer than the 0.12 s in which a return during play leads to the pause screen, so a
            // delayed reaction would show here.
            scope.StepSeconds(0.3);
            Assert.Equal(state, machine.GAMESTATE);
            Assert.Equal(1f, EngineTime.timeScale);
            Assert.False(player.Muted);
        }
    }

    [Fact]
    public void ASecondStateMachineDestroysItsOwnObject()
    {
        using var scope = new FlowScope();
        var first = scope.StartStateMachine();
        // The newcomer is the one to go, and the first stays the instance, so references to it
        // remain valid.
        var second = StatesManager.Create();
        scope.Step();
        Assert.Same(first, StatesManager.instance);
        Assert.False(second.IsAlive);
        Assert.True(first.IsAlive);
    }

    [Fact]
    public void PreparationPhasesAreTheStatesBeforeOrAroundPlay()
    {
        using var scope = new FlowScope();
        var machine = scope.ReachActionPhase();
        Assert.True(machine.IsInPreparationPhases());
        // Playing ends the preparation at once, with no frame stepped in between.
        Assert.True(machine.StartPlaying(null));
        Assert.False(machine.IsInPreparationPhases());
    }
}
