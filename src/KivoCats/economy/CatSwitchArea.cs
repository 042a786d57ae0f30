using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;

namespace KivoCats.Economy;

/// <summary>
/// The band over the two cats on the characters' page: a tap on a half chooses that cat, a sideways drag slides
/// the cats and, on release, settles on the one pulled to the middle.
/// </summary>
public sealed class CatSwitchArea : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Canvas units of drag below which a press counts as a tap.</summary>
    public const float TapSlop = 30f;

    private float pressX;
    private bool dragging;

    public ShopItemPageCharacter? page { get; set; }

    public void OnPointerDown(PointerEventData e)
    {
        pressX = e.canvasPosition.X;
        dragging = false;
    }

    public void OnDrag(PointerEventData e)
    {
        var distance = e.canvasPosition.X - pressX;
        if (!dragging && MathF.Abs(distance) < TapSlop)
        {
            return;
        }
        if (!dragging)
        {
            dragging = true;
            page?.SwipeStart();
        }
        page?.SwipeMove(distance);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (dragging)
        {
            dragging = false;
            page?.SwipeStop();
            return;
        }
        var rect = GetComponent<RectTransform>()?.CanvasRect;
        var middle = rect is { } r ? r.x + r.width / 2f : 540f;
        page?.Tap(e.canvasPosition.X < middle);
    }
}
