/*
 * Turns engine float colours into Raylib byte colours.
 */
using KivoCats.Engine.Rendering;

namespace KivoCats.Platform.Raylib;

internal static class ColorConversion
{
    public static Raylib_cs.Color ToRaylib(this Color c) =>
        new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Rounds to nearest: 0.5 gives 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
