/*
 * Slides one cat along X towards targetX, which drags, steering and game state changes write and
 * Update follows. Each frame clamps the target, settles the facing, closes part of the gap and
 * then measures the step for CatEatableAwareness; LateUpdate stores the position the next step is
 * measured from. isCheckingMovement separates play, where input is obeyed, from the other states,
 * where input is ignored and most of them send the cat to a parking spot, facing the middle.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Cats;

/// <summary>
/// Moves one cat sideways: the drags of its half move a target, and every frame the cat covers half of the
/// remaining way to it, inside the range of its half. Outside play the cat is parked by game state.
/// </summary>
public class CatMovement : Behaviour
{
    /// <summary>
    /// World units per unit of drag at sensitivity 1: a drag of 100 moves the target by 0.62.
    /// </summary>
    public const float convertFactor = 0.0062f;
    public const float lerpXFactor = 0.5f;
    public const double epsilonRotate = 0.1;
    public const bool autoFacingInside = true;
    public const float mountOffset = 0.125f;

    private bool isMovingPositive = true;
    private bool isCheckingMovement;
    private float targetX;
    private float leftLimit = float.NegativeInfinity;
    private float rightLimit = float.PositiveInfinity;
    private bool limitsSet;
    private bool isPointerValid;
    private float deltaMoveWorldPosX;
    private float lastFramePositionX;
    /// <summary>
    /// X where the current direction of travel began. Facing changes only once the cat is
    /// epsilonRotate away from it, so small jitters do not flip the picture.
    /// </summary>
    private float startpos;
    private int dir = 1;

    public bool isLeft { get; set; }

    /// <summary>The drawn cat, flipped to face left or right.</summary>
    public CatRig? skeletonAnimation { get; set; }

    public float Left_TargetX_Home { get; set; } = -2.5f;
    public float Right_TargetX_Home { get; set; } = 2.5f;
    public float Left_TargetX_Paused { get; set; } = -3f;
    public float Right_TargetX_Paused { get; set; } = 3f;
    public float Left_TargetX_Failed { get; set; } = -3f;
    public float Right_TargetX_Failed { get; set; } = 3f;
    public float Left_TargetX_Complete { get; set; } = -3f;
    public float Right_TargetX_Complete { get; set; } = 3f;
    public float Left_TargetX_ShowRevive { get; set; } = -3.7f;
    public float Right_TargetX_ShowRevive { get; set; } = 3.2f;
    public float Left_TargetX_Continue { get; set; } = -3f;
    public float Right_TargetX_Continue { get; set; } = 3f;
    public float Left_TargetX_Resume { get; set; } = -3f;
    public float Right_TargetX_Resume { get; set; } = 3f;
    public float Left_TargetX_Restart { get; set; } = -3f;
    public float Right_TargetX_Restart { get; set; } = 3f;

    public bool IsMovingPositive => isMovingPositive;

    public bool IsLeft => isLeft;

    public bool IsCheckingMovement => isCheckingMovement;

    public bool IsPointerValid => isPointerValid;

    public float DeltaMoveWorldPosX => deltaMoveWorldPosX;

    public float TargetX => targetX;

    public float LeftLimit => leftLimit;

    public float RightLimit => rightLimit;

    protected override void OnEnable()
    {
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        // The side is read at this moment, so isLeft must be set before the component is enabled.
        if (isLeft)
        {
            CatSwipeControl.OnPointerLeftMove += OnPointerMove;
            CatSwipeControl.OnPointerLeftDown += OnPointerDown;
            CatSwipeControl.OnPointerLeftUp += OnPointerUp;
        }
        else
        {
            CatSwipeControl.OnPointerRightMove += OnPointerMove;
            CatSwipeControl.OnPointerRightDown += OnPointerDown;
            CatSwipeControl.OnPointerRightUp += OnPointerUp;
        }
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        // Both sides are removed whatever isLeft says: removing a handler that was never added
        // does nothing, and none is left behind if the side changed meanwhile.
        CatSwipeControl.OnPointerLeftMove -= OnPointerMove;
        CatSwipeControl.OnPointerLeftDown -= OnPointerDown;
        CatSwipeControl.OnPointerLeftUp -= OnPointerUp;
        CatSwipeControl.OnPointerRightMove -= OnPointerMove;
        CatSwipeControl.OnPointerRightDown -= OnPointerDown;
        CatSwipeControl.OnPointerRightUp -= OnPointerUp;
    }

    protected override void Start()
    {
        // Starting the target at the cat's own place keeps it from sliding towards X 0 on the
        // first frames.
        targetX = transform.position.X;
        lastFramePositionX = targetX;
        startpos = targetX;
        // Limits computed by an earlier call are kept.
        if (!limitsSet)
        {
            ComputeLimits();
        }
        LookInside();
    }

    /// <summary>
    /// The range of this cat's half, inset from the lanes' edges. Worked numbers with the defaults (points -5, 0,
    /// 5, lane offset 1.55, a 9:16 screen): the left cat moves in [-3.325, -1.675], the right one in [1.675, 3.325].
    /// </summary>
    public void ComputeLimits()
    {
        var tuning = GameplaySceneTesterSetting.instance;
        var leftPoint = tuning?.LeftPointX ?? -5f;
        var middlePoint = tuning?.MiddlePointX ?? 0f;
        var rightPoint = tuning?.RightPointX ?? 5f;
        // Zero at a ratioScale of 1. A larger scale moves both limits outward by the same amount,
        // so the range shifts but keeps its width: at 1.2 the left cat gets [-3.525, -1.875].
        var a = GameSystem.ratioScale - 1f;
        var o = SettingManager.GetFloat(SettingName.LaneOffset);
        if (isLeft)
        {
            leftLimit = leftPoint + o - a + mountOffset;
            rightLimit = middlePoint - o - a - mountOffset;
        }
        else
        {
            leftLimit = middlePoint + o + a + mountOffset;
            rightLimit = rightPoint - o + a - mountOffset;
        }
        limitsSet = true;
    }

    protected override void Update()
    {
        // Drags add to the target without a limit, so it is cut back here before use. Parking
        // spots are cut too: with the default range, the left revive target of -3.7 becomes
        // -3.325. Math.Clamp throws if the left limit exceeds the right one.
        targetX = Math.Clamp(targetX, leftLimit, rightLimit);
        // At time scale 1 a gap of 1.0 shrinks to 0.5, then 0.25. At scale 0 the cat stands still,
        // and from scale 2 upwards it arrives in one frame.
        var factor = Math.Clamp(EngineTime.timeScale * lerpXFactor, 0f, 1f);
        UpdateFacing();
        LerpPositionX(targetX, factor);
        // Outside play the picture is left alone, so the inward look set by parking stays.
        if (isCheckingMovement)
        {
            Turn(!isMovingPositive);
        }
        // Must follow the move above and precede LateUpdate, which overwrites the reference
        // position; otherwise the step would come out wrong.
        deltaMoveWorldPosX = isCheckingMovement ? transform.position.X - lastFramePositionX : 0f;
    }

    /// <summary>
    /// Runs outside play as well, so the first frame of play measures one frame's step and not the
    /// whole way from the parking spot.
    /// </summary>
    protected override void LateUpdate() => lastFramePositionX = transform.position.X;

    public virtual void LerpPositionX(float target, float lerpFactor)
    {
        var p = transform.position;
        transform.position = new Vector3(p.X + lerpFactor * (target - p.X), p.Y, p.Z);
    }

    /// <summary>Flips the drawn cat: facing left mirrors it.</summary>
    public void Turn(bool facingLeft)
    {
        if (skeletonAnimation == null)
        {
            return;
        }
        var t = skeletonAnimation.transform;
        var s = t.localScale;
        // Only the sign changes, so any size given to the cat survives the flip.
        var x = facingLeft ? -MathF.Abs(s.X) : MathF.Abs(s.X);
        if (x != s.X)
        {
            t.localScale = new Vector3(x, s.Y, s.Z);
        }
    }

    private void UpdateFacing()
    {
        // With startpos at -2.5, a cat at -2.55 keeps its facing, at -2.65 it faces left and at
        // -2.35 it faces right.
        var diff = transform.position.X - startpos;
        if (Math.Abs(diff) < epsilonRotate)
        {
            return;
        }
        if (diff < 0 && isMovingPositive)
        {
            isMovingPositive = false;
        }
        else if (diff > 0 && !isMovingPositive)
        {
            isMovingPositive = true;
        }
    }

    private void OnPointerMove(Vector2 delta)
    {
        // A drag counts only during play and between this half's pointer down and up.
        if (!isCheckingMovement || !isPointerValid)
        {
            return;
        }
        targetX += delta.X * (SettingManager.GetFloat(SettingName.TouchSensitivity) * convertFactor);
        var newDir = delta.X > 0 ? 1 : -1;
        if (newDir != dir)
        {
            dir = newDir;
            // On a reversal the reference moves to the turning point, so the facing threshold is
            // measured from there and not from where the drag began.
            startpos = transform.position.X;
        }
    }

    /// <summary>Sends the cat towards a world x inside its half (the mouse pointing at a spot), while play watches movement.</summary>
    public void SteerTo(float x)
    {
        if (!isCheckingMovement)
        {
            return;
        }
        var clamped = Math.Clamp(x, leftLimit, rightLimit);
        // The direction comes from comparing the new target with the old one, not with the cat's
        // position, which may still lag behind. No pointer down is needed on this path.
        var newDir = clamped > targetX ? 1 : -1;
        if (newDir != dir)
        {
            dir = newDir;
            startpos = transform.position.X;
        }
        targetX = clamped;
    }

    private void OnPointerDown()
    {
        isPointerValid = true;
        dir = 1;
        startpos = transform.position.X;
    }

    private void OnPointerUp() => isPointerValid = false;

    // The left cat faces right and the right cat faces left: both look at the middle.
    private void LookInside()
    {
        // The flag is set along with the picture, so the first Turn in play does not flip the cat
        // back.
        isMovingPositive = isLeft;
        Turn(!isLeft);
    }

    private void OnGameStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.Playing:
                isCheckingMovement = true;
                GameSystem.Log("start checking movement" + name, LogLevel.Debug);
                break;
            case GameState.Complete:
                Park(Left_TargetX_Complete, Right_TargetX_Complete);
                break;
            case GameState.ShowRevive:
                Park(Left_TargetX_ShowRevive, Right_TargetX_ShowRevive);
                break;
            case GameState.Failed:
                Park(Left_TargetX_Failed, Right_TargetX_Failed);
                break;
            // Pausing stops input but keeps the target and facing, unlike the states that park the
            // cat.
            case GameState.Paused:
                isCheckingMovement = false;
                break;
            case GameState.Resume:
                StopChecking();
                break;
            case GameState.Home:
            case GameState.ActionPhase:
            case GameState.Missed:
            case GameState.Continue:
            case GameState.Revive:
            case GameState.Restart:
                // These states share the home spot; input is switched off before the new target is
                // set.
                StopChecking();
                Park(Left_TargetX_Home, Right_TargetX_Home);
                break;
        }
    }

    private void StopChecking()
    {
        isCheckingMovement = false;
        GameSystem.Log(name + " stop checking movement ", LogLevel.Debug);
    }

    private void Park(float left, float right)
    {
        isCheckingMovement = false;
        // Only the target is set; the cat glides there through the following Updates.
        targetX = isLeft ? left : right;
        LookInside();
    }
}
