/*
 * Turns the pointer events of one half of the screen into static events that other code subscribes
 * to. Two separate paths run through the three pointer handlers: steering, which raises down, move
 * and up events while isEnabled is true, and tap or swipe detection, which works only while a game
 * state change has set checkInteraction. For the second path a press starts the measurement, drags
 * add to it and the release hands it to Classify. Each state change also schedules PlaceCatZone,
 * which puts the touch zone over the cat that OnFindObjectsFinish looked up.
 */
using System.Collections;
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Routines;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Cats;

/// <summary>
/// One half of the play screen as a touch area: the pointers that go down on it drive that half's cat, for their
/// whole life, even when the finger slides over into the other half. Also tells a tap on the cat from a swipe
/// across it while the game waits for play.
/// </summary>
public sealed class CatSwipeControl : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>
    /// Names the half of the screen, not the direction of movement: a swipe to the right on the
    /// left half is still reported as LEFT.
    /// </summary>
    public enum SwipeType
    {
        LEFT = 0,
        RIGHT = 1,
    }

    public const int UnPressedID = -999;
    /// <summary>
    /// Length of the drag path, in unscaled pointer units, that separates a tap from a swipe. The
    /// lengths of the steps are summed, so 60 out and 60 back count as 120 and make a swipe,
    /// although the finger ends where it began.
    /// </summary>
    public const float ABS_DELTA_MOVE_REQUIRED = 100.0f;

    /// <summary>
    /// Set from the preparation phases at each state change; while false, touches are neither
    /// measured nor classified.
    /// </summary>
    private bool checkInteraction;
    private bool isInteracting;
    private bool touchCatOnDown;
    private bool touchCatOnMove;
    private float absSumDeltaMove;
    /// <summary>
    /// The pending PlaceCatZone routine, kept so that a newer state change can replace it.
    /// </summary>
    private Routine? placing;

    /// <summary>
    /// Carries the drag delta already multiplied by scaleFactor, in contrast to the raw lengths
    /// summed for swipes.
    /// </summary>
    public static event Action<Vector2>? OnPointerLeftMove;

    public static event Action<Vector2>? OnPointerRightMove;

    public static event Action? OnPointerLeftDown;

    public static event Action? OnPointerRightDown;

    public static event Action? OnPointerLeftUp;

    public static event Action? OnPointerRightUp;

    public static event Action<SwipeType>? OnCharacterSwipe;

    public static event Action<SwipeType>? OnCharacterTap;

    /// <summary>The last pointer-down of each half; null once that half's own pointer is lifted.</summary>
    public static PointerEventData? leftTouch { get; private set; }

    public static PointerEventData? rightTouch { get; private set; }

    /// <summary>Input gate for both halves (the tutorial closes it while a guide shows).</summary>
    public static bool isEnabled { get; set; } = true;

    public SwipeType swipeType { get; set; }

    public CatSwipeControl? otherSwipe { get; set; }

    /// <summary>
    /// The pointer that owns this half. Others may press and drag here too, but only the owner's
    /// release raises the up event.
    /// </summary>
    public int registeredPointerID { get; private set; } = UnPressedID;

    /// <summary>The cat zone: presses inside it count as touching the cat. Moved onto the cat after each state change.</summary>
    public RectTransform? catInteractionRect { get; set; }

    /// <summary>The eat position of this half's cat.</summary>
    public Transform? catTransform { get; set; }

    /// <summary>Horizontal screen offset of the cat zone from the cat, in field pixels: outwards from the middle.</summary>
    public float offsetXFromCat { get; set; } = 25f;

    public LogLevel level { get; set; } = LogLevel.Verbose;

    /// <summary>Field pixels to reference-canvas units: the smaller of the two axis ratios.</summary>
    public static float scaleFactor => MathF.Min(Canvas.ReferenceWidth / Math.Max(1, Screen.width), Canvas.ReferenceHeight / Math.Max(1, Screen.height));

    public bool IsInteracting => isInteracting;

    protected override void OnEnable()
    {
        // Static events hold on to their subscribers, so OnDisable has to mirror these two lines.
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        GameplaySceneManager.OnFindObjectsFinish += OnFindObjectsFinish;
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        GameplaySceneManager.OnFindObjectsFinish -= OnFindObjectsFinish;
    }

    public void OnPointerDown(PointerEventData e)
    {
        // Runs before the isEnabled gate, so taps and swipes on the cat are still recognised while
        // steering is closed.
        if (checkInteraction)
        {
            if (IsOnCat(e.position))
            {
                touchCatOnDown = true;
            }
            absSumDeltaMove = 0f;
            isInteracting = true;
            touchCatOnMove = false;
        }
        if (!isEnabled)
        {
            return;
        }
        // The first pointer down becomes the owner. With otherSwipe set, a pointer that the other
        // half already owns is not taken, so one finger does not own both.
        if (registeredPointerID == UnPressedID && (otherSwipe == null || otherSwipe.registeredPointerID != e.pointerId))
        {
            registeredPointerID = e.pointerId;
        }
        if (swipeType == SwipeType.LEFT)
        {
            leftTouch = e;
            OnPointerLeftDown?.Invoke();
        }
        else
        {
            rightTouch = e;
            OnPointerRightDown?.Invoke();
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (checkInteraction && isInteracting)
        {
            absSumDeltaMove += e.delta.Length();
            // A press that began on the cat needs no crossing check, and one hit is enough for the
            // others, so later drags skip the zone test.
            if (!touchCatOnDown && !touchCatOnMove && IsOnCat(e.position))
            {
                touchCatOnMove = true;
            }
        }
        if (!isEnabled)
        {
            return;
        }
        // Any pointer dragging on the half moves its cat, the registered one or not.
        var delta = e.delta * scaleFactor;
        if (swipeType == SwipeType.LEFT)
        {
            OnPointerLeftMove?.Invoke(delta);
        }
        else
        {
            OnPointerRightMove?.Invoke(delta);
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
        // Comes before the gate and the owner check, so the release of any pointer on this half
        // ends the measurement.
        if (checkInteraction && isInteracting)
        {
            Classify();
        }
        if (!isEnabled || e.pointerId != registeredPointerID)
        {
            return;
        }
        registeredPointerID = UnPressedID;
        if (swipeType == SwipeType.LEFT)
        {
            leftTouch = null;
            OnPointerLeftUp?.Invoke();
        }
        else
        {
            rightTouch = null;
            OnPointerRightUp?.Invoke();
        }
    }

    /// <summary>
    /// Judges the finished touch by where it met the cat and how long its path was. Starting on the
    /// cat, a path of 99 is a tap and one of 100 a swipe. Starting beside it, the path must have
    /// crossed the zone and be longer than 100, so exactly 100 raises nothing.
    /// </summary>
    private void Classify()
    {
        if (touchCatOnDown && absSumDeltaMove < ABS_DELTA_MOVE_REQUIRED)
        {
            GameSystem.Log(string.Format("Tap event. sum {0}, required {1} to Vuot event", absSumDeltaMove, ABS_DELTA_MOVE_REQUIRED), level);
            OnCharacterTap?.Invoke(swipeType);
        }
        else if (touchCatOnDown)
        {
            GameSystem.Log(string.Format("Vuot event, Touch vao nhan vat. Sum {0}, required {1} to Vuot event", absSumDeltaMove, ABS_DELTA_MOVE_REQUIRED), level);
            OnCharacterSwipe?.Invoke(swipeType);
        }
        else if (touchCatOnMove && absSumDeltaMove > ABS_DELTA_MOVE_REQUIRED)
        {
            GameSystem.Log(string.Format("Vuot event, vuot qua nhan vat. Sum {0}, required {1} to Vuot event", absSumDeltaMove, ABS_DELTA_MOVE_REQUIRED), level);
            OnCharacterSwipe?.Invoke(swipeType);
        }
        absSumDeltaMove = 0f;
        isInteracting = false;
        touchCatOnDown = false;
        touchCatOnMove = false;
    }

    /// <summary>
    /// A missing or inactive zone counts as no hit. The point is converted first because the zone's
    /// rectangle is compared in canvas coordinates.
    /// </summary>
    private bool IsOnCat(Vector2 screenPosition) =>
        catInteractionRect != null && catInteractionRect.gameObject.activeInHierarchy && catInteractionRect.CanvasRect.Contains(Canvas.ScreenToCanvas(screenPosition));

    private void OnFindObjectsFinish()
    {
        var manager = GameplaySceneManager.instance;
        var cat = manager?.GetCharacter(swipeType == SwipeType.LEFT);
        // Keeps the transform already set when no cat or eat position is found for this half.
        catTransform = cat?.GetComponent<CatEatableAwareness>()?.GetEatTransform() ?? catTransform;
        // Taking the absolute value first lets the half alone decide the sign, so a repeated call
        // does not flip it: 25 becomes -25 on the left and stays 25 on the right.
        offsetXFromCat = swipeType == SwipeType.LEFT ? -MathF.Abs(offsetXFromCat) : MathF.Abs(offsetXFromCat);
    }

    private void OnGameStateChanged(GameState state)
    {
        checkInteraction = StatesManager.instance?.IsInPreparationPhases() ?? false;
        catInteractionRect?.gameObject.SetActive(checkInteraction);
        // Drops a press in progress: its release then fails the isInteracting test and is not
        // classified in the new state.
        isInteracting = false;
        absSumDeltaMove = 0f;
        // Cancels an earlier wait, so that the newest state change is the one that places the
        // zone.
        StopCoroutine(placing);
        placing = StartCoroutine(PlaceCatZone());
    }

    private IEnumerator PlaceCatZone()
    {
        // Waits in real time, so a slowed or stopped game clock does not hold the zone back. The
        // cat's position is read after the wait, which includes any move made during it.
        yield return new WaitForSecondsRealtime(0.1f);
        placing = null;
        var cam = Camera.main;
        if (catInteractionRect == null || catTransform == null || cam == null)
        {
            yield break;
        }
        var s = cam.WorldToScreenPoint(catTransform.position);
        // The offset is added in screen pixels, before the conversion, so its size on the canvas
        // varies with the screen's resolution.
        var canvasPoint = Canvas.ScreenToCanvas(new Vector2(s.X + offsetXFromCat, s.Y));
        // anchoredPosition is measured from the anchor, so the anchor goes to zero before the
        // canvas point is written.
        catInteractionRect.SetAnchor(Vector2.Zero);
        catInteractionRect.anchoredPosition = canvasPoint;
        var r = catInteractionRect.CanvasRect;
        GameSystem.Log(name + " cat zone at " + r.x.ToString("0") + ", " + r.y.ToString("0") + " size " + r.width.ToString("0") + " x " + r.height.ToString("0"), LogLevel.Verbose);
    }

    /// <summary>
    /// Static events and values outlive the components, so this drops all subscribers, forgets both
    /// touches and reopens the gate. Components that are still enabled hear nothing afterwards
    /// until something subscribes again.
    /// </summary>
    internal static void ResetStatics()
    {
        OnPointerLeftMove = null;
        OnPointerRightMove = null;
        OnPointerLeftDown = null;
        OnPointerRightDown = null;
        OnPointerLeftUp = null;
        OnPointerRightUp = null;
        OnCharacterSwipe = null;
        OnCharacterTap = null;
        leftTouch = null;
        rightTouch = null;
        isEnabled = true;
    }
}
