using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;

namespace KivoCats.Cats;

/// <summary>
/// Keeps the playfield 10 units wide on every screen narrower than 9:16 (a taller view instead), and shows more
/// width at the 9:16 height on wider ones. On a 9:19.5 phone the factor is 19.5 / 9 ≈ 2.17: orthographic size 10.8.
/// </summary>
public sealed class CameraAspect : Behaviour
{
    public const float baseAspect = 0.5625f;

    private float lastAspect = -1f;
    private float m_fieldOfView = 60f;
    private float m_orthographicSize = 5f;

    public Camera? m_camera { get; set; }

    /// <summary>The factor in use: 1 / min(aspect, 9:16).</summary>
    public float _1OverAspect { get; private set; } = 1f / baseAspect;

    public float FieldOfView
    {
        get => m_fieldOfView;
        set
        {
            m_fieldOfView = value;
            Apply(lastAspect);
        }
    }

    public float OrthographicSize
    {
        get => m_orthographicSize;
        set
        {
            m_orthographicSize = value;
            Apply(lastAspect);
        }
    }

    protected override void OnEnable()
    {
        m_camera ??= GetComponent<Camera>();
        Apply(m_camera?.aspect ?? baseAspect);
    }

    protected override void Update()
    {
        var aspect = m_camera?.aspect ?? baseAspect;
        if (aspect != lastAspect)
        {
            var factor = _1OverAspect;
            Apply(aspect);
            // A new view height moves what stands at a fraction of the screen: place it again.
            if (factor != _1OverAspect)
            {
                GameplaySceneTesterSetting.instance?.PlaceByScreenPercentage();
            }
        }
    }

    /// <summary>The factor for a screen of this aspect (width / height).</summary>
    public static float Factor(float aspect) => 1f / Math.Min(aspect, baseAspect);

    private void Apply(float aspect)
    {
        if (aspect <= 0f)
        {
            return;
        }
        lastAspect = aspect;
        _1OverAspect = Factor(aspect);
        if (m_camera == null)
        {
            return;
        }
        var half = m_fieldOfView * 0.5f * (MathF.PI / 180f);
        m_camera.fieldOfView = 2f * MathF.Atan(_1OverAspect * MathF.Tan(half)) * (180f / MathF.PI);
        m_camera.orthographicSize = _1OverAspect * m_orthographicSize;
    }
}
