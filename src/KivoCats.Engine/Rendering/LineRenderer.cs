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

    /// <summary>
    /// A picture laid along the line instead of a flat colour (tinted by <see cref="startColor"/>): its width runs
    /// along the line, its height across it.
    /// </summary>
    public Sprite? texture { get; set; }

    /// <summary>How many times the picture repeats over the whole line (X); Y is kept for symmetry and unused.</summary>
    public Vector2 textureScale { get; set; } = Vector2.One;

    /// <summary>Where along the picture the line starts, in repeats (X); scrolling it moves the pattern.</summary>
    public Vector2 textureOffset { get; set; }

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
        if (texture != null)
        {
            DrawTextured(ctx, texture, thickness);
            return;
        }
        var prev = ctx.WorldToWindow(useWorldSpace ? points[0] : transform.TransformPoint(points[0]));
        for (var i = 1; i < Count; i++)
        {
            var next = ctx.WorldToWindow(useWorldSpace ? points[i] : transform.TransformPoint(points[i]));
            ctx.Backend.DrawLine(prev, next, thickness, startColor);
            prev = next;
        }
    }

    private Vector2 WindowPoint(DrawContext ctx, int i) => ctx.WorldToWindow(useWorldSpace ? points[i] : transform.TransformPoint(points[i]));

    /// <summary>Cuts the line into pieces at the picture's repeats and draws each as a turned part of the picture.</summary>
    private void DrawTextured(DrawContext ctx, Sprite sp, float thickness)
    {
        var total = 0f;
        for (var i = 1; i < Count; i++)
        {
            total += Vector2.Distance(WindowPoint(ctx, i - 1), WindowPoint(ctx, i));
        }
        var repeats = textureScale.X;
        if (total <= 0.5f || repeats <= 0f)
        {
            return;
        }
        var repeatLength = total / repeats;
        if (repeatLength < 0.5f)
        {
            return;
        }
        var r = sp.rect;
        // u: position along the picture in repeats, starting at the offset.
        var u = textureOffset.X - MathF.Floor(textureOffset.X);
        for (var i = 1; i < Count; i++)
        {
            var a = WindowPoint(ctx, i - 1);
            var b = WindowPoint(ctx, i);
            var length = Vector2.Distance(a, b);
            if (length <= 0f)
            {
                continue;
            }
            var degrees = MathF.Atan2(b.Y - a.Y, b.X - a.X) * (180f / MathF.PI);
            var along = 0f;
            while (along < length - 0.01f)
            {
                var piece = MathF.Min((1f - u) * repeatLength, length - along);
                var du = piece / repeatLength;
                var src = new Rect(r.x + r.width * u, r.y, r.width * du, r.height);
                ctx.DrawPiece(sp.texture, src, new Rect(along, -thickness * 0.5f, piece, thickness), a, degrees, startColor);
                along += piece;
                u += du;
                if (u >= 1f - 1e-4f)
                {
                    u = 0f;
                }
            }
        }
    }
}
