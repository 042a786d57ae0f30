using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Tweening;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Engine.Ui;

/// <summary>How a list behaves past its ends.</summary>
public enum ListMovement
{
    /// <summary>It may be pulled past an end, harder the further it goes, and springs back.</summary>
    Elastic,

    /// <summary>It stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// A vertical list of equal rows that makes only the rows it shows: a row scrolled out of sight goes back to a
/// pool and comes back bound to another item, so a list of two thousand songs has a dozen row views. It scrolls by
/// drag (with inertia once let go), by the mouse wheel, and by keys that move a selection (Up/Down, Page Up/Down,
/// Home/End, Enter submits). Put it on an element with a <see cref="RectTransform"/>; it clips its rows to it and
/// takes the presses between rows with a clear image of its own.
/// </summary>
public sealed class RecyclingListView : Behaviour, IPointerDownHandler, IDragHandler, IScrollHandler
{
    /// <summary>Canvas units a press must move before it drags the list instead of clicking a row.</summary>
    public const float DragThreshold = 10f;

    /// <summary>First delay and then the pace of a held key's repeats, in real seconds.</summary>
    public const float KeyRepeatDelay = 0.4f;
    public const float KeyRepeatInterval = 0.05f;

    private static readonly Key[] NavigationKeys = [Key.Up, Key.Down, Key.PageUp, Key.PageDown, Key.Home, Key.End];

    private readonly List<Slot> active = new();
    private readonly Stack<Slot> pool = new();
    private readonly object tweenId = new();
    private IListAdapter? adapter;
    private Transform? content;
    private RectTransform? rect;
    private float scroll;
    private float velocity;
    private bool dragging;
    private int dragPointer = -1;
    private float dragStartScroll;
    private float dragTotal;
    private bool jumping;
    private bool dirty = true;
    private Key heldKey;
    private double nextRepeat;

    /// <summary>What the list shows; setting it reloads the list at the top.</summary>
    public IListAdapter? Adapter
    {
        get => adapter;
        set
        {
            adapter = value;
            ReloadData();
        }
    }

    public ListMovement movementType { get; set; } = ListMovement.Elastic;

    /// <summary>Seconds an elastic end takes to spring back (roughly).</summary>
    public float elasticity { get; set; } = 0.1f;

    /// <summary>Share of its speed a flung list keeps after one second.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    public float spacing { get; set; }

    public float paddingTop { get; set; }

    public float paddingBottom { get; set; }

    /// <summary>Canvas units one wheel notch scrolls; 0 scrolls one row a notch.</summary>
    public float wheelStep { get; set; }

    /// <summary>Whether the navigation keys move the selection.</summary>
    public bool keyboardEnabled { get; set; } = true;

    /// <summary>Asked before the keys are read: false while something above the list takes the keyboard.</summary>
    public Func<bool>? keysAccepted { get; set; }

    /// <summary>The item the keys moved to (or that was selected), -1 for none.</summary>
    public int selectedIndex { get; private set; } = -1;

    /// <summary>The keys moved the selection to this item.</summary>
    public event Action<int>? OnSelectionMoved;

    /// <summary>Enter was pressed on the selected item.</summary>
    public event Action<int>? OnSubmit;

    /// <summary>Canvas units scrolled from the top: 0 at the top, <see cref="MaxScroll"/> at the bottom.</summary>
    public float ScrollPosition => scroll;

    public float Velocity => velocity;

    public bool IsDragging => dragging;

    /// <summary>Row views made so far: the visible ones plus the pool, never more.</summary>
    public int CreatedRowCount { get; private set; }

    /// <summary>Row views showing an item now.</summary>
    public int VisibleRowCount => active.Count;

    public float ViewHeight => Rect.CanvasRect.height;

    public float Stride => (adapter?.RowHeight ?? 0f) + spacing;

    public float ContentHeight => adapter == null || adapter.Count == 0
        ? paddingTop + paddingBottom
        : paddingTop + adapter.Count * Stride - spacing + paddingBottom;

    public float MaxScroll => Math.Max(0f, ContentHeight - ViewHeight);

    private RectTransform Rect => rect ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        var r = Rect;
        _ = r;
        if (GetComponent<RectMask>() == null)
        {
            gameObject.AddComponent<RectMask>();
        }
        if (GetComponent<Graphic>() == null)
        {
            var catcher = gameObject.AddComponent<Image>();
            catcher.color = new Rendering.Color(1f, 1f, 1f, 0f);
            catcher.raycastTarget = true;
        }
        var go = new GameObject("content");
        go.transform.SetParent(transform, false);
        var crt = go.AddComponent<RectTransform>();
        crt.anchorMin = Vector2.Zero;
        crt.anchorMax = Vector2.One;
        crt.sizeDelta = Vector2.Zero;
        content = go.transform;
    }

    protected internal override void OnDisable()
    {
        StopMotion();
        dragging = false;
        dragPointer = -1;
        heldKey = Key.None;
    }

    protected internal override void OnDestroy() => Tweens.Kill(tweenId);

    /// <summary>Forgets every row and shows the items again from the top.</summary>
    public void ReloadData()
    {
        StopMotion();
        scroll = 0f;
        selectedIndex = adapter == null || selectedIndex >= adapter.Count ? -1 : selectedIndex;
        for (var i = active.Count - 1; i >= 0; i--)
        {
            Recycle(i);
        }
        dirty = true;
        Layout();
    }

    /// <summary>Binds every visible row again (its item changed, not the number of items).</summary>
    public void RefreshVisible()
    {
        if (adapter == null)
        {
            return;
        }
        foreach (var s in active)
        {
            adapter.BindRow(s.Row, s.Index);
        }
    }

    /// <summary>The row view showing an item, when one is on screen.</summary>
    public RectTransform? GetVisibleRow(int index)
    {
        foreach (var s in active)
        {
            if (s.Index == index)
            {
                return s.Row;
            }
        }
        return null;
    }

    /// <summary>Whether an item's row is wholly inside the list's view.</summary>
    public bool IsFullyVisible(int index)
    {
        var top = RowTop(index);
        return top >= scroll - 0.5f && top + (adapter?.RowHeight ?? 0f) <= scroll + ViewHeight + 0.5f;
    }

    /// <summary>Scrolls at once to a position (clamped to the list).</summary>
    public void SetScrollPosition(float position)
    {
        StopMotion();
        scroll = Math.Clamp(position, 0f, MaxScroll);
        dirty = true;
    }

    /// <summary>
    /// Moves an item's row to the top of the view (or as near as the list's end allows), in real time; 0 seconds
    /// jumps. The list is clamped while it goes and takes its old movement back when it arrives.
    /// </summary>
    public void ScrollToIndex(int index, float seconds, Action? onDone = null)
    {
        StopMotion();
        if (adapter == null || index < 0 || index >= adapter.Count)
        {
            onDone?.Invoke();
            return;
        }
        var target = Math.Clamp(RowTop(index) - paddingTop, 0f, MaxScroll);
        if (seconds <= 0f)
        {
            scroll = target;
            dirty = true;
            onDone?.Invoke();
            return;
        }
        jumping = true;
        Tweens.To(() => scroll, v =>
            {
                scroll = v;
                dirty = true;
            }, target, seconds)
            .SetEase(Ease.OutQuad).SetUpdate(true).SetId(tweenId).SetLink(gameObject)
            .OnComplete(() =>
            {
                jumping = false;
                onDone?.Invoke();
            });
    }

    /// <summary>Selects an item without raising <see cref="OnSelectionMoved"/>, scrolling just enough to show it when asked.</summary>
    public void Select(int index, bool reveal)
    {
        selectedIndex = adapter == null ? -1 : Math.Clamp(index, -1, adapter.Count - 1);
        if (reveal && selectedIndex >= 0)
        {
            Reveal(selectedIndex);
        }
    }

    /// <summary>Moves the selection by a number of items (clamped) as the keys do, and reports it.</summary>
    public void MoveSelection(int delta)
    {
        if (adapter == null || adapter.Count == 0)
        {
            return;
        }
        var from = selectedIndex < 0 ? (delta > 0 ? -1 : adapter.Count) : selectedIndex;
        var to = Math.Clamp((long)from + delta, 0, adapter.Count - 1);
        if (to == selectedIndex)
        {
            return;
        }
        selectedIndex = (int)to;
        Reveal(selectedIndex);
        OnSelectionMoved?.Invoke(selectedIndex);
    }

    public void OnPointerDown(PointerEventData e)
    {
        // A touch stops a flung list where it is.
        velocity = 0f;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging)
        {
            if (Vector2.Distance(Canvas.ScreenToCanvas(e.pressPosition), e.canvasPosition) < DragThreshold)
            {
                return;
            }
            StopMotion();
            dragging = true;
            dragPointer = e.pointerId;
            dragStartScroll = scroll;
            // The part of the way below the threshold counts too, so the rows stay under the finger.
            dragTotal = e.canvasPosition.Y - Canvas.ScreenToCanvas(e.pressPosition).Y - e.canvasDelta.Y;
        }
        e.eligibleForClick = false;
        var dy = e.canvasDelta.Y;
        dragTotal += dy;
        var before = scroll;
        var raw = dragStartScroll + dragTotal;
        var max = MaxScroll;
        if (movementType == ListMovement.Clamped)
        {
            scroll = Math.Clamp(raw, 0f, max);
        }
        else
        {
            var over = raw < 0f ? raw : raw > max ? raw - max : 0f;
            scroll = raw - over + RubberDelta(over, ViewHeight);
        }
        var dt = EngineTime.unscaledDeltaTime;
        if (dt > 0f)
        {
            var v = (scroll - before) / dt;
            velocity += (v - velocity) * Math.Min(1f, dt * 10f);
        }
        dirty = true;
    }

    public bool OnScroll(float notches)
    {
        StopMotion();
        var step = wheelStep > 0f ? wheelStep : Stride;
        scroll = Math.Clamp(scroll - notches * step, 0f, MaxScroll);
        dirty = true;
        return true;
    }

    protected internal override void Update()
    {
        if (dragging && !UiEvents.IsPointerTaken(dragPointer))
        {
            dragging = false;
            dragPointer = -1;
        }
        if (keyboardEnabled && adapter != null && (keysAccepted?.Invoke() ?? true))
        {
            ReadKeys();
        }
        else
        {
            heldKey = Key.None;
        }
    }

    protected internal override void LateUpdate()
    {
        if (!dragging && !jumping)
        {
            Coast(EngineTime.unscaledDeltaTime);
        }
        Layout();
    }

    private void ReadKeys()
    {
        foreach (var k in NavigationKeys)
        {
            if (Input.Input.GetKeyDown(k))
            {
                heldKey = k;
                nextRepeat = EngineTime.unscaledTime + KeyRepeatDelay;
                Navigate(k);
            }
        }
        if (heldKey != Key.None)
        {
            if (!Input.Input.GetKey(heldKey))
            {
                heldKey = Key.None;
            }
            else if (EngineTime.unscaledTime >= nextRepeat && heldKey is not (Key.Home or Key.End))
            {
                nextRepeat = EngineTime.unscaledTime + KeyRepeatInterval;
                Navigate(heldKey);
            }
        }
        if (Input.Input.GetKeyDown(Key.Enter) && selectedIndex >= 0)
        {
            OnSubmit?.Invoke(selectedIndex);
        }
    }

    private void Navigate(Key key)
    {
        var page = Math.Max(1, (int)(ViewHeight / Math.Max(1f, Stride)) - 1);
        switch (key)
        {
            case Key.Up:
                MoveSelection(-1);
                break;
            case Key.Down:
                MoveSelection(1);
                break;
            case Key.PageUp:
                MoveSelection(-page);
                break;
            case Key.PageDown:
                MoveSelection(page);
                break;
            case Key.Home:
                MoveSelection(int.MinValue / 2);
                break;
            case Key.End:
                MoveSelection(int.MaxValue / 2);
                break;
        }
    }

    // Scrolls no more than needed for the row to be wholly in view.
    private void Reveal(int index)
    {
        StopMotion();
        var top = RowTop(index);
        var bottom = top + (adapter?.RowHeight ?? 0f);
        if (index == 0)
        {
            top = 0f;
        }
        else if (adapter != null && index == adapter.Count - 1)
        {
            bottom = ContentHeight;
        }
        if (top < scroll)
        {
            scroll = top;
        }
        else if (bottom > scroll + ViewHeight)
        {
            scroll = bottom - ViewHeight;
        }
        scroll = Math.Clamp(scroll, 0f, MaxScroll);
        dirty = true;
    }

    private void Coast(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        var max = MaxScroll;
        var target = scroll < 0f ? 0f : scroll > max ? max : scroll;
        if (movementType == ListMovement.Elastic && target != scroll)
        {
            scroll = SmoothDamp(scroll, target, ref velocity, elasticity, dt);
            if (Math.Abs(scroll - target) < 0.5f)
            {
                scroll = target;
                velocity = 0f;
            }
            dirty = true;
            return;
        }
        if (velocity == 0f)
        {
            if (target != scroll)
            {
                scroll = target;
                dirty = true;
            }
            return;
        }
        velocity *= MathF.Pow(decelerationRate, dt);
        if (Math.Abs(velocity) < 1f)
        {
            velocity = 0f;
        }
        scroll += velocity * dt;
        if (movementType == ListMovement.Clamped && (scroll < 0f || scroll > max))
        {
            scroll = Math.Clamp(scroll, 0f, max);
            velocity = 0f;
        }
        dirty = true;
    }

    private void Layout()
    {
        if (!dirty)
        {
            return;
        }
        dirty = false;
        if (adapter == null || adapter.Count == 0)
        {
            for (var i = active.Count - 1; i >= 0; i--)
            {
                Recycle(i);
            }
            return;
        }
        var stride = Stride;
        var height = adapter.RowHeight;
        var view = ViewHeight;
        var first = stride > 0f ? (int)MathF.Floor((scroll - paddingTop) / stride) : 0;
        var last = stride > 0f ? (int)MathF.Floor((scroll + view - paddingTop) / stride) : adapter.Count - 1;
        first = Math.Max(0, first);
        last = Math.Min(adapter.Count - 1, last);
        // A row whose edge only touches the view is not shown.
        if (first <= last && RowTop(last) >= scroll + view)
        {
            last--;
        }
        if (first <= last && RowTop(first) + height <= scroll)
        {
            first++;
        }
        for (var i = active.Count - 1; i >= 0; i--)
        {
            if (active[i].Index < first || active[i].Index > last)
            {
                Recycle(i);
            }
        }
        for (var index = first; index <= last; index++)
        {
            if (FindActive(index) < 0)
            {
                Show(index);
            }
        }
        foreach (var s in active)
        {
            s.Row.anchoredPosition = new Vector2(0f, -RowTop(s.Index) + scroll);
        }
    }

    private float RowTop(int index) => paddingTop + index * Stride;

    private int FindActive(int index)
    {
        for (var i = 0; i < active.Count; i++)
        {
            if (active[i].Index == index)
            {
                return i;
            }
        }
        return -1;
    }

    private void Show(int index)
    {
        Slot slot;
        if (pool.Count > 0)
        {
            slot = pool.Pop();
        }
        else
        {
            var row = adapter!.CreateRow(content ?? transform);
            row.anchorMin = new Vector2(0f, 1f);
            row.anchorMax = Vector2.One;
            row.pivot = new Vector2(0.5f, 1f);
            slot = new Slot(row);
            CreatedRowCount++;
            WakeAllParts(row.gameObject);
        }
        slot.Index = index;
        slot.Row.sizeDelta = new Vector2(0f, adapter!.RowHeight);
        adapter.BindRow(slot.Row, index);
        slot.Row.gameObject.SetActive(true);
        active.Add(slot);
    }

    // A row comes whole: every part of it is woken as it is made. A part hidden until some item needs it (the
    // watch button of the first locked song a row shows) would otherwise wake the first time it shows, while the
    // list scrolls, and a button's wake allocates its tween id and its click handler (112 bytes).
    private static void WakeAllParts(GameObject row)
    {
        World.Current?.CommitAdds();
        var wasActive = row.activeSelf;
        row.SetActive(true);
        WakeHiddenChildren(row.transform);
        row.SetActive(wasActive);
    }

    private static void WakeHiddenChildren(Transform parent)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i).gameObject;
            if (child.activeSelf)
            {
                WakeHiddenChildren(child.transform);
                continue;
            }
            child.SetActive(true);
            WakeHiddenChildren(child.transform);
            child.SetActive(false);
        }
    }

    private void Recycle(int activeIndex)
    {
        var slot = active[activeIndex];
        active.RemoveAt(activeIndex);
        slot.Index = -1;
        slot.Row.gameObject.SetActive(false);
        pool.Push(slot);
    }

    private void StopMotion()
    {
        if (jumping)
        {
            Tweens.Kill(tweenId);
            jumping = false;
        }
        velocity = 0f;
    }

    // How far an end follows a pull past it: less and less the further it goes, never more than the view.
    private static float RubberDelta(float over, float viewSize) =>
        over == 0f || viewSize <= 0f ? 0f : (1f - 1f / (Math.Abs(over) * 0.55f / viewSize + 1f)) * viewSize * Math.Sign(over);

    // A critically damped spring towards the target, as a camera follows.
    private static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (currentVelocity + omega * change) * dt;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    private sealed class Slot(RectTransform row)
    {
        public RectTransform Row { get; } = row;

        public int Index { get; set; } = -1;
    }
}
