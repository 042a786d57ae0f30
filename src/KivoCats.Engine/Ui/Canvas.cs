using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Ui;

/// <summary>
/// The root of an interface drawn over the world. Its children are laid out in reference units (1080 × 1920)
/// and scaled to the field; they draw in hierarchy order, later siblings on top. Canvases with a higher
/// sortingOrder draw above and take the pointer first.
/// </summary>
public sealed class Canvas : Behaviour, IOverlayDrawer
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    private static readonly List<Canvas> Active = new();
    private UiDrawContext? ui;

    public static Rect Root => new(0f, 0f, ReferenceWidth, ReferenceHeight);

    public int sortingOrder { get; set; }

    /// <summary>Canvases on screen, top first.</summary>
    internal static IReadOnlyList<Canvas> TopFirst => Active;

    /// <summary>Window pixels per canvas unit.</summary>
    public static float scaleFactor => Screen.fieldInWindow.width / ReferenceWidth;

    /// <summary>Field screen point (pixels, y up) to canvas units.</summary>
    public static System.Numerics.Vector2 ScreenToCanvas(System.Numerics.Vector2 screen) => screen * (ReferenceWidth / Math.Max(1, Screen.width));

    protected internal override void OnEnable()
    {
        World.Current?.Render.AddOverlay(this);
        Active.Add(this);
        Active.Sort(static (a, b) => b.sortingOrder.CompareTo(a.sortingOrder));
        World.Current?.Render.SortOverlays();
    }

    protected internal override void OnDisable()
    {
        World.Current?.Render.RemoveOverlay(this);
        Active.Remove(this);
    }

    internal static void ResetAll() => Active.Clear();

    public int OverlayOrder => sortingOrder;

    public void DrawOverlay(DrawContext ctx)
    {
        ui ??= new UiDrawContext(ctx);
        DrawChildren(ui, transform, 1f);
    }

    private static void DrawChildren(UiDrawContext ctx, Transform parent, float alpha)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            DrawBranch(ctx, parent.GetChild(i).gameObject, alpha);
        }
    }

    private static void DrawBranch(UiDrawContext ctx, GameObject go, float alpha)
    {
        if (!go.activeInHierarchy || go.DestroyRequested)
        {
            return;
        }
        var comps = go.Components;
        var clipped = false;
        Rect? rect = null;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.enabled)
            {
                alpha *= g.alpha;
            }
        }
        if (alpha <= 0.001f)
        {
            return;
        }
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic gr when gr.isActiveAndEnabled:
                    rect ??= gr.rectTransform.CanvasRect;
                    gr.DrawUi(ctx, rect.Value, alpha);
                    break;
                case RectMask m when m.isActiveAndEnabled:
                    var rt = go.GetComponent<RectTransform>();
                    if (rt != null && !clipped)
                    {
                        ctx.PushClip(rt.CanvasRect);
                        clipped = true;
                    }
                    break;
            }
        }
        DrawChildren(ctx, go.transform, alpha);
        if (clipped)
        {
            ctx.PopClip();
        }
    }
}
