using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Economy;

/// <summary>
/// The band over the two cats on the characters' page: a tap on a half chooses that cat, a sideways drag slides
/// the cats and, on release, settles on the one pulled to the middle; a quick flick chooses by its direction alone
/// (to the left the right cat, to the right the left cat), however little it moved the cats.
/// </summary>
public sealed class CatSwitchArea : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Canvas units of drag below which a press counts as a tap.</summary>
    public const float TapSlop = 30f;

    private float pressX;
    private float lastStepX;
    private bool dragging;

    /// <summary>Screen pixels in the last drag step at and above which a release is a flick.</summary>
    public float maxSpeed { get; set; } = 50f;

    public ShopItemPageCharacter? page { get; set; }

    public void OnPointerDown(PointerEventData e)
    {
        pressX = e.canvasPosition.X;
        lastStepX = 0f;
        dragging = false;
    }

    public void OnDrag(PointerEventData e)
    {
        lastStepX = e.delta.X;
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
            bool? flickToLeftCat = lastStepX >= maxSpeed ? true : lastStepX <= -maxSpeed ? false : null;
            if (flickToLeftCat != null)
            {
                // A flick or a tap chooses a cat the way a button would, so it clicks like one.
                SoundManager.PlayClickSfx();
            }
            page?.SwipeStop(flickToLeftCat);
            return;
        }
        SoundManager.PlayClickSfx();
        var rect = GetComponent<RectTransform>()?.CanvasRect;
        var middle = rect is { } r ? r.x + r.width / 2f : 540f;
        page?.Tap(e.canvasPosition.X < middle);
    }
}
