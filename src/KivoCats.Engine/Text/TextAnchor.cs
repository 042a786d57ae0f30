/*
 * Says whether a text's left edge, middle or right edge sits on its anchor.
 */
namespace KivoCats.Engine.Text;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
