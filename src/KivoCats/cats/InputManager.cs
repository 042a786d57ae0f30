using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;

namespace KivoCats.Cats;

/// <summary>
/// A raw-touch tracker beside the touch halves: each frame it sorts the fingers on the field into one slot per
/// cat, by whether they went down on the left touch area. The halves steer the cats themselves; these two slots
/// are the same question answered from the raw fingers, kept for whoever wants them. One instance for the whole
/// process, kept across scene loads; the left area is looked up each frame, as scene "Main" rebuilds it.
/// </summary>
public sealed class InputManager : Behaviour
{
    public const string CancelRightLog = "Cancel Right touch";
    public const string CancelLeftLog = "Cancel Left touch";

    public static InputManager? instance { get; private set; }

    /// <summary>Whether the tracker sorts the fingers at all; off, it does nothing each frame.</summary>
    public bool newMovement { get; set; }

    public LogLevel level { get; set; } = LogLevel.Debug;

    /// <summary>The finger of the left cat, or none.</summary>
    public Pointer? leftCatTouch { get; private set; }

    /// <summary>The finger of the right cat, or none.</summary>
    public Pointer? rightCatTouch { get; private set; }

    /// <summary>The area that counts as the left cat's, when no gameplay canvas names one (scenes without the menu).</summary>
    public RectTransform? leftArea { get; set; }

    /// <summary>Makes the tracker, kept across scene loads.</summary>
    public static InputManager Create(bool newMovement)
    {
        var go = new GameObject(nameof(InputManager));
        GameObject.DontDestroyOnLoad(go);
        var m = go.AddComponent<InputManager>();
        m.newMovement = newMovement;
        return m;
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && instance.IsAlive)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDisable()
    {
        // Fingers seen while the tracker slept are no one's: a slot must not outlive what it watched.
        leftCatTouch = null;
        rightCatTouch = null;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        if (!newMovement)
        {
            return;
        }
        var area = CanvasMenuGameplay.instance?.leftArea ?? leftArea;
        leftCatTouch = Refresh(leftCatTouch);
        rightCatTouch = Refresh(rightCatTouch);
        for (var i = 0; i < Input.pointerCount; i++)
        {
            var touch = Input.GetPointer(i);
            if (touch.phase == PointerPhase.Ended)
            {
                continue;
            }
            var inLeft = InLeft(area, touch);
            if (touch.phase == PointerPhase.Began)
            {
                if (inLeft)
                {
                    leftCatTouch = touch;
                }
                else
                {
                    rightCatTouch = touch;
                }
                continue;
            }
            if (inLeft && !IsValid(leftCatTouch) && !Holds(rightCatTouch, touch))
            {
                leftCatTouch = touch;
            }
            else if (!inLeft && !IsValid(rightCatTouch) && !Holds(leftCatTouch, touch))
            {
                rightCatTouch = touch;
            }
        }
        if (leftCatTouch is { } l && rightCatTouch is { } r && l.fingerId == r.fingerId)
        {
            // One finger in both slots (a finger id reused by a new press): the area it is in now decides.
            if (InLeft(area, r))
            {
                rightCatTouch = null;
                GameSystem.Log(CancelRightLog, level);
            }
            else
            {
                leftCatTouch = null;
                GameSystem.Log(CancelLeftLog, level);
            }
        }
    }

    /// <summary>A slot follows its finger to this frame's position and phase, and empties once the finger is gone.</summary>
    private static Pointer? Refresh(Pointer? slot)
    {
        if (slot is not { } held)
        {
            return null;
        }
        for (var i = 0; i < Input.pointerCount; i++)
        {
            var p = Input.GetPointer(i);
            if (p.fingerId == held.fingerId)
            {
                return p;
            }
        }
        return null;
    }

    private static bool IsValid(Pointer? slot) => slot is { } p && p.phase != PointerPhase.Ended;

    private static bool Holds(Pointer? slot, in Pointer touch) => slot is { } p && p.fingerId == touch.fingerId;

    private static bool InLeft(RectTransform? area, in Pointer touch) =>
        area != null && area.gameObject.activeInHierarchy && area.CanvasRect.Contains(Canvas.ScreenToCanvas(touch.position));

    internal static void ResetStatics() => instance = null;
}
