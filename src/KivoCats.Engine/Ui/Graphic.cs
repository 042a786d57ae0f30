using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Ui;

/// <summary>Something drawn on a canvas; a raycast target catches the pointer over its rectangle.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? rect;

    public Color color { get; set; } = Color.white;

    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => rect ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Draws into canvas rectangle r (canvas units) with the branch's alpha.</summary>
    internal abstract void DrawUi(UiDrawContext ctx, Rect r, float alpha);
}
