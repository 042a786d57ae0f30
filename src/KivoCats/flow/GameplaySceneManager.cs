using System.Collections;
using KivoCats.Cats;
using KivoCats.Chart;
using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Engine.Routines;
using KivoCats.Scoring;

namespace KivoCats.Flow;

/// <summary>
/// Binds the gameplay scene together: finds the two cats, lets the player's touch start or resume the song,
/// turns a note that reached the floor into a lost life (or forgives it), keeps the lives and their icons, and
/// remembers the last eaten note. Lives with scene "Main".
/// </summary>
public sealed partial class GameplaySceneManager : Behaviour, IGameplaySceneManager, IScreenPercentagePosition
{
    public const string CatTag = "Cat";

    private readonly List<GameObject> cats = new();
    private bool isPlaying;
    private bool readyForPlaying;
    private bool isLeftActive;
    private bool isRightActive;
    private int currentLifes;
    private double lastMissedMidiTimeDouble;
    private NoteData? _lastEatenNoteData;
    private GameObject? leftCat;
    private GameObject? rightCat;
    private bool registered;
    private Routine? enableAfterWait;

    /// <summary>The states in which a press may start play, in this order.</summary>
    public readonly List<GameState> AllowedGameStatesToCheckInput =
    [
        GameState.ActionPhase, GameState.Continue, GameState.Restart, GameState.Revive, GameState.Resume,
    ];

    public static GameplaySceneManager? instance { get; private set; }

    /// <summary>Raised once the cats are found; the touch areas and placement wait for it.</summary>
    public static event Action? OnFindObjectsFinish;

    /// <summary>A note reached the floor and cost a life: the cats stop eating until play starts again.</summary>
    public static event Action<NoteData>? OnANoteMissed;

    /// <summary>A touch asked to play, but no song is loaded (an empty or broken catalogue, a song that failed to load).</summary>
    public static event Action? OnNothingToPlay;

    public AudioClip? completedSfx { get; set; }

    public GameObject? completedVfx { get; set; }

    public LifeManager? lifeManager { get; set; }

    public int CurrentLifes => currentLifes;

    public NoteData? LastEatenNoteData => _lastEatenNoteData;

    public bool IsPlaying => isPlaying;

    public bool ReadyForPlaying => readyForPlaying;

    public double LastMissedMidiTime => lastMissedMidiTimeDouble;

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        registered = true;
        GameLinks.GameplaySceneManager = this;
    }

    protected override void OnEnable()
    {
        if (!registered)
        {
            return;
        }
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        CatSwipeControl.OnPointerLeftDown += OnLeftDown;
        CatSwipeControl.OnPointerRightDown += OnRightDown;
        CatSwipeControl.OnPointerLeftUp += OnLeftUp;
        CatSwipeControl.OnPointerRightUp += OnRightUp;
        Kivo_MidiLoader.OnFinishReadingMidi += OnFinishReadingMidi;
        SubscribeSongPlayer();
        SubscribeShop();
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        CatSwipeControl.OnPointerLeftDown -= OnLeftDown;
        CatSwipeControl.OnPointerRightDown -= OnRightDown;
        CatSwipeControl.OnPointerLeftUp -= OnLeftUp;
        CatSwipeControl.OnPointerRightUp -= OnRightUp;
        Kivo_MidiLoader.OnFinishReadingMidi -= OnFinishReadingMidi;
        UnsubscribeSongPlayer();
        UnsubscribeShop();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
        if (GameLinks.GameplaySceneManager == this)
        {
            GameLinks.GameplaySceneManager = null;
        }
    }

    protected override void Start()
    {
        if (!registered)
        {
            return;
        }
        isPlaying = false;
        FindCats();
        OnFindObjectsFinish?.Invoke();
        var lifeCount = SettingManager.GetInt(SettingName.LifeCount);
        currentLifes = lifeCount;
        lifeManager?.Initialize(lifeCount);
        PrepareShopFraming();
    }

    private void FindCats()
    {
        cats.Clear();
        leftCat = null;
        rightCat = null;
        foreach (var c in GameObject.FindObjectsOfType<Component>())
        {
            var go = c.gameObject;
            if (go.CompareTag(CatTag) && !cats.Contains(go))
            {
                cats.Add(go);
            }
        }
        if (cats.Count == 2)
        {
            foreach (var cat in cats)
            {
                var movement = cat.GetComponent<CatMovement>();
                if (movement == null)
                {
                    GameSystem.Log("Missing Cat movement in " + cat.name, LogLevel.Error);
                }
                else if (movement.isLeft)
                {
                    leftCat = cat;
                }
                else
                {
                    rightCat = cat;
                }
            }
        }
        else
        {
            GameSystem.Log("Should we have exactly 2 cats on the scene?", LogLevel.Error);
        }
        if (leftCat == null || rightCat == null)
        {
            GameSystem.Log("Missing cats", LogLevel.Error);
        }
    }

    public GameObject? GetLeftCat() => leftCat;

    public GameObject? GetRightCat() => rightCat;

    public GameObject? GetCharacter(bool isLeft) => isLeft ? leftCat : rightCat;

    /// <summary>Placement listener: the cats and shelves were placed again; their heights are read a moment later, for the shop's return.</summary>
    public void SetPosition(float catScreenPercentage)
    {
        _ = catScreenPercentage;
        Engine.Tweening.Tweens.DelayedCall(0.1f, MeasurePlacement).SetUpdate(true).SetLink(gameObject);
    }

    public void EnableCheckingInput()
    {
        GameSystem.Log(" start checking input", LogLevel.Debug);
        isPlaying = false;
        readyForPlaying = true;
    }

    public void DisableCheckingInput()
    {
        GameSystem.Log(" stop checking input", LogLevel.Debug);
        isPlaying = false;
        readyForPlaying = false;
    }

    private void OnGameStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.Home:
                lastMissedMidiTimeDouble = 0;
                DisableCheckingInput();
                Economy.NotificationCount.UpdateAll();
                break;
            case GameState.ActionPhase:
            case GameState.Restart:
                StopCoroutine(enableAfterWait);
                enableAfterWait = StartCoroutine(EnableCheckingInputAfterWait());
                lastMissedMidiTimeDouble = 0;
                break;
            case GameState.Complete:
                completedVfx?.SetActive(true);
                SoundManager.PlaySound(completedSfx);
                lastMissedMidiTimeDouble = 0;
                break;
            case GameState.SelectSkin:
                lastMissedMidiTimeDouble = 0;
                DisableCheckingInput();
                break;
            case GameState.Continue:
            case GameState.Resume:
                // Enabled again when the song player's rewind finishes.
                DisableCheckingInput();
                break;
            case GameState.Revive:
                if (BoosterExtraHearts.instance?.IsActive ?? false)
                {
                    ResetTotalLife();
                }
                DisableCheckingInput();
                break;
            default:
                readyForPlaying = false;
                break;
        }
    }

    private IEnumerator EnableCheckingInputAfterWait()
    {
        yield return new WaitForSecondsRealtime(StatesManager.timeDelayFromActionPhaseToCheckingInput);
        enableAfterWait = null;
        EnableCheckingInput();
    }

    private void OnLeftDown()
    {
        isLeftActive = true;
        CheckStart();
    }

    private void OnRightDown()
    {
        isRightActive = true;
        CheckStart();
    }

    private void OnLeftUp() => isLeftActive = false;

    private void OnRightUp() => isRightActive = false;

    private void CheckStart()
    {
        var machine = StatesManager.instance;
        if (isPlaying || machine == null || !AllowedGameStatesToCheckInput.Contains(machine.GAMESTATE) || !readyForPlaying)
        {
            return;
        }
        // On a desktop one half is enough (a mouse is one finger); on a device both must be held.
        var touchRule = GameSystem.IsEditor() ? isLeftActive || isRightActive : isLeftActive && isRightActive;
        if (!touchRule)
        {
            return;
        }
        if (GameLinks.SongPlayer is { HasSongToPlay: false })
        {
            GameSystem.Log("Nothing to play: no song is loaded", LogLevel.Warning);
            OnNothingToPlay?.Invoke();
            return;
        }
        machine.StartPlaying(() => isPlaying = true);
    }

    /// <summary>
    /// Judges a note that reached the floor. A miss within InvincibleTime of the last costly one (chart time) is
    /// forgiven, but not the last note's; above 9.9 s every miss is. With InvincibleTime 1.0: a miss 999 ms after
    /// the last costs nothing, one 1000 ms after it costs a life.
    /// </summary>
    public void JudgeFloorHit(NoteData? note, bool isLastNote)
    {
        GameplayRunStats.CountMiss();
        SongAttemptStats.CountMiss();
        if (IsForgiven(note, isLastNote))
        {
            GameSystem.Log("Invincible", LogLevel.Error);
        }
        else
        {
            LoseLife(note);
        }
        GameSystem.Log(name + " On Player Lose health", LogLevel.Warning);
    }

    private bool IsForgiven(NoteData? note, bool isLastNote)
    {
        var invincible = SettingManager.GetFloat(SettingName.InvincibleTime);
        if (invincible > 9.9f)
        {
            // Invincible means no miss costs a life, the last note's included: its fall through the floor ends
            // the song 3 s later, where a lost life would cancel that end and send an invincible player to
            // Missed or ShowRevive.
            return true;
        }
        if (isLastNote)
        {
            // A short window of grace never covers the last note: missing it is replayed, not waved through.
            return false;
        }
        var time = note?.timeSinceMidiPlayed ?? 0;
        return time - lastMissedMidiTimeDouble < (double)invincible * 1000.0;
    }

    private void LoseLife(NoteData? note)
    {
        lastMissedMidiTimeDouble = note?.timeSinceMidiPlayed ?? 0;
        if (note != null)
        {
            OnANoteMissed?.Invoke(note);
        }
        if (!GameLinks.IsPlayingTutorial)
        {
            currentLifes--;
            GameplayRunStats.CountLifeLost();
            lifeManager?.SetLife(currentLifes);
        }
        var machine = StatesManager.instance;
        if (machine == null)
        {
            return;
        }
        if (currentLifes <= 0)
        {
            machine.ChangeToShowRevive();
        }
        else
        {
            machine.ChangeToMissed();
        }
    }

    public bool AddTotalLife(int add)
    {
        if (add <= 0)
        {
            GameSystem.Log("Cannot add life <= 0 ", LogLevel.Error);
            return false;
        }
        if (currentLifes < 0)
        {
            GameSystem.Log(string.Format("Cannot add life when current life = {0} ", currentLifes), LogLevel.Error);
            return false;
        }
        currentLifes += add;
        lifeManager?.Initialize(currentLifes);
        return true;
    }

    public void ResetTotalLife()
    {
        currentLifes = SettingManager.GetInt(SettingName.LifeCount);
        lifeManager?.Initialize(currentLifes);
    }

    public void ResetGame()
    {
        currentLifes = SettingManager.GetInt(SettingName.LifeCount);
        lifeManager?.ResetToMax();
    }

    private void OnFinishReadingMidi(List<NoteData> allNotes) => _lastEatenNoteData = allNotes.Count > 0 ? allNotes[0] : null;

    private void OnCatEatANote(NoteData note) => _lastEatenNoteData = note;

    private void OnRewindFinish() => EnableCheckingInput();

    private void OnEndlessModeCoroutineStarted() => lastMissedMidiTimeDouble = 0;

    /// <summary>The song player's rewind and endless notices, and the cats' eating, once those parts are in.</summary>
    partial void SubscribeSongPlayer();

    partial void UnsubscribeSongPlayer();

    internal static void ResetStatics()
    {
        instance = null;
        OnFindObjectsFinish = null;
        OnANoteMissed = null;
        OnNothingToPlay = null;
    }
}
