/*
 * Checks the draw order of sprites and the camera's mapping between world and screen on the
 * headless renderer. Each sprite gets its own NamedTexture around one shared texture, and the
 * TextureDrawn handler reads the name back, which turns a frame into a list of names. TinyPng
 * supplies the image bytes, for ParticleBurstTests as well.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Tests.Core;

namespace KivoCats.Engine.Tests.Rendering;

public class SortingTests
{
    [Fact]
    public void Renderers_draw_by_layer_then_order_then_depth_and_the_camera_maps_world_to_screen()
    {
        var drawn = new List<string>();
        using var h = new EngineHarness(() =>
        {
            SortingLayers.Define("Background", "Default", "Notes", "Text");
            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.orthographicSize = 10f;
        });
        var texture = h.Platform.Renderer.LoadTexture(TinyPng(8, 8))!;
        h.Platform.HeadlessRenderer.TextureDrawn += (t, _) => drawn.Add(((NamedTexture)t).Name);
        void Add(string name, string layer, int order, float z)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(0, 0, z);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = new Sprite(name, new NamedTexture(texture, name), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
            r.sortingLayerName = layer;
            r.sortingOrder = order;
        }
        Add("text", "Text", 0, 0);
        Add("note-front", "Notes", 5, 0);
        Add("note-back", "Notes", 1, 0);
        // Order 100 still draws first, because the layer is compared before the order.
        Add("bg", "Background", 100, 0);
        Add("default-far", "Default", 0, 5);
        Add("default-near", "Default", 0, -5);
        h.Step();
        // Within one layer and order the larger z comes first: 5 before -5, far to near.
        Assert.Equal(new[] { "bg", "default-far", "default-near", "note-back", "note-front", "text" }, drawn);

        var cam = Camera.main!;
        var s = cam.WorldToScreenPoint(new Vector3(5, -10, 0));
        // Size 10 means 10 units up and down from the centre, so y = -10 is the bottom edge, 0; x
        // = 540 + 480 = 1020.
        Assert.Equal(new Vector3(1080 / 2f + 5 * 96, 0, 0), s);
        Assert.Equal(new Vector3(5, -10, 0), cam.ScreenToWorldPoint(s));
    }

    internal static byte[] TinyPng(int w, int h)
    {
        // Only the PNG signature and the start of IHDR are written, 33 bytes with no pixel data:
        // width at byte 16 and height at 20, both big-endian.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    /// <summary>Wraps a texture so the headless renderer's draw can be traced back to a sprite.</summary>
    private sealed class NamedTexture(ITexture inner, string name) : ITexture
    {
        public int Width => inner.Width;

        public int Height => inner.Height;

        public string Name => name;


        /// <summary>
        /// Does nothing because several wrappers share the inner texture and none owns it.
        /// </summary>
        public void Dispose()
        {
        }
    }
}
