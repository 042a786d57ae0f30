using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Ui;

/// <summary>
/// The header of a collapsible group: a click, Enter or Space opens or closes it; Left closes and Right opens.
/// Its arrow is drawn as given while open and mirrored top to bottom while closed. The members it shows and
/// hides are the owner's business, through <see cref="onExpandedChanged"/>.
/// </summary>
public sealed class Foldout : Selectable, IPointerClickHandler
{
    private bool expanded = true;

    private Sprite? arrowSprite;
    private Sprite? mirrored;

    public Image? arrow { get; set; }

    public event Action<bool>? onExpandedChanged;

    public bool isExpanded
    {
        get => expanded;
        set => Set(value, true);
    }

    public void SetExpandedWithoutNotify(bool v) => Set(v, false);

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable)
        {
            FocusSelf();
            isExpanded = !expanded;
        }
    }

    public override void OnSubmit() => isExpanded = !expanded;

    public override bool OnAdjust(int direction)
    {
        isExpanded = direction > 0;
        return true;
    }

    private void Set(bool v, bool notify)
    {
        var changed = v != expanded;
        expanded = v;
        if (arrow != null)
        {
            arrowSprite ??= arrow.sprite;
            if (arrowSprite != null)
            {
                // A source rectangle of negative height draws the picture upside down.
                var r = arrowSprite.rect;
                mirrored ??= new Sprite(arrowSprite.name + " mirrored", arrowSprite.texture, new Rect(r.x, r.y, r.width, -r.height), arrowSprite.pivot, arrowSprite.pixelsPerUnit);
                arrow.sprite = v ? arrowSprite : mirrored;
            }
        }
        if (changed && notify)
        {
            onExpandedChanged?.Invoke(v);
        }
    }
}
