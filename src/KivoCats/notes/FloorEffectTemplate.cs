using KivoCats.Engine.Rendering;

namespace KivoCats.Notes;

/// <summary>One kind of broken-food effect: the picture its next copy shows.</summary>
public sealed class FloorEffectTemplate
{
    public Sprite? sprite;
}
