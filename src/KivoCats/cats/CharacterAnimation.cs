/*
 * Turns game-state changes and eating events into animations on the cat's rig. Handlers attached
 * while the component is enabled choose a looping pose or a one-shot, and a one-shot queues its
 * successor on track 0. Idle flourishes are the exception: Update times them through shared flags,
 * and the actions that replace idle cancel those flags first, or a later Update would overwrite
 * their animation. Two colliders can report the same note, so the eaten indices and the current
 * long note id filter out the second report. Dressing goes through SetSkin, which announces the
 * new character to listeners.
 */
using KivoCats.Economy;
using KivoCats.Engine.Animation;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Notes;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Cats;

/// <summary>
/// The cat's body language: which animation plays when, on which track. Track 0 carries the body (idle, bites,
/// long notes, miss, victory, tears), track 1 the tail. What follows a one-shot is queued on the track, so a
/// new action drops the old follow-up by simply setting its own animation, and a bite per note makes no garbage.
/// </summary>
public sealed class CharacterAnimation : Behaviour
{
    public const float EatShotSpeed = 1.25f;
    /// <summary>
    /// Seconds after the opening animation starts at which the long-note loop is queued. It is a
    /// fixed delay, unlike the bite and the long ending, which queue their follow-up by their own
    /// PassSeconds.
    /// </summary>
    public const float LongBeginHold = 1f;

    /// <summary>
    /// The delegates are created once and kept, so OnDisable removes the very instances OnEnable
    /// added and enabling again allocates no new ones.
    /// </summary>
    private Action<int>? onShort;
    private Action<int>? onLong;
    private Action<EatableObject>? onExit;
    private Action? onEndless;
    /// <summary>
    /// True while the idle routine is scheduled; flourishPlaying then tells whether a flourish or
    /// the base idle is on track 0.
    /// </summary>
    private bool flourishing;
    private bool flourishPlaying;
    /// <summary>
    /// Unscaled time of the routine's next switch, so a changed time scale does not stretch the
    /// wait.
    /// </summary>
    private double flourishAt;
    /// <summary>
    /// Index of the next flourish to play. It advances as soon as one starts, so during a flourish
    /// it already points past it.
    /// </summary>
    private int flourishIndex;

    public CatRig? skeletonAnimation { get; set; }

    public CatBodyLogicCollision? catBodyCollision { get; set; }

    public CatBodyAnimCollision? catBodyAnimCollision { get; set; }

    /// <summary>The state-machine driver of the same cat, when it has one; it takes over for characters made for it.</summary>
    public CatFullSkeletonAnimController? catController { get; set; }

    /// <summary>The cat was dressed as a character: the drivers choose which of them steers it.</summary>
    public event Action<CharacterData>? onSkinSet;

    /// <summary>Decorates the loading screen: no game-state or eating reactions.</summary>
    public bool usedAsLoading { get; set; }

    /// <summary>A loading-screen cat that shows the idle pose instead of the loading bounce.</summary>
    public bool test { get; set; }

    public string animIdleStart { get; set; } = "idle_start";
    public List<string> animIdleActions { get; } = ["idle_lick", "idle_look"];
    public string animIdlePlaying { get; set; } = "idle_playing";
    public string animEatShot { get; set; } = "eat_short";
    public string animEatLongBegin { get; set; } = "eat_long_begin";
    public string animEatLongLoop { get; set; } = "eat_long_loop";
    public string animEatLongEnd { get; set; } = "eat_long_end";
    public string animMissedObject { get; set; } = "miss";
    public string animLose { get; set; } = "cry";
    public string animVictory { get; set; } = "happy";
    public string animLoading { get; set; } = "loading";
    public string animTail { get; set; } = "tail";

    /// <summary>
    /// Seconds from the start of one flourish to the start of the next, stretched when needed to
    /// leave at least one second of plain idle between them.
    /// </summary>
    public float idleActionInterval { get; set; } = 5f;
    public float idleActionDelay { get; set; } = 2.5f;
    /// <summary>
    /// Used unchecked as the first index into animIdleActions, so it must lie between 0 and Count -
    /// 1.
    /// </summary>
    public int startAction { get; set; }

    public bool isEatingLongNote { get; private set; }

    /// <summary>
    /// Holds -1 when no long note is current. Otherwise it must be the runtime hash code of the
    /// note's game object, because ExitCollision compares against exactly that.
    /// </summary>
    public int longNoteId { get; private set; } = -1;

    /// <summary>
    /// Chart indices of the short notes whose bite already played in this run. A set made big enough for a long
    /// chart up front: growing it mid-song would make garbage, and a list's search would grow with the song.
    /// </summary>
    public HashSet<int> alreadyEatenNoteIndices { get; } = new(4096);

    /// <summary>The character whose skin the cat shows.</summary>
    public CharacterData? CatSkinData { get; private set; }

    /// <summary>
    /// Null without a rig, in which case the actions set no animation but still update their flags
    /// and ids.
    /// </summary>
    private AnimationState? State => skeletonAnimation?.State;

    protected override void OnEnable()
    {
        // Read only at this moment, so usedAsLoading must be set before the component is enabled.
        // The same goes for the two colliders below, whose events are attached here.
        if (usedAsLoading)
        {
            return;
        }
        onShort ??= EatShot;
        onLong ??= StartEatingLongNote;
        onExit ??= ExitCollision;
        onEndless ??= ClearEatenNotes;
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        NoteLinks.OnEndlessModeCoroutineStarted += onEndless;
        if (catBodyCollision != null)
        {
            catBodyCollision.onCatEatingShortNoteLogicEvent += onShort;
            catBodyCollision.onCatEatingLongNoteStart += onLong;
            catBodyCollision.onCatExitCollision += onExit;
        }
        // Both colliders feed the same handlers. Whichever reports first starts the animation, and
        // EatShot and StartEatingLongNote drop the repeat.
        if (catBodyAnimCollision != null)
        {
            catBodyAnimCollision.onCatEatingShortNoteAnimEvent += onShort;
            catBodyAnimCollision.onCatStartEatingLongNoteAnimEvent += onLong;
        }
    }

    protected override void OnDisable()
    {
        // Runs for loading cats too; removing a handler that was never added does nothing.
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        NoteLinks.OnEndlessModeCoroutineStarted -= onEndless;
        if (catBodyCollision != null)
        {
            catBodyCollision.onCatEatingShortNoteLogicEvent -= onShort;
            catBodyCollision.onCatEatingLongNoteStart -= onLong;
            catBodyCollision.onCatExitCollision -= onExit;
        }
        if (catBodyAnimCollision != null)
        {
            catBodyAnimCollision.onCatEatingShortNoteAnimEvent -= onShort;
            catBodyAnimCollision.onCatStartEatingLongNoteAnimEvent -= onLong;
        }
    }

    protected override void Start()
    {
        if (!usedAsLoading)
        {
            IdleStart(true);
        }
        else if (test)
        {
            IdleStart(false);
        }
        else
        {
            ShowLoading();
        }
    }

    // ---- skins ---------------------------------------------------------------------------------------------

    public void SetSkin(CharacterData characterData)
    {
        // The rig changes first, and only success updates CatSkinData and raises the event. A
        // missing rig or unknown skin throws, so the previous character stays recorded;
        // CatSkinSetup catches and logs this.
        if (skeletonAnimation == null || !skeletonAnimation.SetSkin(characterData.skinName))
        {
            throw new ArgumentException("no skin named " + characterData.skinName);
        }
        CatSkinData = characterData;
        onSkinSet?.Invoke(characterData);
    }

    /// <summary>
    /// Changes the rig alone: CatSkinData keeps its old value and onSkinSet is not raised, so the
    /// drivers are not told.
    /// </summary>
    public bool SetSkinByName(string name) => skeletonAnimation?.SetSkin(name) ?? false;

    public IReadOnlyList<string> GetSkins() => skeletonAnimation?.Data.Skins ?? Array.Empty<string>();

    public float GetDuration(string name) => skeletonAnimation?.Data.GetDuration(name) ?? 0f;

    // ---- actions -------------------------------------------------------------------------------------------

    public void IdleStart(bool idleAction)
    {
        GameSystem.Log("IdleStart", LogLevel.Verbose);
        State?.SetAnimation(0, animIdleStart, true);
        Tail();
        // A routine already under way keeps its schedule instead of being pushed back by another
        // call. Passing false starts none but does not stop a running one either.
        if (idleAction && !flourishing)
        {
            flourishing = true;
            flourishPlaying = false;
            flourishAt = EngineTime.unscaledTime + idleActionDelay;
            flourishIndex = startAction;
        }
    }

    public void ShowLoading()
    {
        StopRoutine();
        State?.SetAnimation(0, animLoading, true);
    }

    public void IdlePlaying()
    {
        StopRoutine();
        GameSystem.Log("IdlePlaying", LogLevel.Verbose);
        State?.SetAnimation(0, animIdlePlaying, true);
        if (!string.IsNullOrEmpty(animTail))
        {
            Tail();
        }
        // Chart indices may come round again once play is entered, and a remembered index would
        // suppress its bite.
        alreadyEatenNoteIndices.Clear();
    }

    /// <summary>One bite per note: the early and the contact report of the same note play it once.</summary>
    public void EatShot(int noteIndex)
    {
        // Add returns false for an index already present, so one lookup both tests and records the
        // note.
        if (!alreadyEatenNoteIndices.Add(noteIndex))
        {
            return;
        }
        StopRoutine();
        GameSystem.Log("EatShot", LogLevel.Debug);
        var state = State;
        var bite = state?.SetAnimation(0, animEatShot, false);
        if (bite == null)
        {
            return;
        }
        bite.TimeScale = EatShotSpeed;
        // A fresh bite snaps open at once; the fade is for the idle that follows.
        bite.MixDuration = 0f;
        // The idle waits for one pass of the bite. Another bite before then replaces this one
        // together with its queued idle.
        state!.AddAnimation(0, animIdlePlaying, true, bite.PassSeconds);
    }

    public void StartEatingLongNote(int id)
    {
        // A second report of the same note would restart the opening animation and throw the cat
        // out of its loop.
        if (id == longNoteId)
        {
            return;
        }
        isEatingLongNote = true;
        longNoteId = id;
        EatLongStart();
    }

    public void EatLongStart()
    {
        StopRoutine();
        GameSystem.Log("EatLongStart", LogLevel.Debug);
        var begin = State?.SetAnimation(0, animEatLongBegin, false);
        if (begin != null)
        {
            begin.MixDuration = 0f;
            State!.AddAnimation(0, animEatLongLoop, true, LongBeginHold);
        }
    }

    public void ExitCollision(EatableObject note)
    {
        isEatingLongNote = false;
        // Only the long note that started the current pose may end it; a short note or another
        // long note leaving plays no ending.
        if (note is LongNote && System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(note.gameObject) == longNoteId)
        {
            EatLongEnd();
            // Freed so that the same game object can start a long note again without being taken
            // for a repeat.
            longNoteId = -1;
        }
    }

    public void EatLongEnd()
    {
        StopRoutine();
        GameSystem.Log("EatLongEnd", LogLevel.Debug);
        var end = State?.SetAnimation(0, animEatLongEnd, false);
        if (end != null)
        {
            State!.AddAnimation(0, animIdlePlaying, true, end.PassSeconds);
        }
    }

    public void MissObject()
    {
        StopRoutine();
        GameSystem.Log((transform.parent?.gameObject.name ?? gameObject.name) + " Char Anim in Missed state", LogLevel.Warning);
        State?.SetAnimation(0, animMissedObject, true);
    }

    public void Happy()
    {
        StopRoutine();
        GameSystem.Log("Happy", LogLevel.Debug);
        State?.SetAnimation(0, animVictory, true);
    }

    public void CryLoudly()
    {
        StopRoutine();
        GameSystem.Log("CryLoudly", LogLevel.Debug);
        State?.SetAnimation(0, animLose, true);
    }

    public void ClearEatenNotes() => alreadyEatenNoteIndices.Clear();

    // ---- idle flourishes -----------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!flourishing || EngineTime.unscaledTime < flourishAt)
        {
            return;
        }
        var state = State;
        // With no flourishes the index and modulo below would fail, so the routine ends here.
        if (state == null || animIdleActions.Count == 0)
        {
            flourishing = false;
            return;
        }
        if (!flourishPlaying)
        {
            // The state is checked only when a flourish is due. Outside these four states, or
            // without a StatesManager, the routine ends and the base idle simply keeps looping.
            var now = StatesManager.instance?.GAMESTATE;
            if (now is not (GameState.Home or GameState.ActionPhase or GameState.Revive or GameState.Restart))
            {
                flourishing = false;
                return;
            }
            // The tail track is emptied for the length of the flourish; Tail starts it again when
            // the base idle returns.
            state.ClearTrack(1);
            var name = animIdleActions[flourishIndex];
            state.SetAnimation(0, name, false);
            flourishIndex = (flourishIndex + 1) % animIdleActions.Count;
            flourishPlaying = true;
            flourishAt = EngineTime.unscaledTime + GetDuration(name);
            return;
        }
        Tail();
        state.SetAnimation(0, animIdleStart, true);
        flourishPlaying = false;
        // Steps back to the flourish that just ended, adding Count so the index cannot go
        // negative. With two actions and flourishIndex 0, (0 + 2 - 1) % 2 gives 1.
        var last = GetDuration(animIdleActions[(flourishIndex + animIdleActions.Count - 1) % animIdleActions.Count]);
        // With the interval at 5, a flourish of 2 seconds is followed by 3 seconds of idle, while
        // one of 4.5 seconds gets the minimum of 1 instead of 0.5.
        flourishAt = EngineTime.unscaledTime + Math.Max(idleActionInterval - last, 1f);
    }

    /// <summary>
    /// Resets the schedule only and leaves the tracks alone; the caller sets the animation that
    /// takes over.
    /// </summary>
    private void StopRoutine()
    {
        flourishing = false;
        flourishPlaying = false;
    }

    private void Tail()
    {
        if (!string.IsNullOrEmpty(animTail))
        {
            State?.SetAnimation(1, animTail, true);
        }
    }

    // ---- game states ---------------------------------------------------------------------------------------

    private void OnGameStateChanged(GameState state)
    {
        var last = StatesManager.instance?.LASTSTATE ?? GameState.None;
        switch (state)
        {
            case GameState.Home:
                // Coming from these states the cat keeps whatever it is already playing, so its
                // idle does not jump back to the beginning.
                if (last is not (GameState.Loading or GameState.Settings or GameState.SelectSong))
                {
                    IdleStart(true);
                }
                break;
            case GameState.ActionPhase:
            case GameState.Continue:
            case GameState.Resume:
            case GameState.Revive:
            case GameState.Restart:
                // Leaving Home keeps the idle and its flourishes running; from elsewhere the base
                // idle is set without scheduling new flourishes.
                if (last != GameState.Home)
                {
                    IdleStart(false);
                }
                break;
            case GameState.Playing:
                IdlePlaying();
                break;
            case GameState.Complete:
                Happy();
                break;
            case GameState.Paused:
                IdleStart(true);
                break;
            case GameState.Missed:
            case GameState.ShowRevive:
                MissObject();
                break;
            case GameState.Failed:
                CryLoudly();
                break;
        }
        // Forgets the current long note so its id cannot block a later start. The ranges depend on
        // the declaration order of GameState, so check them when adding or moving a state.
        if (state <= GameState.Failed || state is >= GameState.Continue and <= GameState.Restart)
        {
            longNoteId = -1;
        }
    }
}
