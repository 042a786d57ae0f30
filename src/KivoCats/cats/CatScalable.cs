using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Physics;
using KivoCats.Engine.Tweening;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Cats;

/// <summary>
/// A cat on a streak grows: each note eaten soon after the last makes this body part a little larger, up to a
/// maximum; half a second without a note and it shrinks back. With the defaults the first note of a streak
/// keeps scale 1, the second gives 1.04, the third 1.08, and the sixth and later 1.2.
/// </summary>
public sealed class CatScalable : Behaviour
{
    public enum ScaleObject
    {
        UpperBodies = 0,
        LowerBodies = 1,
        None = 2,
    }

    private float originalColliderSizeX;
    private bool isScaling;
    private float minScale = 1f;
    private float maxScale = 1.2f;
    private float scaleTimeout = 0.5f;
    private float scaleTimeToMax = 5f;
    private int hitTimeToMax = 5;
    private bool isScaleByHit = true;
    private bool isScalingUp;
    private float currentScaleValue = 1f;
    private float timeSinceLastScalingMessage;
    private int hitCount;
    private CatBodyLogicCollision? subscribedBody;
    // The glide to a new scale, stepped in Update: a tween per note eaten would be garbage on every bite.
    private Vector3 glideFrom;
    private Vector3 glideTo;
    private float glideElapsed;
    private float glideDuration;
    private bool gliding;

    public BoxCollider2D? catCollider { get; set; }

    public ScaleObject objectName { get; set; }

    public CatBodyLogicCollision? catBody { get; set; }

    public bool IsScaling => isScaling;

    public bool IsScalingUp => isScalingUp;

    public float CurrentScaleValue => currentScaleValue;

    public int HitCount => hitCount;

    protected override void Awake()
    {
        if (catCollider != null)
        {
            originalColliderSizeX = catCollider.size.X;
        }
    }

    protected override void OnEnable()
    {
        GameplaySceneTesterSetting.OnFinishReadingValues += ReadValues;
        subscribedBody = catBody;
        if (subscribedBody != null)
        {
            subscribedBody.DuringCatEat += OnCatEat;
        }
        // Values read before this part woke (a holder made earlier in the scene) are read now.
        if (GameplaySceneTesterSetting.instance is { isInvoked: true })
        {
            ReadValues();
        }
    }

    protected override void OnDisable()
    {
        GameplaySceneTesterSetting.OnFinishReadingValues -= ReadValues;
        if (subscribedBody != null)
        {
            subscribedBody.DuringCatEat -= OnCatEat;
            subscribedBody = null;
        }
    }

    private void ReadValues()
    {
        var tuning = GameplaySceneTesterSetting.instance;
        var upper = tuning?.IsScalingUpperBodies ?? true;
        switch (objectName)
        {
            case ScaleObject.UpperBodies:
                isScaling = upper;
                break;
            case ScaleObject.LowerBodies:
                isScaling = !upper;
                GameSystem.Log(string.Format("is scaling = {0}", isScaling), LogLevel.Debug);
                break;
            default:
                isScaling = false;
                break;
        }
        minScale = tuning?.MIN_SCALE ?? 1f;
        scaleTimeToMax = tuning?.ScaleTimeToMax ?? 5f;
        isScaleByHit = tuning?.ScaleByHit ?? true;
        maxScale = SettingManager.GetFloat(SettingName.MaxCatScale);
        scaleTimeout = SettingManager.GetFloat(SettingName.ScaleTimeout);
        hitTimeToMax = SettingManager.GetInt(SettingName.MaxScaleHitCount);
    }

    private void OnCatEat()
    {
        if (!isScaling)
        {
            return;
        }
        timeSinceLastScalingMessage = 0f;
        if (isScalingUp)
        {
            hitCount++;
        }
        else
        {
            hitCount = 0;
            isScalingUp = true;
        }
        // Growth by time is not offered: in that mode eating only starts and renews streaks.
        if (!isScaleByHit)
        {
            return;
        }
        currentScaleValue = hitCount < hitTimeToMax
            ? minScale + Math.Clamp(hitTimeToMax > 0 ? (float)hitCount / hitTimeToMax : 1f, 0f, 1f) * (maxScale - minScale)
            : maxScale;
        ApplyScale();
    }

    protected override void Update()
    {
        if (isScaling && isScalingUp)
        {
            timeSinceLastScalingMessage += EngineTime.deltaTime;
            if (timeSinceLastScalingMessage >= scaleTimeout)
            {
                isScalingUp = false;
                currentScaleValue = 1f;
                hitCount = 0;
                ApplyScale();
            }
        }
        StepGlide();
    }

    /// <summary>Moves the scale along the glide, easing out like the game's tweens, in scaled time.</summary>
    private void StepGlide()
    {
        if (!gliding)
        {
            return;
        }
        glideElapsed += EngineTime.deltaTime;
        var t = glideDuration > 0f ? Math.Clamp(glideElapsed / glideDuration, 0f, 1f) : 1f;
        transform.localScale = Vector3.Lerp(glideFrom, glideTo, EaseFunctions.Evaluate(Ease.OutQuad, t));
        if (t >= 1f)
        {
            gliding = false;
        }
    }

    private void ApplyScale()
    {
        glideFrom = transform.localScale;
        glideTo = new Vector3(currentScaleValue, currentScaleValue, glideFrom.Z);
        glideDuration = SettingManager.GetFloat(SettingName.TweenTime);
        glideElapsed = 0f;
        gliding = true;
        if (SettingManager.GetBool(SettingName.ScaleCollider) && catCollider != null)
        {
            catCollider.size = new Vector2(currentScaleValue * originalColliderSizeX, catCollider.size.Y);
        }
    }
}
