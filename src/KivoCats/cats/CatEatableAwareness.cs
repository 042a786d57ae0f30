/*
 * Extrapolates the cat's X from its movement in the current frame, as measured by CatMovement.
 * CatBodyAnimCollision reads PredictedX together with Usable to decide which notes to announce
 * early. The two test flags only add logging and do not affect the prediction.
 */
using KivoCats.Engine.Core;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Cats;

/// <summary>
/// Predicts where the cat will be half a second from now at its current speed, so the mouth can open for a
/// note the cat is about to reach. Also holds the cat's eat position.
/// </summary>
public sealed class CatEatableAwareness : Behaviour
{
    private float predictedX = float.MaxValue;
    private bool predictionUsable;
    private float maxDelta = float.MinValue;
    private float minDelta = float.MaxValue;
    private float diagnosticsClock;
    private float nextRangePrint = 1f;
    private float nextDebugPrint = 1f;

    public bool isTesting { get; set; }

    public bool isDebug { get; set; }

    public Transform? eatPosition { get; set; }

    public CatMovement? catMovement { get; set; }

    public float predictedTime { get; set; } = 0.5f;

    public float maxDeltaWhenCatMoveFast { get; set; } = 1.8f;

    public float maxDeltaWhenCatMoveSlow { get; set; } = 0.03f;

    public float maxDistance { get; set; } = 50f;

    public float minDistance { get; set; } = 0.75f;

    public float PredictedX => predictedX;

    public bool Usable => predictionUsable;

    public Transform? GetEatTransform() => eatPosition;

    protected override void Update()
    {
        var d = catMovement?.DeltaMoveWorldPosX ?? 0f;
        var dt = EngineTime.deltaTime;
        // The threshold is so tiny that in effect only a zero delta counts as standing still,
        // which includes all time outside play, when CatMovement reports zero. The dt test also
        // prevents a division by zero. PredictedX keeps its old value here, so readers must check
        // Usable first.
        if (MathF.Abs(d) <= 8f * float.Epsilon || dt <= 0f)
        {
            predictionUsable = false;
        }
        else
        {
            predictionUsable = true;
            // Delta over dt is the speed. A move of 0.05 in 0.02 seconds is 2.5 units per second,
            // so half a second adds 1.25: from X 1.0 the prediction is 2.25.
            predictedX = (catMovement?.transform.position.X ?? 0f) + d * predictedTime / dt;
        }
        if (isTesting || isDebug)
        {
            Diagnose(d, dt);
        }
    }

    private void Diagnose(float d, float dt)
    {
        diagnosticsClock += dt;
        if (isTesting)
        {
            maxDelta = MathF.Max(maxDelta, d);
            minDelta = MathF.Min(minDelta, d);
            if (dt > 0f)
            {
                GameSystem.Log(name + " " + (maxDeltaWhenCatMoveSlow / dt).ToString("0.0") + " " + (maxDeltaWhenCatMoveFast / dt).ToString("0.0") + " " + (1f / dt).ToString("0.0") + " FPS", LogLevel.Error);
            }
            if (diagnosticsClock >= nextRangePrint)
            {
                nextRangePrint += 3f;
                GameSystem.Log(name + " " + minDelta.ToString("0.000") + " " + maxDelta.ToString("0.000"), LogLevel.Error);
                // Resetting both extremes makes each print cover only the frames since the
                // previous one.
                maxDelta = float.MinValue;
                minDelta = float.MaxValue;
            }
        }
        if (isDebug && diagnosticsClock >= nextDebugPrint)
        {
            nextDebugPrint += 0.5f;
            GameSystem.Log(string.Format("Predicted X = {0}", predictedX), LogLevel.Error);
        }
    }
}
