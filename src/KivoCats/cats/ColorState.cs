using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Cats;

/// <summary>A graphic with two colours, on and off (a tab, a day of the calendar).</summary>
public class ColorState : Behaviour
{
    public Graphic? graphic { get; set; }

    public Color colorActive { get; set; } = Color.white;

    public Color colorInActive { get; set; } = Color.white;

    public virtual void SetColor(bool isActive)
    {
        if (graphic != null)
        {
            graphic.color = isActive ? colorActive : colorInActive;
        }
    }
}
