using KivoCats.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace KivoCats.Platform.Raylib;

/// <summary>
/// A picture on the GPU. Its size (what sprites' rectangles are measured in) is the image file's; the GPU copy
/// may hold fewer pixels than that (see <see cref="RaylibRenderer"/>'s detail), and <see cref="ScaleX"/> and
/// <see cref="ScaleY"/> map the file's pixels onto it.
/// </summary>
internal sealed class RaylibTexture : ITexture
{
    /// <summary>A texture of a known size whose pixels come later (<see cref="Fill"/>); it draws nothing until then.</summary>
    public RaylibTexture(int width, int height, byte[]? encoded)
    {
        Width = width;
        Height = height;
        Encoded = encoded;
    }

    public Texture2D Texture { get; private set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>GPU pixels per file pixel, across and down: 1 at full detail.</summary>
    public float ScaleX { get; private set; } = 1f;

    public float ScaleY { get; private set; } = 1f;

    /// <summary>The image file, kept (a sheet's PNG is a few hundred KB) so the picture can be made again at full detail.</summary>
    public byte[]? Encoded { get; }

    /// <summary>The detail the GPU copy was made at (0 while it has none).</summary>
    public float Detail { get; private set; }

    public bool Disposed { get; private set; }

    /// <summary>True while its pixels are let go (<see cref="RaylibRenderer.ReleaseTexture"/>).</summary>
    public bool Released { get; set; }

    /// <summary>Puts the GPU copy in place and hands back the one it replaces (Id 0 when there was none).</summary>
    public Texture2D Fill(Texture2D texture, float detail)
    {
        var old = Texture;
        Texture = texture;
        Detail = detail;
        ScaleX = Width > 0 ? (float)texture.Width / Width : 1f;
        ScaleY = Height > 0 ? (float)texture.Height / Height : 1f;
        return old;
    }

    public void Dispose()
    {
        Disposed = true;
        // After the window closes the GL context is gone and so is the texture.
        if (Texture.Id != 0 && RL.IsWindowReady())
        {
            RL.UnloadTexture(Texture);
        }
        Texture = default;
    }
}
