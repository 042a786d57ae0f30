using KivoCats.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace KivoCats.Platform.Raylib;

internal sealed class RaylibTexture : ITexture
{
    public RaylibTexture(Texture2D texture)
    {
        Texture = texture;
    }

    /// <summary>A texture of a known size whose pixels come later (<see cref="Fill"/>); it draws nothing until then.</summary>
    public RaylibTexture(int width, int height)
    {
        pendingWidth = width;
        pendingHeight = height;
    }

    private readonly int pendingWidth;
    private readonly int pendingHeight;

    public Texture2D Texture { get; private set; }

    public int Width => Texture.Id != 0 ? Texture.Width : pendingWidth;
    public int Height => Texture.Id != 0 ? Texture.Height : pendingHeight;

    public void Fill(Texture2D texture) => Texture = texture;

    public void Dispose()
    {
        // After the window closes the GL context is gone and so is the texture.
        if (Texture.Id != 0 && RL.IsWindowReady())
        {
            RL.UnloadTexture(Texture);
        }
        Texture = default;
    }
}
