using KivoCats.Engine.Platform;

namespace KivoCats.Engine.Rendering;

/// <summary>
/// Draws every enabled renderer of the world in sorting order, then the overlays (interface canvases). The sort
/// reuses one array and one comparer, so drawing allocates nothing per frame.
/// </summary>
internal sealed class RenderSystem
{
    private readonly List<Renderer> renderers = new();
    private readonly List<IOverlayDrawer> overlays = new();
    // A cached delegate: sorting with an IComparer makes a new delegate on every call.
    private readonly Comparison<Renderer> order = RendererOrder.Compare;
    private Renderer[] sorted = new Renderer[64];

    public int Count => renderers.Count;

    /// <summary>Sprites, lines and texts drawn in the last frame.</summary>
    public int LastDrawn { get; private set; }

    public void Add(Renderer r)
    {
        if (r.ListIndex >= 0)
        {
            return;
        }
        r.ListIndex = renderers.Count;
        renderers.Add(r);
        // The sort's copy grows with the list, in the same frame: growing it only when the next draw found it
        // short put an allocation into a later, otherwise clean frame.
        if (sorted.Length < renderers.Capacity)
        {
            sorted = new Renderer[renderers.Capacity];
        }
    }

    public void Remove(Renderer r)
    {
        var i = r.ListIndex;
        if (i < 0)
        {
            return;
        }
        var last = renderers.Count - 1;
        renderers[i] = renderers[last];
        renderers[i].ListIndex = i;
        renderers.RemoveAt(last);
        r.ListIndex = -1;
    }

    public void AddOverlay(IOverlayDrawer o)
    {
        if (!overlays.Contains(o))
        {
            overlays.Add(o);
        }
    }

    public void RemoveOverlay(IOverlayDrawer o) => overlays.Remove(o);

    /// <summary>Lowest order first, so higher orders draw on top.</summary>
    public void SortOverlays() => overlays.Sort(static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder));

    public void Draw(IRenderer backend, DrawContext ctx)
    {
        var cam = Camera.main;
        ctx.Camera = cam;
        backend.BeginFrame(Color.black);
        var field = Screen.fieldInWindow;
        backend.PushClip(field);
        backend.DrawRectangle(field, default, 0f, cam?.backgroundColor ?? Color.black);
        var n = renderers.Count;
        renderers.CopyTo(sorted);
        sorted.AsSpan(0, n).Sort(order);
        var drawn = 0;
        if (cam != null)
        {
            for (var i = 0; i < n; i++)
            {
                var r = sorted[i];
                sorted[i] = null!;
                var m = r.mask;
                if (m != null)
                {
                    if (!m.isActiveAndEnabled)
                    {
                        continue;
                    }
                    backend.PushClip(MaskToWindow(ctx, m.WorldRect, field));
                    r.Draw(ctx);
                    backend.PopClip();
                }
                else
                {
                    r.Draw(ctx);
                }
                drawn++;
            }
        }
        else
        {
            Array.Clear(sorted, 0, n);
        }
        for (var i = 0; i < overlays.Count; i++)
        {
            overlays[i].DrawOverlay(ctx);
        }
        backend.PopClip();
        LastDrawn = drawn;
        backend.EndFrame();
    }

    private static Rect MaskToWindow(DrawContext ctx, Rect world, Rect field)
    {
        var a = ctx.WorldToWindow(new System.Numerics.Vector3(world.x, world.yMax, 0f));
        var b = ctx.WorldToWindow(new System.Numerics.Vector3(world.xMax, world.y, 0f));
        var x0 = MathF.Max(field.x, MathF.Min(a.X, b.X));
        var y0 = MathF.Max(field.y, MathF.Min(a.Y, b.Y));
        var x1 = MathF.Min(field.xMax, MathF.Max(a.X, b.X));
        var y1 = MathF.Min(field.yMax, MathF.Max(a.Y, b.Y));
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static class RendererOrder
    {
        public static int Compare(Renderer a, Renderer b)
        {
            if (a.LayerIndex != b.LayerIndex)
            {
                return a.LayerIndex.CompareTo(b.LayerIndex);
            }
            if (a.sortingOrder != b.sortingOrder)
            {
                return a.sortingOrder.CompareTo(b.sortingOrder);
            }
            var za = a.transform.position.Z;
            var zb = b.transform.position.Z;
            if (za != zb)
            {
                // Further from the camera (larger z) first.
                return zb.CompareTo(za);
            }
            return a.Sequence.CompareTo(b.Sequence);
        }
    }
}

/// <summary>Something drawn over the world after all renderers, such as an interface canvas.</summary>
public interface IOverlayDrawer
{
    /// <summary>Overlays draw from the lowest order to the highest.</summary>
    int OverlayOrder { get; }

    void DrawOverlay(DrawContext ctx);
}
