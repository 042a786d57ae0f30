using System.Numerics;

namespace KivoCats.Engine.Ui;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging along the
/// element, by Left/Right a <see cref="keyStep"/> at a time when focused, and by the wheel when the keys focused it
/// (a mouse player's wheel scrolls the list the slider sits in).
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler, IScrollHandler
{
    private float current;

    public float minValue { get; set; }

    public float maxValue { get; set; } = 1f;

    public bool wholeNumbers { get; set; }

    /// <summary>A key press or wheel notch moves this much; 0 takes a twentieth of the range (1 for whole numbers).</summary>
    public float keyStep { get; set; }

    /// <summary>Stretched from the left edge to the value (anchors), when set.</summary>
    public RectTransform? fillRect { get; set; }

    /// <summary>Moved along to the value (anchors), when set.</summary>
    public RectTransform? handleRect { get; set; }

    public event Action<float>? onValueChanged;

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    public float normalizedValue => maxValue > minValue ? (current - minValue) / (maxValue - minValue) : 0f;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public void OnPointerDown(PointerEventData e)
    {
        if (!interactable)
        {
            return;
        }
        FocusSelf();
        SetFromPointer(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (interactable)
        {
            SetFromPointer(e);
        }
    }

    public bool OnScroll(float notches)
    {
        if (!interactable || !isKeyFocused)
        {
            return false;
        }
        Step(notches > 0 ? 1 : -1);
        return true;
    }

    public override bool OnAdjust(int direction)
    {
        Step(direction);
        return true;
    }

    private void Step(int direction)
    {
        var step = keyStep > 0 ? keyStep : wholeNumbers ? 1f : (maxValue - minValue) / 20f;
        Set(current + direction * step, true);
    }

    private void SetFromPointer(PointerEventData e)
    {
        var r = GetComponent<RectTransform>()?.CanvasRect;
        if (r is not { width: > 0 } rect)
        {
            return;
        }
        var t = Math.Clamp((e.canvasPosition.X - rect.x) / rect.width, 0f, 1f);
        Set(minValue + t * (maxValue - minValue), true);
    }

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }
        var changed = v != current;
        current = v;
        Place();
        if (changed && notify)
        {
            onValueChanged?.Invoke(v);
        }
    }

    private void Place()
    {
        var t = normalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMin = Vector2.Zero;
            fillRect.anchorMax = new Vector2(t, 1f);
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new Vector2(t, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(t, handleRect.anchorMax.Y);
        }
    }
}
