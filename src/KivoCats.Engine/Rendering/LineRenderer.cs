using System.Numerics;

namespace KivoCats.Engine.Rendering;

/// <summary>A polyline through world points (or points local to the transform).</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = new Vector3[2];

    public int positionCount
    {
        get => Count;
        set
        {
            if (value > points.Length)
            {
                Array.Resize(ref points, value);
            }
            Count = Math.Max(0, value);
        }
    }

    private int Count { get; set; } = 2;

    public float startWidth { get; set; } = 0.1f;

    public Color startColor { get; set; } = Color.white;

    public bool useWorldSpace { get; set; } = true;

    public void SetPosition(int index, Vector3 p)
    {
        if (index >= 0 && index < Count)
        {
            points[index] = p;
        }
    }

    public Vector3 GetPosition(int index) => points[index];

    internal override void Draw(DrawContext ctx)
    {
        if (Count < 2 || startColor.a <= 0f)
        {
            return;
        }
        var thickness = MathF.Max(1f, startWidth * ctx.PixelsPerUnit);
        var prev = ctx.WorldToWindow(useWorldSpace ? points[0] : transform.TransformPoint(points[0]));
        for (var i = 1; i < Count; i++)
        {
            var next = ctx.WorldToWindow(useWorldSpace ? points[i] : transform.TransformPoint(points[i]));
            ctx.Backend.DrawLine(prev, next, thickness, startColor);
            prev = next;
        }
    }
}
