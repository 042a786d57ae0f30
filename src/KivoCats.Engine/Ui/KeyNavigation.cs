using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Ui;

/// <summary>
/// Keyboard use of a panel: Up/Down (and Tab, Shift+Tab) move the focus over the panel's active widgets in the
/// order of the hierarchy (build a panel in reading order: rows scrolled out of view keep their place); Left/Right adjust the focused one (a slider moves a step, a list
/// takes the next option); Enter and Space press it. The focused widget wears a frame (<see cref="FocusFrame"/>).
/// Nothing is focused until a key asks for it, so a mouse player sees no frame.
/// </summary>
public sealed class KeyNavigation : Behaviour
{
    private readonly List<Selectable> found = new();

    public Selectable? focused { get; private set; }

    /// <summary>True when the keys moved the focus last (the frame shows then; a mouse player sees none).</summary>
    public bool focusedByKeys { get; private set; }

    /// <summary>Whether the keys reach this panel now (false while a popup sits over it).</summary>
    public Func<bool>? acceptsKeys { get; set; }

    /// <summary>While true the panel ignores the keys (a row that waits for a key to bind).</summary>
    public bool suspended { get; set; }

    private int skipFrame = -1;

    /// <summary>Ignores the keys of this frame (the key that ended a suspension must not also move the focus).</summary>
    public void SkipThisFrame() => skipFrame = Time.Time.frameCount;

    /// <summary>Raised when the focus moves, with the newly focused widget (for scrolling it into view).</summary>
    public event Action<Selectable>? onFocusChanged;

    public void Focus(Selectable? s) => Focus(s, false);

    private void Focus(Selectable? s, bool byKeys)
    {
        focusedByKeys = byKeys && s != null;
        if (s == focused)
        {
            return;
        }
        var old = focused;
        focused = s;
        old?.OnFocusLost();
        if (s != null)
        {
            onFocusChanged?.Invoke(s);
        }
    }

    protected internal override void OnDisable() => Focus(null);

    protected internal override void Update()
    {
        if (suspended || skipFrame == Time.Time.frameCount || (acceptsKeys != null && !acceptsKeys()))
        {
            return;
        }
        if (focused is { } f && (!f.IsAlive || !f.isActiveAndEnabled))
        {
            Focus(null);
        }
        if (focused is { capturesKeys: true } capturing)
        {
            capturing.OnCapturedKeys();
            return;
        }
        var shift = Input.Input.GetRawKey(Key.LeftShift) || Input.Input.GetRawKey(Key.RightShift);
        if (Input.Input.GetRawKeyDown(Key.Down) || (Input.Input.GetRawKeyDown(Key.Tab) && !shift))
        {
            Move(1);
        }
        else if (Input.Input.GetRawKeyDown(Key.Up) || (Input.Input.GetRawKeyDown(Key.Tab) && shift))
        {
            Move(-1);
        }
        else if (focused != null && focused.interactable)
        {
            if (Input.Input.GetRawKeyDown(Key.Left))
            {
                focused.OnAdjust(-1);
            }
            else if (Input.Input.GetRawKeyDown(Key.Right))
            {
                focused.OnAdjust(1);
            }
            else if (Input.Input.GetRawKeyDown(Key.Enter) || Input.Input.GetRawKeyDown(Key.Space))
            {
                focused.OnSubmit();
            }
        }
    }

    /// <summary>The focus to the next (+1) or previous (−1) widget; from none, to the first (or the last).</summary>
    public void Move(int direction)
    {
        found.Clear();
        gameObject.GetComponentsInChildren(found);
        found.RemoveAll(static s => !s.isActiveAndEnabled || !s.interactable);
        if (found.Count == 0)
        {
            Focus(null);
            return;
        }
        var at = focused == null ? -1 : found.IndexOf(focused);
        int next;
        if (at < 0)
        {
            next = direction > 0 ? 0 : found.Count - 1;
        }
        else
        {
            next = Math.Clamp(at + direction, 0, found.Count - 1);
        }
        Focus(found[next], true);
    }
}

/// <summary>Draws a frame around the focused widget of a <see cref="KeyNavigation"/>; put it last, so it draws on top.</summary>
public sealed class FocusFrame : Graphic
{
    public FocusFrame() => raycastTarget = false;

    public KeyNavigation? navigation { get; set; }

    public float thickness { get; set; } = 6f;

    public float padding { get; set; } = 6f;

    /// <summary>Where the frame may show (a scroll view's viewport); outside it the frame hides.</summary>
    public RectTransform? clip { get; set; }

    internal override void DrawUi(UiDrawContext ctx, Rect r, float alpha)
    {
        var f = navigation?.focused;
        if (f == null || !f.isActiveAndEnabled || !navigation!.focusedByKeys)
        {
            return;
        }
        var rt = f.GetComponent<RectTransform>();
        if (rt == null)
        {
            return;
        }
        var b = rt.CanvasRect;
        if (clip != null && !clip.CanvasRect.Overlaps(b))
        {
            return;
        }
        var p = padding;
        var t = thickness;
        var c = color.WithAlpha(color.a * alpha);
        var outer = new Rect(b.x - p, b.y - p, b.width + 2 * p, b.height + 2 * p);
        ctx.FillRect(new Rect(outer.x, outer.yMax - t, outer.width, t), c);
        ctx.FillRect(new Rect(outer.x, outer.y, outer.width, t), c);
        ctx.FillRect(new Rect(outer.x, outer.y, t, outer.height), c);
        ctx.FillRect(new Rect(outer.xMax - t, outer.y, t, outer.height), c);
    }
}
