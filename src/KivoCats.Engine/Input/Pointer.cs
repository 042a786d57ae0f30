using System.Numerics;

namespace KivoCats.Engine.Input;

/// <summary>
/// A finger on the field: the mouse while its button is held, a touch point, or one of the keyboard's virtual
/// fingers. Positions are field screen pixels, (0, 0) bottom-left, y up.
/// </summary>
public readonly record struct Pointer(int fingerId, Vector2 position, Vector2 deltaPosition, PointerPhase phase, bool isVirtual)
{
    public const int MouseId = 0;
    public const int LeftVirtualId = 100;
    public const int RightVirtualId = 101;
}
