using System.Numerics;

namespace KivoCats.Engine.Ui;

/// <summary>What a pointer event tells its receiver. Positions are field screen pixels (y up) and canvas units.</summary>
public sealed class PointerEventData
{
    public int pointerId { get; internal set; }

    public Vector2 position { get; internal set; }

    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    public Vector2 canvasPosition => Canvas.ScreenToCanvas(position);

    public Vector2 canvasDelta => Canvas.ScreenToCanvas(delta);

    public bool isVirtual { get; internal set; }

    /// <summary>Whether the release may still count as a click; a scroll view that starts dragging clears it.</summary>
    public bool eligibleForClick { get; set; } = true;

    /// <summary>The object that took the press (the first with a handler, walking up from the element hit).</summary>
    public Core.GameObject? pointerPress { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData e);
}
