/*
 * Holds the game's current state, checks each requested change against a lock and a transition
 * table, and tells listeners about the changes it accepts. Requests come from the public change
 * methods, from scene loads, from the end of a song and from timers started here; nearly all of
 * these end in ChangeGameState, which alone writes the state. The wrappers around it add side
 * effects such as analytics, the pause flag or waking the notes. Home leads on to ActionPhase by a
 * timer, and Missed to Continue or ShowRevive by another. Losing the window focus during play
 * freezes time without a state change; the return then asks for Paused.
 */
using System.Collections;
using KivoCats.Engine.Core;
using KivoCats.Engine.Routines;
using KivoCats.Services;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Flow;

/// <summary>
/// The one current <see cref="GameState"/>. A change is accepted only when the transition table allows it, and
/// every accepted change is announced through <see cref="OnGameStateChanged"/> before the call returns, so a
/// listener may ask for the next change from inside the notice. Lives for the whole process.
/// </summary>
public sealed class StatesManager : Behaviour
{
    public const string gameplayScene = "Main";
    /// <summary>
    /// Has the same value as gameplayScene, so OnSceneLoaded handles its arrival in the
    /// gameplayScene case.
    /// </summary>
    public const string songSelectionScene = "Main";
    public const string loadingScene = "Loading";
    public const float timeFromHomeToActionPhase = 0.5f;
    /// <summary>
    /// Shorter than timeFromHomeToActionPhase: the lock taken on entering Home is gone at the
    /// latest 0.4 s later, and the hand-over to ActionPhase follows at 0.5 s.
    /// </summary>
    public const float stateLockedTime = 0.4f;
    public const float timeFromRewindingToActionPhase = 0.5f;
    public const float timeDelayFromActionPhaseToCheckingInput = 0.5f;
    public const float timeDelayFromMissedToContinueOrShowRevive = 2.0f;
    public const bool alwaysToContinueFromMissed = true;

    /// <summary>From a state, the states a change may go to. No row lists its own state, and none lists Download.</summary>
    public static readonly IReadOnlyDictionary<GameState, GameState[]> StatesMapFromKeyToValue = new Dictionary<GameState, GameState[]>
    {
        [GameState.Home] = [GameState.ActionPhase, GameState.Settings, GameState.SelectSkin, GameState.SelectSong, GameState.Shop],
        [GameState.ActionPhase] = [GameState.Playing, GameState.Paused, GameState.Home, GameState.SelectSkin, GameState.SelectSong, GameState.Settings, GameState.Shop],
        [GameState.Playing] = [GameState.Paused, GameState.Complete, GameState.ShowRevive, GameState.Missed],
        [GameState.Complete] = [GameState.Home, GameState.NextSong],
        [GameState.Paused] = [GameState.Home, GameState.Resume],
        [GameState.Missed] = [GameState.Continue, GameState.ShowRevive],
        [GameState.ShowRevive] = [GameState.Revive, GameState.Failed],
        // The failed result offers Next as the completed one does; without NextSong here that press led nowhere.
        [GameState.Failed] = [GameState.Home, GameState.Restart, GameState.NextSong],
        [GameState.NextSong] = [GameState.Home, GameState.Restart],
        [GameState.Loading] = [GameState.Home],
        [GameState.SelectSong] = [GameState.Home, GameState.ActionPhase],
        [GameState.Settings] = [GameState.Home, GameState.ActionPhase],
        [GameState.SelectSkin] = [GameState.Home, GameState.ActionPhase, GameState.Shop],
        [GameState.Continue] = [GameState.Paused, GameState.Playing],
        [GameState.Resume] = [GameState.Paused, GameState.Playing],
        [GameState.Revive] = [GameState.Paused, GameState.Playing],
        // The wait at a replayed song's start offers the settings as the first start does (the in-play panel's
        // gear); their back returns to the start of the song, through ActionPhase.
        [GameState.Restart] = [GameState.Paused, GameState.Playing, GameState.Settings],
        [GameState.Shop] = [GameState.Home, GameState.SelectSkin],
        [GameState.Download] =
        [
            GameState.Home, GameState.ActionPhase, GameState.SelectSong, GameState.Settings, GameState.SelectSkin, GameState.Missed,
            GameState.Playing, GameState.Complete, GameState.Paused, GameState.ShowRevive, GameState.Failed, GameState.NextSong,
            GameState.Loading, GameState.Continue, GameState.Resume, GameState.Revive, GameState.Restart, GameState.Shop,
        ],
    };

    /// <summary>
    /// Separate from the transition table, so a new state must be considered here as well. Complete
    /// and Failed count as preparation; Missed, Settings, Shop and the two selection states do not.
    /// </summary>
    private readonly List<GameState> preparedToPlayStates =
    [
        GameState.Home, GameState.ActionPhase, GameState.Continue, GameState.Restart, GameState.Revive, GameState.Resume,
        GameState.Paused, GameState.Complete, GameState.ShowRevive, GameState.Failed, GameState.NextSong,
    ];

    /// <summary>
    /// Loading allows only Home, so the first accepted change is to Home. Nobody is notified of
    /// this starting value; a listener that needs it must read GAMESTATE.
    /// </summary>
    private GameState gameState = GameState.Loading;
    private GameState lastState = GameState.Loading;
    /// <summary>
    /// Set only by an accepted change to Home. While it is true ChangeGameState refuses everything,
    /// whatever the table says.
    /// </summary>
    private bool stateLocked;
    /// <summary>
    /// Kept apart from the state and not derived from it. Leaving Paused, Missed or ShowRevive does
    /// not clear it: through Resume, Continue and Revive it stays true until StartPlaying or
    /// OnGameResumed.
    /// </summary>
    private bool isGamePaused;
    private bool pausedByAppSuspended;
    /// <summary>
    /// True only on the object that became the instance; it keeps a duplicate from subscribing in
    /// OnEnable and answering every scene load a second time.
    /// </summary>
    private bool registered;

    public static StatesManager? instance { get; private set; }

    /// <summary>Raised with the new state after every accepted change, inside the change.</summary>
    public static event Action<GameState>? OnGameStateChanged;

    public GameState GAMESTATE => gameState;

    public GameState LASTSTATE => lastState;

    public bool IsGamePaused => isGamePaused;

    public bool IsStateLocked => stateLocked;

    public bool PausedByAppSuspended => pausedByAppSuspended;

    public bool IsInPreparationPhases() => preparedToPlayStates.Contains(gameState);

    /// <summary>Makes the state machine on its own object, kept across scene loads.</summary>
    public static StatesManager Create()
    {
        var go = new GameObject(nameof(StatesManager));
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<StatesManager>();
    }

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        registered = true;
        // Covers an object that was not made by Create; one with a parent is left where it is.
        if (gameObject.transform.parent == null)
        {
            GameObject.DontDestroyOnLoad(gameObject);
        }
    }

    protected override void OnEnable()
    {
        if (!registered)
        {
            return;
        }
        SceneManager.sceneLoaded += OnSceneLoaded;
        GameLinks.OnSongEnd += OnSongEnd;
    }

    protected override void OnDisable()
    {
        // Needs no check of registered: removing a handler that was never added does nothing.
        SceneManager.sceneLoaded -= OnSceneLoaded;
        GameLinks.OnSongEnd -= OnSongEnd;
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the reference to the live instance.
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The guarded change every request goes through. False (and a log line) when it is refused.</summary>
    public bool ChangeGameState(GameState newState)
    {
        if (stateLocked)
        {
            GameSystem.Log("State Locked. Cannot change state from " + gameState, LogLevel.Error);
            return false;
        }
        // A state without a row is refused just like a target missing from the row, so a new state
        // needs a row of its own to be left again.
        if (!StatesMapFromKeyToValue.TryGetValue(gameState, out var next) || Array.IndexOf(next, newState) < 0)
        {
            GameSystem.Log("Cannot change state from " + gameState + " to " + newState + " according to State Map.", LogLevel.Error);
            return false;
        }
        if (newState == gameState)
        {
            GameSystem.Log(string.Format("Try to change to the same game state {0}. Check potential double logics.", newState), LogLevel.Error);
            return false;
        }
        // Only logs; the change to Complete still goes ahead.
        if (newState == GameState.Complete && SceneManager.GetActiveScene().name == gameplayScene)
        {
            GameSystem.Log("Cannot change End Playing gamestate while in Main", LogLevel.Warning);
        }
        GameSystem.Log(name + " Game State changes from: " + gameState + " to " + newState, LogLevel.Error);
        // Both fields are written before the notice, so listeners read the new pair. A change made
        // inside the notice overwrites them again.
        lastState = gameState;
        gameState = newState;
        // Each change starts its own release and none is ever cancelled: a release started by an earlier change
        // may free a lock taken later.
        StartCoroutine(UnlockAfter(stateLockedTime));
        // The lock is taken before the notice, so a listener cannot leave Home from inside it.
        // Example: a change at 0 s and Home at 0.3 s. The first change's release frees the lock at
        // 0.4 s, Home's own would at 0.7 s, and ActionPhase is asked for at 0.8 s.
        if (newState == GameState.Home)
        {
            stateLocked = true;
            StartCoroutine(ChangeStateHomeToActionPhase());
        }
        // True means this change was accepted, not that the state is still newState: if a listener
        // to Resume starts play at once, ChangeToResume returns true with GAMESTATE already
        // Playing.
        OnGameStateChanged?.Invoke(newState);
        return true;
    }

    /// <summary>
    /// The event is sent only through this method; the timed hand-over from Home calls
    /// ChangeGameState directly and sends none.
    /// </summary>
    public bool ChangeToActionPhase()
    {
        if (!ChangeGameState(GameState.ActionPhase))
        {
            return false;
        }
        ServiceLinks.AnalyticsManager?.SendFnEvent(FnEvent.fn_song_ap);
        return true;
    }

    public bool StartPlaying(Action? callback)
    {
        if (!ChangeGameState(GameState.Playing))
        {
            return false;
        }
        // Listeners have already heard Playing, and IsGamePaused still has its old value for them
        // and for the callback. The notes are enabled last, when the state is Playing.
        callback?.Invoke();
        isGamePaused = false;
        ServiceLinks.AnalyticsManager?.SetAdLocation(AdsLocation.gameplay);
        GameLinks.EatableCollection?.EnableCollection();
        return true;
    }

    /// <summary>
    /// With forcePause a refused change still sets the pause flag and returns true. From Settings,
    /// for example, GAMESTATE stays Settings and no notice goes out, but IsGamePaused becomes true.
    /// </summary>
    public bool PauseGame(bool forcePause = false)
    {
        if (!ChangeGameState(GameState.Paused) && !forcePause)
        {
            return false;
        }
        isGamePaused = true;
        return true;
    }

    public bool ChangeToMissed()
    {
        if (!ChangeGameState(GameState.Missed))
        {
            return false;
        }
        isGamePaused = true;
        StartCoroutine(AlwaysMissedToContinueOrShowRevive());
        return true;
    }

    /// <summary>
    /// The pause flag is set even when the change is refused; the result tells only about the
    /// state.
    /// </summary>
    public bool ChangeToShowRevive()
    {
        var changed = ChangeGameState(GameState.ShowRevive);
        isGamePaused = true;
        return changed;
    }

    public bool ChangeToRevive() => ChangeGameState(GameState.Revive);

    public bool ChangeToFailed()
    {
        if (!ChangeGameState(GameState.Failed))
        {
            return false;
        }
        ServiceLinks.AnalyticsManager?.SongFail();
        SettingManager.SetBool(SettingName.BoosterExtraHeartActive, true);
        return true;
    }

    public bool ChangeToResume() => ChangeGameState(GameState.Resume);

    public bool ChangeToRestart()
    {
        // Called before the change, so it has happened when listeners hear Restart, and also when
        // the change is refused.
        GameLinks.SongPlayer?.ResetEndlessModeSettingOnHomeAndRestart();
        return ChangeGameState(GameState.Restart);
    }

    public bool ChangeToHome(bool resetGame = true)
    {
        GameLinks.SongPlayer?.ResetEndlessModeSettingOnHomeAndRestart();
        var analytics = ServiceLinks.AnalyticsManager;
        var tutorial = GameLinks.Tutorial?.IsPlayingTutorial() ?? false;
        // Set before the change so that whatever listeners report during the notice already
        // carries the home location, with PlayType.tutorial if a tutorial was running. After
        // acceptance the play type becomes home in either case. A refusal leaves these first
        // values in place.
        analytics?.SetSongParams(SongLocation.home, tutorial ? PlayType.tutorial : PlayType.home);
        analytics?.SetAdLocation(AdsLocation.home);
        if (!ChangeGameState(GameState.Home))
        {
            return false;
        }
        analytics?.SetSongParams(SongLocation.home, PlayType.home);
        analytics?.SetAdLocation(AdsLocation.home);
        if (resetGame)
        {
            GameLinks.GameplaySceneManager?.ResetGame();
        }
        return true;
    }

    public bool ChangeToNextSongState() => ChangeGameState(GameState.NextSong);

    public bool ChangeToSelectSongState() => ChangeGameState(GameState.SelectSong);

    public bool ChangeToSettings() => ChangeGameState(GameState.Settings);

    public bool ChangeToSelectSkin() => ChangeGameState(GameState.SelectSkin);

    public bool ChangeToShop() => ChangeGameState(GameState.Shop);

    public bool ChangeToDownload() => ChangeGameState(GameState.Download);

    /// <summary>
    /// Leaves the state alone; OnSceneLoaded asks for Home once the scene has arrived.
    /// </summary>
    public void ReloadScene()
    {
        var scene = SceneManager.GetActiveScene().name;
        GameSystem.Log("Loading Scene: " + scene, LogLevel.Error);
        SceneManager.LoadSceneAsync(scene);
    }

    public void LoadGameplayScene(string fileMP3, string fileMidi, bool isLocal = false) => SceneManager.LoadSceneAsync(gameplayScene);

    public void LoadSongSelectionScene()
    {
        // The loaded scene asks for Home again. If it arrives within 0.5 s the state is still
        // Home, that request is refused, and OnSceneLoaded starts a second hand-over; if it
        // arrives later, ActionPhase allows Home and the cycle runs anew.
        ChangeGameState(GameState.Home);
        SceneManager.LoadSceneAsync(songSelectionScene);
    }

    public void OnGamePaused() => isGamePaused = true;

    public void OnGameResumed() => isGamePaused = false;

    /// <summary>Window unfocused, counted as the application losing focus.</summary>
    protected override void OnApplicationFocus(bool hasFocus) => OnFocusNotice(away: !hasFocus);

    /// <summary>Window minimised, counted as the application losing focus.</summary>
    protected override void OnApplicationPause(bool paused) => OnFocusNotice(away: paused);

    private void OnFocusNotice(bool away)
    {
        if (away)
        {
            // Minimising also takes the focus, so the second "away" notice of the same trip is not a return.
            if (gameState == GameState.Playing && !pausedByAppSuspended)
            {
                // The state stays Playing while away, with no notice to listeners; only time and
                // sound are stopped. In any other state losing focus changes nothing.
                pausedByAppSuspended = true;
                EngineTime.timeScale = 0f;
                GameLinks.SongPlayer?.Mute();
            }
            return;
        }
        if (pausedByAppSuspended)
        {
            StartCoroutine(ResumeAfterSuspension());
        }
    }

    private IEnumerator ResumeAfterSuspension()
    {
        // Cleared before the wait, so a second return notice during it, focus after un-minimising
        // for instance, starts no second resume.
        pausedByAppSuspended = false;
        // Must be real time: the time scale is still 0 here, and a scaled wait would never end.
        yield return new WaitForSecondsRealtime(0.1f);
        EngineTime.timeScale = 1f;
        // The player comes back to the pause state, not straight into play. The sound is turned on
        // again even if the change is refused.
        if (ChangeGameState(GameState.Paused))
        {
            isGamePaused = true;
        }
        GameLinks.SongPlayer?.UnMute();
    }

    private IEnumerator UnlockAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        GameSystem.Log("state unlocked", LogLevel.Debug);
        stateLocked = false;
    }

    private IEnumerator ChangeStateHomeToActionPhase()
    {
        GameSystem.Log("ChangeStateHomeToActionPhase", LogLevel.Warning);
        yield return new WaitForSecondsRealtime(timeFromHomeToActionPhase);
        // The lock must be off before the request, or it would be refused. When two hand-overs
        // overlap, the first reaches ActionPhase and the second is refused, because ActionPhase
        // does not list itself.
        stateLocked = false;
        ChangeGameState(GameState.ActionPhase);
    }

    private IEnumerator AlwaysMissedToContinueOrShowRevive()
    {
        yield return new WaitForSecondsRealtime(timeDelayFromMissedToContinueOrShowRevive);
        // Without a gameplay scene manager nobody counts lives, so there is none left to continue with.
        var lives = GameLinks.GameplaySceneManager?.CurrentLifes ?? 0;
        // One life or more leads to Continue, zero to ShowRevive. Both are still checked against
        // the table as it stands after the 2 s wait.
        if (lives > 0)
        {
            ChangeGameState(GameState.Continue);
        }
        else
        {
            ChangeToShowRevive();
        }
    }

    private void OnSongEnd()
    {
        // Reported before the change and whatever its result: a song ending in Missed is counted,
        // but the state does not become Complete.
        ServiceLinks.AnalyticsManager?.SongEnd();
        ChangeGameState(GameState.Complete);
    }

    private void OnSceneLoaded(Scene scene)
    {
        switch (scene.name)
        {
            case gameplayScene:
                // A state that does not list Home, such as Playing, is refused here too; its
                // hand-over is then refused as well and the state stays.
                if (!ChangeGameState(GameState.Home))
                {
                    // Already home, or locked: the hand-over must still happen, or the game would wait forever.
                    StartCoroutine(ChangeStateHomeToActionPhase());
                }
                break;
            case loadingScene:
                // The state is left as it is; the next scene to load moves it on.
                break;
            default:
                // The scene has only just been loaded, so the gameplay reset is left out.
                ChangeToHome(false);
                break;
        }
    }

    internal static void ResetStatics()
    {
        // Drops all subscribers as well: an object hears later changes only after subscribing
        // again, as EatableCollection does in OnEnable.
        instance = null;
        OnGameStateChanged = null;
    }
}
