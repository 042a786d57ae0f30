/*
 * Runs as a single registered instance that Awake claims, OnEnable wires to the static game
 * events, and OnDestroy releases. From then on control arrives in two ways: a state change enters
 * OnGameStateChanged, which shows or hides the pieces for that state, and an accepted click enters
 * OnButtonClicked, which asks StatesManager for a new state and opens a screen only if that was
 * granted. Start loads the current song a frame later. The menu's introductions run through
 * QueueManager, with introduceSkin and introduceSongs remembering what has been queued. Nearly
 * every linked piece may be null and is then skipped.
 */
using System.Collections;
using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Routines;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Scoring;
using KivoCats.Services;

namespace KivoCats.Screens;

/// <summary>
/// Everything the player sees over the cats in scene "Main": the home menu, the in-play panel, pause, and the
/// hand-over to the revive, result and next-song screens. It follows every state change and turns clicks into
/// state requests; it never changes another screen's state itself.
/// </summary>
public sealed class CanvasMenuGameplay : Behaviour, IBackPressListener
{
    public const float FailedResultDelay = 1.5f;
    /// <summary>
    /// Names the delayed result of a failed song, so that OnDestroy can cancel it while it is still
    /// waiting.
    /// </summary>
    public const string FailedDelayId = "CanvasMenuGameplay.Failed";

    /// <summary>
    /// Shared by OnPauseClick and OnBackPress, so the pause button and the back key agree on when a
    /// song can be paused. Paused is not in the list, so a second press cannot pause again.
    /// </summary>
    private readonly List<GameState> pauseSupportedStates =
        [GameState.Playing, GameState.ActionPhase, GameState.Continue, GameState.Resume, GameState.Restart];

    /// <summary>
    /// Null means the introduction may be queued. It stays set after the introduction has been
    /// shown, which stops OnUIAppeared from queueing it again, and only Forget sets it back to
    /// null.
    /// </summary>
    private QueueAction? introduceSkin;
    private QueueAction? introduceSongs;
    /// <summary>
    /// True only for the instance that passed the check in Awake. OnEnable and Start do nothing
    /// without it, so a second copy neither listens to events nor loads a song.
    /// </summary>
    private bool registered;
    /// <summary>
    /// Remembers that a tutorial was played after IsTutorial has turned false again. Home uses it
    /// to replace the chart still loaded, and Restart clears it once the song is no longer the
    /// tutorial.
    /// </summary>
    private bool tutorialPlayed;

    public static CanvasMenuGameplay? instance { get; private set; }

    /// <summary>Songs finished or failed so far (the skins and song-list buttons open up with them).</summary>
    public static Func<int>? SongResultCounter { get; set; }

    /// <summary>Songs failed so far (the extra-hearts booster shows after the first).</summary>
    public static Func<int>? FailedSongCounter { get; set; }

    public LogLevel _debugLevel { get; set; } = LogLevel.Error;

    public LogLevel _warningLevel { get; set; } = LogLevel.Error;

    public Settings.SettingsScreen? settingsScreen { get; set; }
    public UiWindow? songScreen { get; set; }
    public ReviveScreen? reviveScreen { get; set; }
    public ResultScreen? resultScreen { get; set; }
    public NextSongScreen? nextSongScreen { get; set; }
    public GameObject? fileBrowser { get; set; }
    public UiWindow? skinSelectScreen { get; set; }
    public UiWindow? shopScreen { get; set; }
    public GameplayUI? gameplayUI { get; set; }

    /// <summary>The two touch halves under the screens (the raw-touch tracker sorts fingers by the left one).</summary>
    public Engine.Ui.RectTransform? leftArea { get; set; }

    public Engine.Ui.RectTransform? rightArea { get; set; }
    /// <summary>
    /// Set it before this object is enabled: OnEnable subscribes to the manager it finds at that
    /// moment, and a manager assigned later would have its clicks ignored until the next enable.
    /// </summary>
    public ButtonManager? buttonManager { get; set; }
    public Text? endSongPanelScoretxt { get; set; }
    public Text? songName { get; set; }
    public GameObject? guideUI { get; set; }
    public GameObject? guideTextBubble { get; set; }
    public AnimatedUI? skinButton { get; set; }
    public AnimatedUI? songButton { get; set; }
    public AnimatedUI? scoreText { get; set; }
    public AnimatedUI? songNameAnimated { get; set; }
    public AnimatedUI? boosterExtraHeartsButton { get; set; }
    public AnimatedUI? dailyReward { get; set; }
    /// <summary>
    /// Fill it before Awake and OnEnable run. Awake hides what is in the list and OnEnable
    /// subscribes to its OnAppeared, so an element added later misses both and would not trigger
    /// its introduction.
    /// </summary>
    public List<AnimatedUI> mainMenuUI { get; } = new();
    public GameObject? stats { get; set; }
    public GameObject? debugLogs { get; set; }
    public GameObject? songTime { get; set; }
    public AnimatedUI? coinManager { get; set; }
    public BoosterExtraHeartsUI? _boosterExtraHeartsUI { get; set; }
    public PauseScreen? pauseScreen { get; set; }

    /// <summary>The room's logo: part of the home screen only.</summary>
    public AnimatedUI? homeLogo { get; set; }

    /// <summary>
    /// Asked afresh on each use, because the answer can change between two states; code that needs
    /// to know about an earlier tutorial reads tutorialPlayed instead.
    /// </summary>
    private static bool IsTutorial => GameLinks.IsPlayingTutorial;

    protected override void Awake()
    {
        // Returning here leaves registered false and instance untouched, and that turns the later
        // OnEnable and Start into no-ops.
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        registered = true;
        songScreen?.SetClosed();
        // When the songs are not ready yet the name stays as it is, and the OnLoadCompleted
        // handler added in OnEnable fills it in later.
        if (SongManager.IsInitialized)
        {
            UpdateSong();
        }
        songTime?.SetActive(false);
        // The menu starts hidden at once, without an animation; ShowMenuUI makes it appear when
        // the Home state arrives.
        foreach (var ui in mainMenuUI)
        {
            ui.SetDisappear();
        }
        gameplayUI?.SetDisappear();
    }

    protected override void OnEnable()
    {
        if (!registered)
        {
            return;
        }
        // These events are static and outlive the scene, so each line here needs its counterpart
        // in OnDisable. A missing one would keep this object referenced and call it after it has
        // gone.
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        SongManager.OnLoadCompleted += UpdateSong;
        SongManager.OnSongChanged += UpdateSong;
        SongPlayer.OnRewindFinish += OnRewindFinish;
        GameplaySceneManager.OnNothingToPlay += ShowNothingToPlay;
        DailyRewardManager.OnCoinRewardClaimEvent += OnCoinRewardClaim;
        BackPressHandler.AddListener(this);
        if (buttonManager != null)
        {
            buttonManager.OnButtonClicked += OnButtonClicked;
        }
        foreach (var ui in mainMenuUI)
        {
            ui.OnAppeared += OnUIAppeared;
        }
    }

    protected override void OnDisable()
    {
        // Runs without checking registered: removing a handler that was never added to a C# event
        // does nothing.
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        SongManager.OnLoadCompleted -= UpdateSong;
        SongManager.OnSongChanged -= UpdateSong;
        SongPlayer.OnRewindFinish -= OnRewindFinish;
        GameplaySceneManager.OnNothingToPlay -= ShowNothingToPlay;
        DailyRewardManager.OnCoinRewardClaimEvent -= OnCoinRewardClaim;
        BackPressHandler.RemoveListener(this);
        if (buttonManager != null)
        {
            buttonManager.OnButtonClicked -= OnButtonClicked;
        }
        foreach (var ui in mainMenuUI)
        {
            ui.OnAppeared -= OnUIAppeared;
        }
    }

    protected override void OnDestroy()
    {
        // Only the owner clears the reference; a copy that stood down in Awake must not wipe the
        // live instance when it is destroyed.
        if (instance == this)
        {
            instance = null;
        }
        Tweens.Kill(FailedDelayId);
    }

    protected override void Start()
    {
        if (!registered)
        {
            return;
        }
        // The current song's chart and audio load in the frame after, not in the frame that builds scene "Main":
        // that frame is already the longest of the start.
        StartCoroutine(LoadCurrentSongNextFrame());
        StartCoroutine(SettingsRoutine());
    }

    /// <summary>Tells the player that no song can be played; the popup closes back to the menu.</summary>
    private static void ShowNothingToPlay()
    {
        // Any popup already showing wins, so repeated load failures do not stack several messages.
        if (!PopupManager.AnyShowing)
        {
            PopupManager.ShowError("Error", NothingToPlayMessage);
        }
    }

    public const string NothingToPlayMessage = "No song can be played right now. Please try again later!";

    private IEnumerator LoadCurrentSongNextFrame()
    {
        yield return null;
        if (SongManager.IsInitialized && SongManager.GetCurrentSong() is { } current)
        {
            // Tries at most two songs. If the current one fails, the first song becomes current
            // and is loaded; the message appears only if that fails too, or if the failed song
            // already was the first. The comparison with current avoids loading the same broken
            // song twice.
            SongManager.LoadSongForPlaying(current, ok =>
            {
                if (ok)
                {
                    return;
                }
                if (SongManager.GetFirstSong() is { } first && first != current)
                {
                    // Made current before its load starts, so OnSongChanged can update the shown
                    // name while the chart is still loading.
                    SongManager.SetCurrentSong(first);
                    SongManager.LoadSongForPlaying(first, firstOk =>
                    {
                        if (!firstOk)
                        {
                            ShowNothingToPlay();
                        }
                    });
                }
                else
                {
                    ShowNothingToPlay();
                }
            });
        }
        else if (SongManager.LoadFailed || SongManager.IsInitialized)
        {
            // Reached when loading the list failed, or when it is ready but holds no current song.
            // While the list is still loading neither condition is true and nothing is reported.
            ShowNothingToPlay();
        }
    }

    private IEnumerator SettingsRoutine()
    {
        // Admin mode is read before the wait, the other settings after it. The wait counts real
        // time, so a stopped or slowed game clock does not hold it up.
        var admin = SettingManager.GetBool(SettingName.AdminMode);
        yield return new WaitForSecondsRealtime(0.1f);
        ApplyOverlaySettings(admin);
        songTime?.SetActive(SettingManager.GetBool(SettingName.ShowSongTime));
    }

    /// <summary>The performance overlay and the on-screen log, shown only in admin mode with their settings on.</summary>
    public void ApplyOverlaySettings(bool admin)
    {
        stats?.SetActive(admin && SettingManager.GetBool(SettingName.ShowPerformanceStats));
        debugLogs?.SetActive(admin && SettingManager.GetBool(SettingName.ShowDebugLogs));
    }

    // ---- state reactions ----------------------------------------------------------------------------------

    private void OnGameStateChanged(GameState state)
    {
        // The state being left, or None without a machine. Several cases below depend on it,
        // mainly to tell a song reached from Home from one that is replayed.
        var last = StatesManager.instance?.LASTSTATE ?? GameState.None;
        // ActionPhase is in neither branch on purpose of the layout: coming from Home the logo
        // stays as it was, together with the menu, and it goes when the next state, such as
        // Playing, arrives.
        if (state == GameState.Home)
        {
            homeLogo?.Appear();
        }
        else if (state != GameState.ActionPhase)
        {
            homeLogo?.Disappear();
        }
        switch (state)
        {
            case GameState.Home:
                // Ends introductions that were already started, so they do not hold up the queue;
                // those still waiting are left alone by FinishQueueAction.
                FinishQueueAction(introduceSkin);
                FinishQueueAction(introduceSongs);
                if (RateManager.CheckForShowRate() && TutorialUI.IsTutorialPassed(TutorialID.Skins))
                {
                    RateManager.RequestShowRate();
                }
                // The click that led here also started the 0.5 s guard. Without the reset, a menu
                // that appears 0.2 s after that click would ignore presses for another 0.3 s.
                buttonManager?.ResetClicks();
                UpdateSong();
                gameplayUI?.Hide();
                // Both halves matter: a tutorial was played and has now ended. During the tutorial
                // its own chart must stay loaded.
                if (tutorialPlayed && !IsTutorial)
                {
                    LoadFirstSongAfterTutorial();
                }
                if (IsTutorial)
                {
                    foreach (var ui in mainMenuUI)
                    {
                        ui.SetDisappear();
                    }
                }
                else
                {
                    ShowMenuUI();
                }
                guideUI?.SetActive(false);
                songNameAnimated?.Appear();
                songTime?.SetActive(false);
                HideBooster();
                break;
            case GameState.ActionPhase:
                ReportSongAp(last);
                guideUI?.SetActive(true);
                if (IsTutorial)
                {
                    HideBooster();
                }
                else
                {
                    ShowBooster();
                }
                // Coming from Home, the menu is still on screen, so the in-play panel waits for
                // Playing. From any other state the menu is already gone and the panel can show
                // right away.
                if (!IsTutorial && last != GameState.Home)
                {
                    ShowGameplayUI();
                    skinSelectScreen?.Close();
                }
                break;
            case GameState.Playing:
                // Only ever switches the flag on here, so a normal song played afterwards does not
                // erase it before Home or Restart has dealt with it.
                tutorialPlayed |= IsTutorial;
                guideUI?.SetActive(false);
                HideBooster();
                skinSelectScreen?.Close();
                // The tutorial gets the score alone, without the panel.
                if (IsTutorial)
                {
                    scoreText?.Appear();
                }
                else
                {
                    ShowGameplayUI();
                }
                songNameAnimated?.Disappear();
                HideMenuUI();
                songTime?.SetActive(SettingManager.GetBool(SettingName.ShowSongTime));
                break;
            case GameState.Complete:
                coinManager?.Appear();
                songNameAnimated?.Appear();
                gameplayUI?.Hide();
                if (endSongPanelScoretxt != null)
                {
                    endSongPanelScoretxt.text = (ScoresManager.instance?.Score ?? 0).ToString();
                }
                resultScreen?.ShowCompleted();
                skinSelectScreen?.Close();
                HideBooster();
                break;
            case GameState.Paused:
                // The tutorial has no pause screen, so the pause is answered at once with a
                // request to resume.
                if (IsTutorial)
                {
                    StatesManager.instance?.ChangeToResume();
                }
                else
                {
                    pauseScreen?.Show();
                    gameplayUI?.Hide();
                    songNameAnimated?.Appear();
                    // In these states the guide may still be visible and would show along with the
                    // pause screen. Playing is not listed because entering it has already hidden
                    // the guide.
                    if (last is GameState.Continue or GameState.Resume or GameState.Revive or GameState.Restart or GameState.ActionPhase)
                    {
                        guideUI?.SetActive(false);
                    }
                }
                HideBooster();
                break;
            case GameState.Missed:
                HideBooster();
                break;
            case GameState.ShowRevive:
                reviveScreen?.Show();
                HideBooster();
                break;
            case GameState.Failed:
                // The result waits 1.5 s after the failure. The id lets OnDestroy cancel the call,
                // and the link ties it to this object, since the callback uses its screens.
                Tweens.DelayedCall(FailedResultDelay, () =>
                {
                    coinManager?.Appear();
                    songNameAnimated?.Appear();
                    gameplayUI?.Hide();
                    resultScreen?.ShowFailed();
                    skinSelectScreen?.Close();
                }).SetId(FailedDelayId).SetLink(gameObject);
                break;
            case GameState.NextSong:
                gameplayUI?.Hide();
                HideMenuUI();
                nextSongScreen?.Show();
                skinSelectScreen?.Close();
                HideBooster();
                songNameAnimated?.Disappear();
                break;
            case GameState.SelectSkin:
                guideUI?.SetActive(false);
                skinSelectScreen?.Open();
                guideTextBubble?.SetActive(false);
                gameplayUI?.Hide();
                songNameAnimated?.Disappear();
                HideMenuUI();
                HideBooster();
                break;
            // Listed so that they do not fall into default. The guide and panel come back in
            // OnRewindFinish, once the song has finished rewinding.
            case GameState.Continue:
            case GameState.Resume:
            case GameState.Revive:
                break;
            case GameState.Restart:
                // A next song started from the tutorial's result has loaded its own chart.
                tutorialPlayed &= IsTutorial;
                ReportSongAp(last);
                coinManager?.Disappear();
                // As on the way Home, the click that asked for the restart must not block the
                // first click that follows it.
                buttonManager?.ResetClicks();
                UpdateSong();
                gameplayUI?.Hide();
                songNameAnimated?.Appear();
                if (IsTutorial)
                {
                    HideBooster();
                }
                else
                {
                    ShowBooster();
                }
                songTime?.SetActive(false);
                guideUI?.SetActive(true);
                if (!IsTutorial && last != GameState.Home)
                {
                    ShowGameplayUI();
                    skinSelectScreen?.Close();
                }
                break;
            case GameState.Shop:
                shopScreen?.Open();
                HideMenuUI();
                // CloseShop brings the song name back.
                songNameAnimated?.SetDisappear();
                HideBooster();
                break;
            default:
                skinSelectScreen?.Close();
                HideBooster();
                break;
        }
    }

    private void OnRewindFinish()
    {
        // The rewind's end carries no state of its own, so the current one decides what returns.
        // In other states, or without a machine, nothing happens.
        switch (StatesManager.instance?.GAMESTATE)
        {
            case GameState.ShowRevive:
                reviveScreen?.Show();
                break;
            case GameState.Continue:
            case GameState.Resume:
            case GameState.Revive:
                guideUI?.SetActive(true);
                if (!IsTutorial)
                {
                    ShowGameplayUI();
                }
                break;
        }
    }

    // ---- pieces ---------------------------------------------------------------------------------------------

    /// <summary>The in-play panel; its settings button only while a song waits at its start, the moments the
    /// settings may open from.</summary>
    public void ShowGameplayUI() => gameplayUI?.Show(StatesManager.instance?.GAMESTATE is GameState.ActionPhase or GameState.Restart);

    public void HideMenuUI()
    {
        foreach (var ui in mainMenuUI)
        {
            ui.Disappear();
        }
    }

    private static void ReportSongAp(GameState last)
    {
        // Counts a start only when it comes from Home or from a failed song. For example Home to
        // ActionPhase is reported, while Paused to Restart is not.
        if (last is GameState.Home or GameState.Failed)
        {
            ServiceLinks.AnalyticsManager?.SongAp();
        }
    }

    public void ShowMenuUI()
    {
        // Without a counter, results come from the stored high scores, and failed becomes 1 or 0
        // from the booster setting. With one result the song list opens and the skins stay locked;
        // with two, both are open.
        var results = SongResultCounter?.Invoke() ?? CountSongResults();
        var failed = FailedSongCounter?.Invoke() ?? (SettingManager.GetBool(SettingName.BoosterExtraHeartActive) ? 1 : 0);
        skinButton?.SetEnabled(results > 1);
        songButton?.SetEnabled(results > 0);
        // The calendar is there to be opened: the button shows whenever the daily rewards run.
        dailyReward?.SetEnabled(DailyRewardManager.instance != null);
        boosterExtraHeartsButton?.SetEnabled(failed > 0);
        // Must follow the SetEnabled calls above, because it copies each element's isEnabled to
        // its button, and OnUIAppeared reads the same flag to decide whether to introduce it.
        foreach (var ui in mainMenuUI)
        {
            // A fading element shows even when disabled, so its button carries the state: a locked button
            // wears its lock and takes no press until the counters open it.
            ui.GetComponent<ButtonBase>()?.SetEnabled(ui.isEnabled);
            ui.Appear();
        }
    }

    // The result and pause screens end the tutorial on their way home and make the first song current, but the
    // tutorial's chart and audio were still loaded: without this the first song played the tutorial again.
    private void LoadFirstSongAfterTutorial()
    {
        // Cleared before loading, so one tutorial causes one reload, however often Home is entered
        // afterwards.
        tutorialPlayed = false;
        if (SongManager.GetCurrentSong() is { } first)
        {
            SongManager.LoadSongForPlaying(first);
        }
    }

    public void ShowBooster()
    {
        if (!SettingManager.GetBool(SettingName.BoosterExtraHeartActive))
        {
            return;
        }
        // Shows the offer first and then corrects it below if the hearts are already active, so
        // the panel begins from the same look each time.
        _boosterExtraHeartsUI?.Show();
        boosterExtraHeartsButton?.Appear();
        _boosterExtraHeartsUI?.OnExtraHeartsShow();
        // A replay keeps hearts already won: the button says so instead of offering them again.
        if (BoosterExtraHearts.instance?.IsActive ?? false)
        {
            _boosterExtraHeartsUI?.OnExtraHeartsActivated();
            _boosterExtraHeartsUI?.Hide();
        }
    }

    public void HideBooster()
    {
        boosterExtraHeartsButton?.SetDisappear();
        _boosterExtraHeartsUI?.OnExtraHeartsShow();
    }

    public void UpdateSong()
    {
        // Serves as the handler of two song events and is also called on Home and Restart. Without
        // a text or a current song the old name stays.
        if (songName != null && SongManager.GetCurrentSong() is { } song)
        {
            songName.text = song.name;
        }
    }

    public void CloseShop() => songNameAnimated?.Appear();

    public void OnDailyRewardClick() => PopupManager.ShowDailyReward();

    public void OnPauseClick()
    {
        GameSystem.Log("OnPauseClicked", LogLevel.Warning);
        var player = SongPlayer.instance;
        var machine = StatesManager.instance;
        // Refuses while the song is running out, during an endless-mode break and during a rewind.
        // With no player, the last two count as false and the state check below decides.
        if (machine == null || SongPlayer.isWatingForSongEnd || (player?.IsDuringEndlessModeBreak ?? false) || (player?.IsDuringRewind ?? false))
        {
            return;
        }
        if (pauseSupportedStates.Contains(machine.GAMESTATE))
        {
            machine.PauseGame(false);
        }
    }

    public void OnUIAppeared(AnimatedUI ui)
    {
        // The button may sit on the animated element itself or on one of its children.
        var button = ui.GetComponent<ButtonBase>() ?? ui.gameObject.GetComponentInChildren<ButtonBase>();
        // A locked button is not introduced yet: it is introduced once it opens up.
        if (button == null || !ui.isEnabled)
        {
            return;
        }
        // The introductions point at the buttons, queued so that one shows at a time, once per screen.
        if (button.id == ButtonID.Songs && introduceSongs == null && !TutorialUI.IsTutorialPassed(TutorialID.Songs))
        {
            introduceSongs = Introduce(TutorialID.Songs, "IntroduceSongs", ui, ButtonID.Songs, "Select another song", MessagePosition.TopLeft);
        }
        else if (button.id == ButtonID.SelectSkins && introduceSkin == null && !TutorialUI.IsTutorialPassed(TutorialID.Skins))
        {
            introduceSkin = Introduce(TutorialID.Skins, "IntroduceSkins", ui, ButtonID.SelectSkins, "Change Cats Skin", MessagePosition.ScreenCenter);
        }
    }

    private QueueAction Introduce(TutorialID id, string name, AnimatedUI ui, ButtonID click, string text, MessagePosition position)
    {
        // Declared before it is assigned because the lambda refers to the action it belongs to, in
        // order to finish or forget it.
        QueueAction? action = null;
        action = new QueueAction(name, () =>
        {
            var overlay = TutorialUI.Instance;
            var target = ui.GetComponent<Engine.Ui.RectTransform>();
            // The "or" belongs to the pattern, so the element must have appeared in both states,
            // not only in ActionPhase.
            var onHome = StatesManager.instance?.GAMESTATE is GameState.Home or GameState.ActionPhase && ui.isAppeared;
            if (overlay != null && target != null && onHome && !TutorialUI.IsTutorialPassed(id))
            {
                // A press on the overlay goes through the button manager, so it obeys the same 0.5
                // s guard and reaches OnButtonClicked like a real click. The last callback
                // finishes the action, which until then keeps its place in the queue.
                overlay.Show(id, target, () => buttonManager?.PublicButtonClicked(click), text, position, () => FinishQueueAction(action));
            }
            // Looks at the overlay itself to learn whether this introduction is really up, which
            // covers both a skipped Show and one that did not take effect.
            if (overlay == null || !TutorialUI.IsActive || overlay.currentId != id)
            {
                // Not shown now (the home menu has gone, or another introduction is up): offered again next time.
                Forget(action!);
                // An action that showed nothing must still finish, or the queue would wait on it.
                action!.OnFinish();
            }
        });
        QueueManager.AddActionToQueue(action, true);
        return action;
    }

    private void Forget(QueueAction action)
    {
        // Clears only the field that holds this very action, so the other introduction keeps its
        // place.
        if (introduceSongs == action)
        {
            introduceSongs = null;
        }
        if (introduceSkin == action)
        {
            introduceSkin = null;
        }
    }

    public void FinishQueueAction(QueueAction? action)
    {
        // Accepts null, and leaves an action that has not started in the queue to have its turn.
        if (action != null && action.isStarted)
        {
            action.OnFinish();
        }
    }

    public bool OnBackPress()
    {
        var machine = StatesManager.instance;
        if (machine == null)
        {
            return false;
        }
        // ActionPhase straight from Home still shows the home menu, so back means leaving the game
        // here. ApplicationManager.Quit runs only through the confirm popup.
        if (machine.GAMESTATE == GameState.ActionPhase && machine.LASTSTATE == GameState.Home)
        {
            if (!(guideUI?.activeSelf == true && IsTutorial))
            {
                PopupManager.ShowConfirm("Quit game", "Do you want to quit the game?", ApplicationManager.Quit);
            }
            return false;
        }
        // In play the back key pauses; the pause screen that opens must not take the same press as its resume.
        if (pauseSupportedStates.Contains(machine.GAMESTATE) && !IsTutorial)
        {
            UiLayers.MarkKeyUsed(Engine.Input.Key.Escape);
            // Takes the same route as the pause button, so its refusals, such as during a rewind,
            // hold for the back key too.
            OnPauseClick();
        }
        return false;
    }

    private void OnButtonClicked(ButtonID id)
    {
        var machine = StatesManager.instance;
        // Only clicks that passed the manager's guard arrive here. Cases that change state go on
        // only when the machine agrees; without a machine the answer counts as no. An id without a
        // case is ignored.
        switch (id)
        {
            case ButtonID.Settings:
            {
                // The panel's gear opens them from a song's start, and their back returns there.
                var fromPlay = gameplayUI?.appeared == true;
                if (machine?.ChangeToSettings() ?? false)
                {
                    settingsScreen?.Show(backToPlay: fromPlay);
                    HideMenuUI();
                    if (fromPlay)
                    {
                        gameplayUI?.Hide();
                    }
                }
                break;
            }
            case ButtonID.Songs:
                if (machine?.ChangeToSelectSongState() ?? false)
                {
                    songScreen?.Open();
                    NotificationCount.OnSongListSeen();
                }
                break;
            case ButtonID.SelectSkins:
                // Requests the Shop state, not SelectSkin; the shop screen itself is opened by the
                // Shop case of OnGameStateChanged.
                if (machine?.ChangeToShop() ?? false)
                {
                    guideUI?.SetActive(false);
                }
                break;
            case ButtonID.DailyReward:
                OnDailyRewardClick();
                break;
            // The click only asks for the video. The hearts and the changed look come from the
            // callback, so nothing is given at the moment of the press.
            case ButtonID.BoosterExtraHearts:
                (AdsManager.instance)?.ShowRewardVideo(RewardType.extra_heart, () =>
                {
                    GameSystem.Log("Extra heart clicked", _debugLevel);
                    BoosterExtraHearts.instance?.ActivateExtraHearts();
                    _boosterExtraHeartsUI?.OnExtraHeartsActivated();
                    _boosterExtraHeartsUI?.Hide();
                });
                break;
            case ButtonID.Pause:
                OnPauseClick();
                break;
        }
    }

    /// <summary>The coin counter: the coin effect flies to it, then every counter counts up to the new balance.</summary>
    public void OnClaimCoin(System.Numerics.Vector2 counterPosition) =>
        EffectManager.ClaimCoinWithPosition(counterPosition, () =>
        {
            // Runs in the effect's callback, not at the claim, so the counters do not run ahead of
            // the flying coins.
            CurrencyManager.CountAllTo(CoinCountUpSeconds);
            NotificationCount.UpdateAll();
        }, 2f, 0.3f);

    public const float CoinCountUpSeconds = 0.6f;

    // Coins claimed from the daily calendar fly to the coin display.
    private void OnCoinRewardClaim()
    {
        var counter = coinManager?.GetComponent<Engine.Ui.RectTransform>();
        // Without a coin display the coins fly to a fixed canvas point instead, so the callback
        // that updates the counters is still handed on.
        OnClaimCoin(counter?.CanvasRect.center ?? new System.Numerics.Vector2(865, 1825));
    }

    private static int CountSongResults()
    {
        var n = 0;
        foreach (var song in SongManager.ListSongData)
        {
            // Zero counts as a result and a negative score does not: high scores of 0, 500 and -1
            // give 2.
            if (ScoresManager.GetHighScore(song.id) >= 0)
            {
                n++;
            }
        }
        return n;
    }

    internal static void ResetStatics()
    {
        // Static members outlive the scene, so they are cleared by hand; the two counters fall
        // back to the calculations in ShowMenuUI until they are set again.
        instance = null;
        SongResultCounter = null;
        FailedSongCounter = null;
    }
}
