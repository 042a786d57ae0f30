using System.Numerics;
using Raylib_cs;

namespace KivoCats.Platform.Raylib;

internal enum DrawCommandKind : byte
{
    Texture,
    Rectangle,
    Line,
    Circle,
    PushClip,
    PopClip,
}

/// <summary>
/// One draw call of the frame, kept so the last presented frame can be drawn again off screen for a
/// screenshot: after the buffer swap the back buffer holds nothing we can trust.
/// Lines keep their ends in Dest (x, y to width, height) and their thickness in Rotation; circles their
/// centre in Dest.X, Dest.Y and radius in Dest.Width; clips their rectangle in Dest.
/// </summary>
internal struct DrawCommand
{
    public DrawCommandKind Kind;
    public Texture2D Texture;
    public Rectangle Source;
    public Rectangle Dest;
    public Vector2 Origin;
    public float Rotation;
    public Color Color;
}
