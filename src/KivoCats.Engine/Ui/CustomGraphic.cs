using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Ui;

/// <summary>
/// A graphic that draws itself: the game's own canvas pictures (a posed skeleton in a shop tile) draw in their
/// place in the hierarchy, inside the masks and transparency groups above them.
/// </summary>
public abstract class CustomGraphic : Graphic
{
    internal sealed override void DrawUi(UiDrawContext ctx, Rect r, float alpha) => Draw(ctx, r, alpha);

    /// <summary>Draws into canvas rectangle r (canvas units, y up) with the branch's transparency.</summary>
    protected abstract void Draw(UiDrawContext ctx, Rect r, float alpha);
}
