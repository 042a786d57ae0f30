using System.Globalization;
using KivoCats.Engine.Animation;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Notes;
using KivoCats.Scoring;

namespace KivoCats.Cats;

/// <summary>
/// The cat's face, a state machine of its own on a track above the body: chewing while a bite plays, a gulping
/// loop in step with a long note's scoring, eyes shut in contentment after it, and a sad face when a life goes.
/// The body's clips tell it when a bite starts and ends and when the cat has missed.
/// </summary>
public sealed class CatFaceAnimation : Behaviour
{
    public const string AnimBoolEatShortNote = "isEatingShortNote";
    public const string AnimBoolEatLongNote = "isEatingLongNote";
    public const string AnimFaceAfterEatLong = "isAfterEatingLongNote";
    public const string SadState = "FaceSad";

    private Action<GameState>? onState;
    private Action<int>? onLongStart;
    private Action<EatableObject>? onExit;
    private Action? shortStart;
    private Action? shortFinish;
    private Action? eyesOpen;
    private Action? death;
    private Animator? bodyRegistered;
    private Animator? faceRegistered;
    private bool loseWindowWasOn;

    /// <summary>While a long note is eaten the face loops once per scoring step.</summary>
    public bool isLoopWhileEatLongNote { get; set; } = true;

    public string loopClipname { get; set; } = "LeftCat_LoopEatLong";

    public AnimationClip? loopClip { get; private set; }

    public CatBodyLogicCollision? body { get; set; }

    /// <summary>The face's state machine.</summary>
    public Animator? animator { get; set; }

    /// <summary>The body's state machine, whose clips carry the face's cues.</summary>
    public Animator? bodyAnimator { get; set; }

    /// <summary>The face's speed outside a long note.</summary>
    public float defaultSpeed { get; set; } = 0.1f;

    public LifeManager? hp { get; private set; }

    public GameObject? healthObj { get; private set; }

    /// <summary>The lose-life window; when it closes the face starts over from its first state.</summary>
    public GameObject? loseWindow { get; private set; }

    /// <summary>Lives the face last saw; a miss that costs one shows the sad face.</summary>
    public int livesTemp { get; private set; }

    protected override void Awake()
    {
        loopClip = animator?.FindClip(loopClipname);
        GameSystem.Log("Loop clip name = " + loopClipname, LogLevel.Debug);
    }

    protected override void Start()
    {
        loseWindow = GameObject.Find("loseHealthWindow");
        loseWindowWasOn = loseWindow?.activeInHierarchy ?? false;
        healthObj = GameObject.FindWithTag("Health");
        hp = healthObj?.GetComponent<LifeManager>();
        livesTemp = SettingManager.GetInt(SettingName.LifeCount);
    }

    protected override void OnEnable()
    {
        onLongStart ??= OnLongNoteStart;
        onExit ??= OnExitCollision;
        shortStart ??= OnCatEatingShortNote;
        shortFinish ??= OnEatShortFinish;
        eyesOpen ??= OnCloseEyeFinishAfterLongNote;
        death ??= OnDeath;
        onState ??= OnGameStateChanged;
        StatesManager.OnGameStateChanged += onState;
        if (body != null)
        {
            body.onCatEatingLongNoteStart += onLongStart;
            body.onCatExitCollision += onExit;
        }
        bodyRegistered = bodyAnimator;
        bodyRegistered?.AddEventReceiver(nameof(OnCatEatingShortNote), shortStart);
        bodyRegistered?.AddEventReceiver(nameof(OnEatShortFinish), shortFinish);
        bodyRegistered?.AddEventReceiver(nameof(OnDeath), death);
        faceRegistered = animator;
        faceRegistered?.AddEventReceiver(nameof(OnCloseEyeFinishAfterLongNote), eyesOpen);
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= onState;
        if (body != null)
        {
            body.onCatEatingLongNoteStart -= onLongStart;
            body.onCatExitCollision -= onExit;
        }
        bodyRegistered?.RemoveEventReceiver(nameof(OnCatEatingShortNote), shortStart!);
        bodyRegistered?.RemoveEventReceiver(nameof(OnEatShortFinish), shortFinish!);
        bodyRegistered?.RemoveEventReceiver(nameof(OnDeath), death!);
        faceRegistered?.RemoveEventReceiver(nameof(OnCloseEyeFinishAfterLongNote), eyesOpen!);
        bodyRegistered = faceRegistered = null;
    }

    protected override void Update()
    {
        // The window's toggle: once it goes off the face is rebound, so no sad or eating face outlives the miss.
        var on = loseWindow != null && loseWindow.activeInHierarchy;
        if (loseWindowWasOn && !on && animator != null)
        {
            animator.Rebind();
            animator.Update(0f);
        }
        loseWindowWasOn = on;
    }

    // Lives are counted again whenever play starts: after a revive gave them back, the next miss that costs one
    // is a change again (with a song's single life it would otherwise read 0 before and after).
    private void OnGameStateChanged(GameState state)
    {
        if (state == GameState.Playing && GameplaySceneManager.instance is { } manager)
        {
            livesTemp = manager.CurrentLifes;
        }
    }

    internal void OnLongNoteStart(int id)
    {
        if (animator == null)
        {
            return;
        }
        animator.SetBool(AnimBoolEatLongNote, true);
        animator.SetBool(AnimFaceAfterEatLong, false);
        if (!isLoopWhileEatLongNote)
        {
            return;
        }
        var step = GameplaySceneTesterSetting.instance?.LongNoteTimestep ?? SettingManager.GetFloat(SettingName.TimeStep);
        var length = loopClip?.Duration ?? 0f;
        // One pass of the loop per scoring step: a 0.5 s clip at a 0.25 s step plays at 2×.
        animator.Speed = loopClip != null && step > 0f ? length / step : 1f;
        if (GameSystem.Shows(LogLevel.Warning))
        {
            GameSystem.Log(string.Format(CultureInfo.InvariantCulture, "Loop speed = {0} \n", animator.Speed)
                + string.Format(CultureInfo.InvariantCulture, "Clip Length = {0}", length), LogLevel.Warning);
        }
    }

    internal void OnExitCollision(EatableObject note)
    {
        if (animator == null || note is not LongNote || !animator.GetBool(AnimBoolEatLongNote))
        {
            return;
        }
        animator.SetBool(AnimBoolEatLongNote, false);
        // The eyes close in contentment after a long note; the clip's last event opens them.
        animator.SetBool(AnimFaceAfterEatLong, true);
        if (isLoopWhileEatLongNote)
        {
            animator.Speed = defaultSpeed;
        }
    }

    // ---- animation events ----------------------------------------------------------------------------------

    public void OnCatEatingShortNote() => animator?.SetBool(AnimBoolEatShortNote, true);

    public void OnEatShortFinish() => animator?.SetBool(AnimBoolEatShortNote, false);

    public void OnCloseEyeFinishAfterLongNote()
    {
        animator?.SetBool(AnimFaceAfterEatLong, false);
        if (isLoopWhileEatLongNote && animator != null)
        {
            animator.Speed = defaultSpeed;
        }
    }

    /// <summary>A miss: when it cost a life since the face last looked, the face turns sad.</summary>
    public void OnDeath()
    {
        var lives = GameplaySceneManager.instance?.CurrentLifes ?? livesTemp;
        if (lives == livesTemp)
        {
            return;
        }
        livesTemp = lives;
        animator?.Play(SadState);
    }
}
