using System.Numerics;
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Platform;

/// <summary>A texture living on the backend (GPU memory on the desktop).</summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }
}

/// <summary>
/// A font face loaded by the backend. Glyphs are rasterised on demand: <see cref="IRenderer.DrawText"/> and
/// <see cref="IRenderer.MeasureText"/> accept any character the font file covers, Chinese included.
/// </summary>
public interface IFont : IDisposable
{
    /// <summary>True when the font file has a glyph for every character of the text.</summary>
    bool Covers(string text);

    /// <summary>The same for characters in a buffer; this default copies them into a string.</summary>
    bool Covers(ReadOnlySpan<char> text) => Covers(text.ToString());
}

/// <summary>
/// Immediate drawing in window pixels, y down. The engine sorts and transforms; the backend only batches.
/// Nothing here may allocate per call once a texture, font or string has been seen.
/// </summary>
public interface IRenderer
{
    /// <summary>Decodes a PNG (or any image the backend knows) into a texture; null and a log line on failure.</summary>
    ITexture? LoadTexture(byte[] encodedImage);

    /// <summary>
    /// Loads several images at once, answering in the same order (null for one that failed). A backend may decode
    /// them side by side on other threads; the textures are still made on the calling thread.
    /// </summary>
    ITexture?[] LoadTextures(IReadOnlyList<byte[]> encodedImages)
    {
        var textures = new ITexture?[encodedImages.Count];
        for (var i = 0; i < textures.Length; i++)
        {
            textures[i] = LoadTexture(encodedImages[i]);
        }
        return textures;
    }

    /// <summary>
    /// Textures of the images' sizes whose pixels arrive over the next frames, so a first screen can show before
    /// every picture is ready; one draws nothing until its pixels are in. This default loads them at once.
    /// </summary>
    ITexture?[] LoadTexturesLater(IReadOnlyList<byte[]> encodedImages) => LoadTextures(encodedImages);

    /// <summary>Waits for every texture asked for with <see cref="LoadTexturesLater"/> to be ready.</summary>
    void FinishTextures()
    {
    }

    /// <summary>
    /// Lets go of a texture's pixels while nothing draws it (it keeps its size and draws nothing meanwhile), for
    /// a picture one screen needs and the others do not. This default keeps them.
    /// </summary>
    void ReleaseTexture(ITexture texture)
    {
    }

    /// <summary>Brings back the pixels of a released texture, over the next frames (<see cref="FinishTextures"/> waits for them).</summary>
    void RestoreTexture(ITexture texture)
    {
    }

    /// <summary>Loads a TrueType/OpenType font from its file bytes; null and a log line on failure.</summary>
    IFont? LoadFont(byte[] fontFile);

    void BeginFrame(Color clearColor);

    /// <summary>Draws the source rectangle of a texture into dest, rotated by degrees around origin (pixels into dest).</summary>
    void DrawTexture(ITexture texture, Rect source, Rect dest, Vector2 origin, float rotationDegrees, Color tint);

    void DrawRectangle(Rect dest, Vector2 origin, float rotationDegrees, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    void DrawCircle(Vector2 center, float radius, Color color);

    /// <summary>Draws text with its top-left corner at position; size is the line height in pixels.</summary>
    void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color tint);

    Vector2 MeasureText(IFont font, string text, float size, float spacing);

    /// <summary>
    /// Draws characters from a buffer that a label rewrites in place (a log line): nothing is kept per call, so
    /// a buffer that changes every frame makes no garbage. This default copies them into a string.
    /// </summary>
    void DrawText(IFont font, ReadOnlySpan<char> text, Vector2 position, float size, float spacing, Color tint) =>
        DrawText(font, text.ToString(), position, size, spacing, tint);

    /// <summary>The same measure for characters in a buffer; this default copies them into a string.</summary>
    Vector2 MeasureText(IFont font, ReadOnlySpan<char> text, float size, float spacing) => MeasureText(font, text.ToString(), size, spacing);

    /// <summary>Clips later drawing to a window-pixel rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect clip);
    void PopClip();

    /// <summary>Finishes the frame and presents it.</summary>
    void EndFrame();
}
