using System.Runtime.CompilerServices;

namespace KivoCats.Engine.Audio;

internal static class Interpolation
{
    /// <summary>Catmull-Rom cubic through y1 (t = 0) and y2 (t = 1): smoother than linear at any playback rate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CatmullRom(float y0, float y1, float y2, float y3, float t)
    {
        var a = -0.5f * y0 + 1.5f * y1 - 1.5f * y2 + 0.5f * y3;
        var b = y0 - 2.5f * y1 + 2f * y2 - 0.5f * y3;
        var c = -0.5f * y0 + 0.5f * y2;
        return ((a * t + b) * t + c) * t + y1;
    }
}
