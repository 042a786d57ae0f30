using KivoCats.Engine.Ui;

namespace KivoCats.Cats;

/// <summary>The same two colours on several graphics at once.</summary>
public sealed class ColorStateObjects : ColorState
{
    public List<Graphic> objects { get; } = new();

    public override void SetColor(bool isActive)
    {
        base.SetColor(isActive);
        foreach (var g in objects)
        {
            g.color = isActive ? colorActive : colorInActive;
        }
    }
}
