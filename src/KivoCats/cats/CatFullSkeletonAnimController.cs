using System.Collections;
using KivoCats.Engine.Animation;
using KivoCats.Engine.Core;
using KivoCats.Engine.Routines;
using KivoCats.Flow;
using KivoCats.Notes;

namespace KivoCats.Cats;

/// <summary>
/// The second body driver, for cats whose skeleton a state machine steers: it turns the game's states and the
/// eating notifications into the machine's triggers and parameters, and keeps the grooming cycle going at home.
/// It sits on the skeleton object; the parent carries the cat's movement.
/// </summary>
public sealed class CatFullSkeletonAnimController : Behaviour
{
    public const string IDLE_START_TRIGGER = "Idle_Start";
    public const string RANDOM_TRIGGER_TO_LIEM_CHAN_LAU_MAT = "RandomTriggerToLiemChanLauMat";
    public const string IDLE_PLAYING_TRIGGER = "Idle_Playing";
    public const string EAT_SHORT_TRIGGER = "EatShort";
    public const string MISSED_OBJECT_TRIGGER = "Missed_Object";
    public const string VICTORY_TRIGGER = "Victory";
    public const string FAIL_TRIGGER = "Fail";
    public const string FAIL_INDEX = "Fail_Index";
    public const string EAT_LONG_BEGIN_TRIGGER = "EatLongBegin";
    public const string ALWAYS_TRUE_FROM_BEGIN_TO_LOOP_BOOL = "AlwaysTrueFromBeginToLoop";
    public const string EAT_LONG_END_FROM_LOOPING_TRIGGER = "EatLong_End_from_loop";
    public const string LIEM_CHAN_TO_IDLE_START = "LiemChanToIdleStart";
    public const string IS_IDLE_PLAYING = "is_Idle_Playing";

    /// <summary>The state the machine names its miss reaction by (its trigger is "Missed_Object").</summary>
    public const string MISS_OBJECT_STATE = "Miss_Object";

    /// <summary>The bool a bite holds while its clip plays; the clip's last event clears it.</summary>
    public const string IS_EATING_SHORT_NOTE_BOOL = "isEatingShortNote";

    private readonly Random random = new();
    private Action<int>? onShortNote;
    private Action<int>? onLongContact;
    private Action<int>? onLongEarly;
    private Action<EatableObject>? onExit;
    private Action? onSongEnd;
    private Action? idlePlayingEvent;
    private Action? shortNoteEvent;
    private Action? liemChanEvent;
    private Action? afterMissEvent;
    private Animator? registeredOn;
    private int lastBittenNote = int.MinValue;

    public bool debug { get; set; }

    /// <summary>The idle start was forced; cleared by <c>Home</c> so the next update forces it again.</summary>
    public bool firstCheck { get; set; }

    public CatBodyLogicCollision? catBodyCollision { get; set; }

    public CatBodyAnimCollision? catBodyCollision_anim { get; set; }

    public Animator? animator { get; set; }

    /// <summary>What a contact start sets "AlwaysTrueFromBeginToLoop" to: the begin runs on into the loop.</summary>
    public bool alwaysTrueFromBeginToLoop { get; set; } = true;

    public bool isEatingLongNote { get; private set; }

    public int longNoteId { get; private set; } = -1;

    /// <summary>The routines that start each grooming.</summary>
    public List<Routine> currentLiemChanRoutine { get; } = new();

    /// <summary>The routines that bring the cat back from grooming to its idle.</summary>
    public List<Routine> currentIdleRoutine { get; } = new();

    public List<GameState> force_idle_start_states { get; } = [GameState.Home, GameState.ActionPhase, GameState.Restart, GameState.Revive];

    /// <summary>Seconds of grooming, and of idle between two groomings of the right cat.</summary>
    public float randomIntervalInHome { get; set; } = 5f;

    /// <summary>Seconds of idle before the first grooming: half the interval for the left cat, so the two never groom in step.</summary>
    public float randomAnimStartTime { get; private set; }

    public bool isLeft { get; private set; }

    /// <summary>An idle-playing request came while a long note was eaten; it plays once the note is done.</summary>
    public bool queueIdle { get; private set; }

    protected override void Awake()
    {
        try
        {
            var movement = transform.parent?.gameObject.GetComponent<CatMovement>()
                ?? throw new InvalidOperationException("no CatMovement on the parent of " + gameObject.name);
            isLeft = movement.isLeft;
        }
        catch (InvalidOperationException e)
        {
            GameSystem.Log("Catched Exception " + e, LogLevel.Error);
        }
        randomAnimStartTime = randomIntervalInHome * (isLeft ? 0.5f : 1f);
    }

    protected override void OnEnable()
    {
        onShortNote ??= BiteNote;
        onLongContact ??= OnLongNoteContact;
        onLongEarly ??= OnLongNoteEarly;
        onExit ??= OnExitCollision;
        onSongEnd ??= OnSongEnd;
        idlePlayingEvent ??= Idle_Playing;
        shortNoteEvent ??= OnCatEatingShortNoteAnimEvent;
        liemChanEvent ??= AnimEventLiemChanToIdleStart;
        afterMissEvent ??= CheckStateAfterMiss;
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        GameLinks.OnSongEnd += onSongEnd;
        if (catBodyCollision != null)
        {
            catBodyCollision.onCatEatingShortNoteLogicEvent += onShortNote;
            catBodyCollision.onCatEatingLongNoteStart += onLongContact;
            catBodyCollision.onCatExitCollision += onExit;
        }
        if (catBodyCollision_anim != null)
        {
            catBodyCollision_anim.onCatEatingShortNoteAnimEvent += onShortNote;
            catBodyCollision_anim.onCatStartEatingLongNoteAnimEvent += onLongEarly;
        }
        registeredOn = animator;
        if (registeredOn != null)
        {
            registeredOn.AddEventReceiver(IDLE_PLAYING_TRIGGER, idlePlayingEvent);
            registeredOn.AddEventReceiver(nameof(OnCatEatingShortNoteAnimEvent), shortNoteEvent);
            registeredOn.AddEventReceiver(nameof(AnimEventLiemChanToIdleStart), liemChanEvent);
            registeredOn.AddEventReceiver(nameof(CheckStateAfterMiss), afterMissEvent);
        }
        // Taking over a cat (on creation, or when it is dressed as a character of this driver) starts from idle.
        firstCheck = false;
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        GameLinks.OnSongEnd -= onSongEnd;
        if (catBodyCollision != null)
        {
            catBodyCollision.onCatEatingShortNoteLogicEvent -= onShortNote;
            catBodyCollision.onCatEatingLongNoteStart -= onLongContact;
            catBodyCollision.onCatExitCollision -= onExit;
        }
        if (catBodyCollision_anim != null)
        {
            catBodyCollision_anim.onCatEatingShortNoteAnimEvent -= onShortNote;
            catBodyCollision_anim.onCatStartEatingLongNoteAnimEvent -= onLongEarly;
        }
        if (registeredOn != null)
        {
            registeredOn.RemoveEventReceiver(IDLE_PLAYING_TRIGGER, idlePlayingEvent!);
            registeredOn.RemoveEventReceiver(nameof(OnCatEatingShortNoteAnimEvent), shortNoteEvent!);
            registeredOn.RemoveEventReceiver(nameof(AnimEventLiemChanToIdleStart), liemChanEvent!);
            registeredOn.RemoveEventReceiver(nameof(CheckStateAfterMiss), afterMissEvent!);
            registeredOn = null;
        }
        CancelIdleRoutines();
        isEatingLongNote = false;
        longNoteId = -1;
        queueIdle = false;
    }

    protected override void Update()
    {
        if (animator == null)
        {
            return;
        }
        if (!firstCheck)
        {
            firstCheck = true;
            Force_Idle_Start(true);
        }
        if (queueIdle && !isEatingLongNote)
        {
            queueIdle = false;
            ForceIdlePlaying();
        }
    }

    // ---- idle and grooming ---------------------------------------------------------------------------------

    /// <summary>Back to the idle pose; with <paramref name="randomNextState"/> the grooming cycle starts over from it.</summary>
    public void Force_Idle_Start(bool randomNextState)
    {
        if (animator == null)
        {
            return;
        }
        animator.ResetTrigger(IDLE_START_TRIGGER);
        animator.SetTrigger(IDLE_START_TRIGGER);
        if (randomNextState)
        {
            CancelIdleRoutines();
            currentLiemChanRoutine.Add(StartCoroutine(Groom(randomAnimStartTime)));
        }
    }

    // One cycle in scaled time: idle for the start delay, groom for the interval, then the next cycle. With the
    // default 5 s the left cat grooms from 2.5 s to 7.5 s, the right cat from 5 s to 10 s, and so on.
    private IEnumerator Groom(float idleSeconds)
    {
        yield return new WaitForSeconds(idleSeconds);
        animator?.ResetTrigger(LIEM_CHAN_TO_IDLE_START);
        animator?.SetTrigger(RANDOM_TRIGGER_TO_LIEM_CHAN_LAU_MAT);
        currentIdleRoutine.Add(StartCoroutine(BackFromGrooming(randomIntervalInHome)));
    }

    private IEnumerator BackFromGrooming(float groomSeconds)
    {
        yield return new WaitForSeconds(groomSeconds);
        ReturnFromGrooming();
    }

    private void ReturnFromGrooming()
    {
        animator?.ResetTrigger(RANDOM_TRIGGER_TO_LIEM_CHAN_LAU_MAT);
        animator?.SetTrigger(LIEM_CHAN_TO_IDLE_START);
        StopAll(currentLiemChanRoutine);
        StopAll(currentIdleRoutine);
        currentLiemChanRoutine.Add(StartCoroutine(Groom(randomAnimStartTime)));
    }

    private void CancelIdleRoutines()
    {
        StopAll(currentLiemChanRoutine);
        StopAll(currentIdleRoutine);
        // A grooming trigger left set would fire the next time the cat stands idle.
        animator?.ResetTrigger(RANDOM_TRIGGER_TO_LIEM_CHAN_LAU_MAT);
        animator?.ResetTrigger(LIEM_CHAN_TO_IDLE_START);
    }

    private static void StopAll(List<Routine> routines)
    {
        foreach (var r in routines)
        {
            r.Stop();
        }
        routines.Clear();
    }

    private void ForceIdlePlaying()
    {
        animator?.ResetTrigger(IDLE_PLAYING_TRIGGER);
        animator?.SetTrigger(IDLE_PLAYING_TRIGGER);
    }

    // ---- game states ---------------------------------------------------------------------------------------

    private void OnGameStateChanged(GameState state)
    {
        if (animator == null)
        {
            return;
        }
        animator.SetBool(IS_IDLE_PLAYING, false);
        var last = StatesManager.instance?.LASTSTATE ?? GameState.None;
        switch (state)
        {
            case GameState.Home:
                firstCheck = false;
                break;
            case GameState.ActionPhase:
                CancelIdleRoutines();
                if (last != GameState.Home)
                {
                    Force_Idle_Start(false);
                }
                else
                {
                    firstCheck = false;
                }
                break;
            case GameState.Playing:
                CancelIdleRoutines();
                if (!animator.IsInState(IDLE_PLAYING_TRIGGER))
                {
                    ForceIdlePlaying();
                }
                animator.SetBool(IS_IDLE_PLAYING, true);
                break;
            case GameState.Complete:
                Victory();
                break;
            case GameState.Paused:
                Force_Idle_Start(false);
                break;
            case GameState.Missed:
            case GameState.ShowRevive:
                if (!animator.IsInState(MISS_OBJECT_STATE))
                {
                    animator.SetTrigger(MISSED_OBJECT_TRIGGER);
                }
                break;
            case GameState.Failed:
                if (!animator.IsInState(FAIL_TRIGGER))
                {
                    animator.SetInteger(FAIL_INDEX, random.Next(2));
                    animator.SetTrigger(FAIL_TRIGGER);
                }
                break;
        }
    }

    private void OnSongEnd() => Victory();

    private void Victory()
    {
        if (animator != null && !animator.IsInState(VICTORY_TRIGGER))
        {
            animator.SetTrigger(VICTORY_TRIGGER);
        }
    }

    // ---- eating --------------------------------------------------------------------------------------------

    // The early and the contact report of the same note play one bite; the next note restarts it.
    internal void BiteNote(int noteIndex)
    {
        if (noteIndex == lastBittenNote)
        {
            return;
        }
        lastBittenNote = noteIndex;
        OnCatEatingShortNoteAnimEvent();
    }

    internal void OnLongNoteContact(int id)
    {
        if (isEatingLongNote || animator == null)
        {
            return;
        }
        animator.SetBool(ALWAYS_TRUE_FROM_BEGIN_TO_LOOP_BOOL, alwaysTrueFromBeginToLoop);
        // Begun already by the early report of this note: the contact lets it run on into the loop, it does not
        // open the mouth a second time.
        if (id != longNoteId)
        {
            animator.SetTrigger(EAT_LONG_BEGIN_TRIGGER);
        }
        isEatingLongNote = true;
        longNoteId = id;
    }

    internal void OnLongNoteEarly(int id)
    {
        if (isEatingLongNote || id == longNoteId || animator == null)
        {
            return;
        }
        animator.SetBool(ALWAYS_TRUE_FROM_BEGIN_TO_LOOP_BOOL, false);
        animator.SetTrigger(EAT_LONG_BEGIN_TRIGGER);
        longNoteId = id;
    }

    internal void OnExitCollision(EatableObject note)
    {
        if (note is not LongNote || System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(note.gameObject) != longNoteId)
        {
            return;
        }
        animator?.SetTrigger(EAT_LONG_END_FROM_LOOPING_TRIGGER);
        if (debug)
        {
            GameSystem.Log("Exited long note", LogLevel.Debug);
        }
        isEatingLongNote = false;
        longNoteId = -1;
    }

    // ---- animation events ----------------------------------------------------------------------------------

    /// <summary>The playing idle, held back while a long note is being eaten.</summary>
    public void Idle_Playing()
    {
        if (isEatingLongNote)
        {
            queueIdle = true;
            return;
        }
        ForceIdlePlaying();
    }

    /// <summary>One bite: restarts a bite already playing.</summary>
    public void OnCatEatingShortNoteAnimEvent()
    {
        if (animator == null)
        {
            return;
        }
        animator.SetBool(IS_EATING_SHORT_NOTE_BOOL, true);
        animator.ResetTrigger(EAT_SHORT_TRIGGER);
        animator.SetTrigger(EAT_SHORT_TRIGGER);
    }

    /// <summary>Grooming is over at once: back to idle, and the cycle goes on from here.</summary>
    public void AnimEventLiemChanToIdleStart()
    {
        StopAll(currentIdleRoutine);
        ReturnFromGrooming();
    }

    /// <summary>Back on the start screen after a miss: stand idle, without grooming.</summary>
    public void CheckStateAfterMiss()
    {
        if (StatesManager.instance?.GAMESTATE == GameState.ActionPhase)
        {
            Force_Idle_Start(false);
        }
    }
}
