using System.Buffers.Binary;
using System.Numerics;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Headless;

/// <summary>
/// Draws nothing but counts what would be drawn. Textures know their size (read from the PNG header) and fonts
/// measure text with a fixed advance, so layout code runs as it does on the desktop.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    private int clipDepth;

    public int FramesDrawn { get; private set; }

    public int DrawCallsLastFrame { get; private set; }

    public int TextsLastFrame { get; private set; }

    private int drawCalls;
    private int texts;

    public ITexture? LoadTexture(byte[] encodedImage)
    {
        // PNG: 8-byte signature, then the IHDR chunk with width and height as big-endian ints.
        if (encodedImage.Length < 24 || encodedImage[1] != (byte)'P' || encodedImage[2] != (byte)'N' || encodedImage[3] != (byte)'G')
        {
            Logging.Log.Warning("Texture not loaded: not a PNG image");
            return null;
        }
        var w = BinaryPrimitives.ReadInt32BigEndian(encodedImage.AsSpan(16, 4));
        var h = BinaryPrimitives.ReadInt32BigEndian(encodedImage.AsSpan(20, 4));
        return new HeadlessTexture(w, h);
    }

    public IFont? LoadFont(byte[] fontFile) => fontFile.Length == 0 ? null : new HeadlessFont(FontMetrics.TryRead(fontFile));

    public void BeginFrame(Color clearColor)
    {
        drawCalls = 0;
        texts = 0;
        clipDepth = 0;
    }

    /// <summary>Tells a test each texture drawn, with its destination in window pixels.</summary>
    public event Action<ITexture, Rect>? TextureDrawn;

    public void DrawTexture(ITexture texture, Rect source, Rect dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        drawCalls++;
        TextureDrawn?.Invoke(texture, dest);
    }

    public void DrawRectangle(Rect dest, Vector2 origin, float rotationDegrees, Color color) => drawCalls++;

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => drawCalls++;

    public void DrawCircle(Vector2 center, float radius, Color color) => drawCalls++;

    public void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color tint) =>
        DrawText(font, text.AsSpan(), position, size, spacing, tint);

    /// <summary>Each text drawn, as a string (made only while someone listens: tests read what a label shows).</summary>
    public event Action<string>? TextDrawn;

    public void DrawText(IFont font, ReadOnlySpan<char> text, Vector2 position, float size, float spacing, Color tint)
    {
        TextDrawn?.Invoke(text.ToString());
        drawCalls++;
        texts++;
    }

    /// <summary>As wide as the window draws it when the font's metrics could be read; else about half an em a character.</summary>
    public Vector2 MeasureText(IFont font, string text, float size, float spacing) => MeasureText(font, text.AsSpan(), size, spacing);

    public Vector2 MeasureText(IFont font, ReadOnlySpan<char> text, float size, float spacing) =>
        font is HeadlessFont { Metrics: { } metrics }
            ? new(metrics.Width(text, size, spacing), size * (1 + text.Count('\n')))
            : new(text.Length * (size * 0.55f + spacing), size);

    public void PushClip(Rect clip) => clipDepth++;

    public void PopClip() => clipDepth = Math.Max(0, clipDepth - 1);

    public void EndFrame()
    {
        DrawCallsLastFrame = drawCalls;
        TextsLastFrame = texts;
        FramesDrawn++;
    }

    private sealed class HeadlessTexture(int width, int height) : ITexture
    {
        public int Width { get; } = width;

        public int Height { get; } = height;

        public void Dispose()
        {
        }
    }

    private sealed class HeadlessFont(FontMetrics? metrics) : IFont
    {
        public FontMetrics? Metrics => metrics;

        public bool Covers(string text) => metrics?.Covers(text) ?? true;

        public bool Covers(ReadOnlySpan<char> text) => metrics?.Covers(text) ?? true;

        public void Dispose()
        {
        }
    }
}
