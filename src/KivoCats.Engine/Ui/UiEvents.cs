using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;

namespace KivoCats.Engine.Ui;

/// <summary>
/// Delivers pointer down, drag, up, enter and click to the topmost interface element under each pointer: the
/// highest canvas first, and within it the element drawn last. A press belongs to the element that took it until
/// the pointer lifts; a click is an up over the same element. Elements without a handler let the press fall
/// through to whatever has one below them — the touch areas of the game are such elements at the bottom.
/// </summary>
public static class UiEvents
{
    private static readonly Dictionary<int, Press> Presses = new();

    /// <summary>True while the pointer's press was taken by an interface element.</summary>
    public static bool IsPointerTaken(int pointerId) => Presses.ContainsKey(pointerId);

    internal static void Reset() => Presses.Clear();

    internal static void Process()
    {
        var wheel = Input.Input.mouseScrollDelta;
        if (wheel != 0f)
        {
            Scroll(wheel);
        }
        for (var i = 0; i < Input.Input.pointerCount; i++)
        {
            var p = Input.Input.GetPointer(i);
            switch (p.phase)
            {
                case PointerPhase.Began:
                    Begin(p);
                    break;
                case PointerPhase.Moved:
                    if (Presses.TryGetValue(p.fingerId, out var moving))
                    {
                        moving.Data.position = p.position;
                        moving.Data.delta = p.deltaPosition;
                        // A drag goes to the pressed element when it drags, else to the nearest one above it that does
                        // (a list under its rows).
                        var dragTarget = moving.DragTarget;
                        if (dragTarget != null && dragTarget.IsAlive && dragTarget.activeInHierarchy)
                        {
                            Send(dragTarget, Kind.Drag, moving.Data);
                        }
                    }
                    break;
                case PointerPhase.Ended:
                    End(p);
                    break;
            }
        }
    }

    // The wheel goes to the element under the mouse and up its parents until one takes it.
    private static void Scroll(float notches)
    {
        if (!Raycast(Canvas.ScreenToCanvas(Input.Input.mousePosition), out var target, wheel: true) || target == null)
        {
            return;
        }
        for (var t = target.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour { isActiveAndEnabled: true } and IScrollHandler h && h.OnScroll(notches))
                {
                    return;
                }
            }
        }
    }

    private static void Begin(Pointer p)
    {
        var data = new PointerEventData
        {
            pointerId = p.fingerId,
            position = p.position,
            pressPosition = p.position,
            isVirtual = p.isVirtual,
        };
        var hit = Raycast(Canvas.ScreenToCanvas(p.position), out var target);
        if (!hit || target == null)
        {
            return;
        }
        data.pointerPress = target;
        Presses[p.fingerId] = new Press(target, data, FindDragger(target));
        Send(target, Kind.Enter, data);
        Send(target, Kind.Down, data);
    }

    private static void End(Pointer p)
    {
        if (!Presses.Remove(p.fingerId, out var press))
        {
            return;
        }
        press.Data.position = p.position;
        press.Data.delta = p.deltaPosition;
        var target = press.Target;
        if (!target.IsAlive)
        {
            return;
        }
        Send(target, Kind.Up, press.Data);
        // A click needs the release over the same element that took the press.
        if (press.Data.eligibleForClick && target.activeInHierarchy && Raycast(Canvas.ScreenToCanvas(p.position), out var over) && over == target)
        {
            Send(target, Kind.Click, press.Data);
        }
        Send(target, Kind.Exit, press.Data);
    }

    /// <summary>The object under a canvas point that would take a press: the first, from the top, with a handler.</summary>
    /// <param name="wheel">for the wheel: elements that take only the wheel count too (for presses they let the
    /// press through, so a scrolling log over the field does not stop the cats)</param>
    public static bool Raycast(Vector2 canvasPoint, out GameObject? target, bool wheel = false)
    {
        target = null;
        var canvases = Canvas.TopFirst;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.isActiveAndEnabled)
            {
                continue;
            }
            if (RaycastBranch(canvas.transform, canvasPoint, true, wheel, out target))
            {
                return target != null;
            }
        }
        return false;
    }

    // Walks children last-first (the last drawn is on top). Returns true when something blocked the point.
    private static bool RaycastBranch(Transform parent, Vector2 point, bool interactable, bool wheel, out GameObject? target)
    {
        target = null;
        for (var i = parent.childCount - 1; i >= 0; i--)
        {
            var go = parent.GetChild(i).gameObject;
            if (!go.activeInHierarchy || go.DestroyRequested)
            {
                continue;
            }
            var group = go.GetComponent<CanvasGroup>();
            if (group != null && group.enabled && (!group.blocksRaycasts || group.alpha <= 0f))
            {
                continue;
            }
            var childInteractable = interactable && (group == null || !group.enabled || group.interactable);
            var mask = go.GetComponent<RectMask>();
            var rt = go.GetComponent<RectTransform>();
            if (mask != null && mask.isActiveAndEnabled && rt != null && !rt.CanvasRect.Contains(point))
            {
                continue;
            }
            if (RaycastBranch(go.transform, point, childInteractable, wheel, out target))
            {
                return true;
            }
            var g = go.GetComponent<Graphic>();
            if (g != null && g.isActiveAndEnabled && g.raycastTarget && g.rectTransform.CanvasRect.Contains(point))
            {
                var handler = FindHandler(go, wheel);
                if (handler != null)
                {
                    target = childInteractable ? handler : null;
                    return true;
                }
            }
        }
        return false;
    }

    private static GameObject? FindHandler(GameObject go, bool wheel)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            // By index: a foreach over the read-only list boxes its enumerator, on every wheel notch.
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is IPointerDownHandler or IPointerClickHandler or IPointerUpHandler or IDragHandler || (wheel && c is IScrollHandler))
                {
                    return t.gameObject;
                }
            }
            if (t.gameObject.GetComponent<Canvas>() != null)
            {
                break;
            }
        }
        return null;
    }

    // One dispatcher without delegates, as drags arrive every frame of play and must not make garbage.
    private static void Send(GameObject target, Kind kind, PointerEventData data)
    {
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { isActiveAndEnabled: true } b)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case Kind.Down when b is IPointerDownHandler h:
                        h.OnPointerDown(data);
                        break;
                    case Kind.Up when b is IPointerUpHandler h:
                        h.OnPointerUp(data);
                        break;
                    case Kind.Click when b is IPointerClickHandler h:
                        h.OnPointerClick(data);
                        break;
                    case Kind.Drag when b is IDragHandler h:
                        h.OnDrag(data);
                        break;
                    case Kind.Enter when b is IPointerEnterHandler h:
                        h.OnPointerEnter(data);
                        break;
                    case Kind.Exit when b is IPointerExitHandler h:
                        h.OnPointerExit(data);
                        break;
                }
            }
            catch (Exception e)
            {
                Logging.Log.Error("Pointer handler of " + target.name + " failed: " + e);
            }
        }
    }

    private enum Kind
    {
        Down,
        Up,
        Click,
        Drag,
        Enter,
        Exit,
    }

    // The object itself or the nearest one above it (inside its canvas) that takes drags.
    private static GameObject? FindDragger(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IDragHandler)
                {
                    return t.gameObject;
                }
            }
            if (t.gameObject.GetComponent<Canvas>() != null)
            {
                break;
            }
        }
        return null;
    }

    private sealed class Press(GameObject target, PointerEventData data, GameObject? dragTarget)
    {
        public GameObject Target { get; } = target;

        public GameObject? DragTarget { get; } = dragTarget;

        public PointerEventData Data { get; } = data;
    }
}
