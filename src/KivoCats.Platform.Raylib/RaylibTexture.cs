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

    public Texture2D Texture { get; private set; }

    public int Width => Texture.Width;
    public int Height => Texture.Height;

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
