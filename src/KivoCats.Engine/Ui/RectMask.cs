using KivoCats.Engine.Core;

namespace KivoCats.Engine.Ui;

/// <summary>Clips the children of its element to the element's rectangle (scroll views, shaped bars).</summary>
public sealed class RectMask : Behaviour
{
}
