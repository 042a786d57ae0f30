using System.Numerics;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Rendering;
using KivoCats.Platform.Raylib.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Color = KivoCats.Engine.Rendering.Color;

namespace KivoCats.Platform.Raylib;

/// <summary>
/// Every call maps onto one Raylib draw (text onto one per glyph), so Raylib's batcher does the batching.
/// Each call is also noted in a flat list, which lets a screenshot draw the last presented frame again.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer
{
    private const int MaxClipDepth = 32;

    private readonly (int x, int y, int w, int h)[] clips = new (int, int, int, int)[MaxClipDepth];
    private readonly int fontBaseSize;
    private int clipDepth;
    private int clipOverflow;
    private DrawCommand[] current = new DrawCommand[1024];
    private DrawCommand[] presented = new DrawCommand[1024];
    private int currentCount;
    private int presentedCount;
    private Raylib_cs.Color currentClear;
    private Raylib_cs.Color presentedClear;
    private readonly List<Texture2D> retiredBeforePresent = new();
    private readonly List<Texture2D> retiredNow = new();

    public RaylibRenderer(int fontBaseSize)
    {
        this.fontBaseSize = fontBaseSize;
    }

    public bool InFrame { get; private set; }

    public long FramesPresented { get; private set; }

    /// <summary>Set by <see cref="EndFrame"/>: EndDrawing has already waited for the frame cap.</summary>
    public bool PresentedSinceLastWait { get; set; }

    /// <summary>Set by <see cref="EndFrame"/>: EndDrawing has already pumped the window's events.</summary>
    public bool PresentedSinceLastPoll { get; set; }

    // The art is made for a 1080 × 1920 field. A window that shows it at half that size or less (the default
    // 540 × 960 one) gets every picture at half its pixels: a quarter of the memory (the sheets take 26 MiB
    // instead of 105, which under a software GL is the process's own memory) and no worse a picture, as drawing
    // at half size without mipmaps skips pixels where a halved image averages them. When the window grows past
    // that (resized, full screen) the pictures are made again at full detail over the next frames.
    private const int ArtWidth = 1080;
    private const int ArtHeight = 1920;
    private float detail;
    private readonly List<RaylibTexture> reducedTextures = new();

    /// <summary>The detail pictures are made at from now on: 0.5 or 1.</summary>
    internal float Detail => detail > 0 ? detail : detail = WantedDetail();

    private static float WantedDetail() => DetailFor(RL.GetRenderWidth(), RL.GetRenderHeight());

    internal static float DetailFor(int windowWidth, int windowHeight) =>
        Math.Min(windowWidth / (float)ArtWidth, windowHeight / (float)ArtHeight) <= 0.5f ? 0.5f : 1f;

    public ITexture? LoadTexture(byte[] encodedImage)
    {
        if (!RL.IsWindowReady())
        {
            Log.Error("Texture could not be loaded: the window is not open");
            return null;
        }
        return Upload(Decode(encodedImage, Detail), encodedImage, null);
    }

    // Decoding a sheet is most of its cost and needs no GL context, so the sheets decode on a few workers
    // while this thread uploads each one as soon as it is ready (in the order asked). Few workers, because
    // every decoded image waiting for its upload is memory the game holds twice.
    private const int DecodeWorkers = 3;

    public ITexture?[] LoadTextures(IReadOnlyList<byte[]> encodedImages)
    {
        var textures = new ITexture?[encodedImages.Count];
        if (!RL.IsWindowReady())
        {
            Log.Error("Textures could not be loaded: the window is not open");
            return textures;
        }
        var level = Detail;
        // A window of decodes in flight: the next one starts as soon as an earlier one is uploaded.
        var decoded = new Task<DecodedImage?>[encodedImages.Count];
        void Start(int i)
        {
            if (i < decoded.Length)
            {
                var bytes = encodedImages[i];
                decoded[i] = PreparedImages.Take(bytes, level) ?? Task.Run(() => Decode(bytes, level));
            }
        }
        for (var i = 0; i < DecodeWorkers; i++)
        {
            Start(i);
        }
        for (var i = 0; i < decoded.Length; i++)
        {
            // Waiting here is start-up work on purpose: the textures must exist before the first scene is built.
            var image = decoded[i].GetAwaiter().GetResult();
            textures[i] = Upload(image, encodedImages[i], null);
            Start(i + DecodeWorkers);
        }
        return textures;
    }

    // Late textures: decoded in order on workers, two at a time at most (a decoded image waiting for its upload is
    // memory held twice), each uploaded at the start of the first frame after its decode (one a frame: an upload
    // of the largest sheet takes a few milliseconds), or all at once by FinishTextures.
    private const int LateDecodesAhead = 2;
    private readonly List<LateTexture> late = new();

    private sealed class LateTexture(RaylibTexture texture, byte[] bytes)
    {
        public RaylibTexture Texture { get; } = texture;
        public byte[] Bytes { get; } = bytes;
        public Task<DecodedImage?>? Decoded { get; set; }
    }

    public ITexture?[] LoadTexturesLater(IReadOnlyList<byte[]> encodedImages)
    {
        var textures = new ITexture?[encodedImages.Count];
        for (var i = 0; i < textures.Length; i++)
        {
            var bytes = encodedImages[i];
            if (PngSize(bytes) is not (> 0 and var width, > 0 and var height))
            {
                // Not a PNG: its size is not known without decoding it, so it loads now.
                textures[i] = LoadTexture(bytes);
                continue;
            }
            var texture = new RaylibTexture(width, height, bytes);
            late.Add(new LateTexture(texture, bytes));
            textures[i] = texture;
        }
        DecodeAhead();
        return textures;
    }

    public void FinishTextures()
    {
        while (late.Count > 0)
        {
            UploadLate(wait: true);
        }
    }

    private void DecodeAhead()
    {
        var level = Detail;
        for (var i = 0; i < Math.Min(LateDecodesAhead, late.Count); i++)
        {
            if (late[i].Decoded == null)
            {
                var bytes = late[i].Bytes;
                late[i].Decoded = PreparedImages.Take(bytes, level) ?? Task.Run(() => Decode(bytes, level));
            }
        }
    }

    /// <summary>Uploads the next late texture if its image is decoded (or waits for it); false when none was.</summary>
    private bool UploadLate(bool wait)
    {
        if (late.Count == 0 || late[0].Decoded is not { } decoded || (!wait && !decoded.IsCompleted))
        {
            return false;
        }
        var next = late[0];
        late.RemoveAt(0);
        // Done when waiting was asked for: this is start-up work, outside play.
        var image = decoded.GetAwaiter().GetResult();
        if (next.Texture.Disposed || next.Texture.Released)
        {
            if (image is { } unused)
            {
                RL.UnloadImage(unused.Image);
            }
        }
        else
        {
            Upload(image, next.Bytes, next.Texture);
        }
        DecodeAhead();
        return true;
    }

    public void ReleaseTexture(ITexture texture)
    {
        if (texture is not RaylibTexture t || t.Released || t.Encoded == null)
        {
            return;
        }
        t.Released = true;
        // A decode still waiting for its upload is dropped when its turn comes (UploadLate).
        var old = t.Fill(default, 0f);
        if (old.Id != 0)
        {
            Retire(old);
        }
    }

    public void RestoreTexture(ITexture texture)
    {
        if (texture is not RaylibTexture { Released: true, Disposed: false, Encoded: { } bytes } t)
        {
            return;
        }
        t.Released = false;
        if (late.TrueForAll(l => l.Texture != t))
        {
            late.Add(new LateTexture(t, bytes));
            DecodeAhead();
        }
    }

    /// <summary>When the window has grown past what the pictures were made for, makes them again at full detail.</summary>
    private void RaiseDetailWhenShownLarger()
    {
        if (detail is 0 or >= 1f || WantedDetail() <= detail)
        {
            return;
        }
        detail = WantedDetail();
        Log.Info("Window shows the art at more than half size: pictures are made again at full detail");
        foreach (var t in reducedTextures)
        {
            // A released one comes back at the new detail when it is restored.
            if (!t.Disposed && !t.Released && t.Encoded != null && late.TrueForAll(l => l.Texture != t))
            {
                late.Add(new LateTexture(t, t.Encoded));
            }
        }
        reducedTextures.Clear();
        DecodeAhead();
    }

    /// <summary>Width and height from a PNG's header; (0, 0) for anything else.</summary>
    private static (int Width, int Height) PngSize(byte[] b)
    {
        if (b.Length < 24 || ImageType(b) != ".png" || b[12] != (byte)'I' || b[13] != (byte)'H' || b[14] != (byte)'D' || b[15] != (byte)'R')
        {
            return (0, 0);
        }
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
    }

    /// <summary>A decoded image, the size of its file, and the detail it was made at.</summary>
    internal readonly record struct DecodedImage(Image Image, int Width, int Height, float Detail);

    /// <summary>The image in memory at the detail asked (halved below 1), or null and a log line; safe on any thread.</summary>
    internal static DecodedImage? Decode(byte[] encodedImage, float detail)
    {
        var type = ImageType(encodedImage);
        if (type == null)
        {
            Log.Error("Texture could not be loaded: not a PNG, JPEG, BMP, TGA or QOI image");
            return null;
        }
        var image = RL.LoadImageFromMemory(type, encodedImage);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            if (image.Data != null)
            {
                RL.UnloadImage(image);
            }
            Log.Error("Texture could not be loaded: the " + type + " image did not decode");
            return null;
        }
        var (width, height) = (image.Width, image.Height);
        // Pictures of a few hundred pixels (icons, small sheets) cost little: they keep every pixel.
        if (detail < 1f && width * height >= 512 * 512)
        {
            image = ImageHalving.Halve(image);
            return new DecodedImage(image, width, height, detail);
        }
        return new DecodedImage(image, width, height, 1f);
    }

    /// <summary>
    /// Puts a decoded image on the GPU and frees its memory copy, into <paramref name="into"/> (whose old GPU copy
    /// is retired) or a new texture; on the window's thread.
    /// </summary>
    private RaylibTexture? Upload(DecodedImage? decoded, byte[] encoded, RaylibTexture? into)
    {
        if (decoded is not { } d)
        {
            return null;
        }
        var texture = RL.LoadTextureFromImage(d.Image);
        RL.UnloadImage(d.Image);
        if (texture.Id == 0)
        {
            Log.Error("Texture could not be loaded: the GPU refused it");
            return null;
        }
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        var target = into ?? new RaylibTexture(d.Width, d.Height, encoded);
        var old = target.Fill(texture, d.Detail);
        if (old.Id != 0)
        {
            Retire(old);
        }
        if (d.Detail < 1f && target.Encoded != null && !reducedTextures.Contains(target))
        {
            reducedTextures.Add(target);
        }
        return target;
    }

    private static string? ImageType(byte[] b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        {
            return ".png";
        }
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF)
        {
            return ".jpg";
        }
        if (b.Length >= 2 && b[0] == (byte)'B' && b[1] == (byte)'M')
        {
            return ".bmp";
        }
        if (b.Length >= 4 && b[0] == (byte)'q' && b[1] == (byte)'o' && b[2] == (byte)'i' && b[3] == (byte)'f')
        {
            return ".qoi";
        }
        if (b.Length >= 18 && (b[2] == 2 || b[2] == 10) && b[1] == 0)
        {
            return ".tga";
        }
        return null;
    }

    public IFont? LoadFont(byte[] fontFile)
    {
        if (!RL.IsWindowReady())
        {
            Log.Error("Font could not be loaded: the window is not open");
            return null;
        }
        return RaylibFont.Load(fontFile, fontBaseSize, Retire);
    }

    /// <summary>
    /// Unloads a replaced font atlas once no batched draw and no kept frame can refer to it: at the end
    /// of the frame after the one in which it was replaced.
    /// </summary>
    private void Retire(Texture2D texture) => retiredNow.Add(texture);

    public void BeginFrame(Color clearColor)
    {
        if (InFrame)
        {
            Log.Warning("Renderer: BeginFrame called twice; finishing the open frame first");
            EndFrame();
        }
        InFrame = true;
        if (FramesPresented > 0)
        {
            // Never before the first frame: the splash comes first.
            RaiseDetailWhenShownLarger();
            UploadLate(wait: false);
        }
        currentClear = clearColor.ToRaylib();
        currentCount = 0;
        clipDepth = 0;
        clipOverflow = 0;
        RL.BeginDrawing();
        RL.ClearBackground(currentClear);
    }

    public void DrawTexture(ITexture texture, Rect source, Rect dest, Vector2 origin, float rotationDegrees, Color tint)
    {
        if (texture is not RaylibTexture t || t.Texture.Id == 0)
        {
            return;
        }
        // Sprites measure in the image file's pixels; the GPU copy may have fewer.
        var src = new Rectangle(source.x * t.ScaleX, source.y * t.ScaleY, source.width * t.ScaleX, source.height * t.ScaleY);
        var dst = new Rectangle(dest.x, dest.y, dest.width, dest.height);
        var c = tint.ToRaylib();
        RL.DrawTexturePro(t.Texture, src, dst, origin, rotationDegrees, c);
        ref var cmd = ref Next();
        cmd.Kind = DrawCommandKind.Texture;
        cmd.Texture = t.Texture;
        cmd.Source = src;
        cmd.Dest = dst;
        cmd.Origin = origin;
        cmd.Rotation = rotationDegrees;
        cmd.Color = c;
    }

    public void DrawRectangle(Rect dest, Vector2 origin, float rotationDegrees, Color color)
    {
        var dst = new Rectangle(dest.x, dest.y, dest.width, dest.height);
        var c = color.ToRaylib();
        RL.DrawRectanglePro(dst, origin, rotationDegrees, c);
        ref var cmd = ref Next();
        cmd.Kind = DrawCommandKind.Rectangle;
        cmd.Dest = dst;
        cmd.Origin = origin;
        cmd.Rotation = rotationDegrees;
        cmd.Color = c;
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var c = color.ToRaylib();
        RL.DrawLineEx(from, to, thickness, c);
        ref var cmd = ref Next();
        cmd.Kind = DrawCommandKind.Line;
        cmd.Dest = new Rectangle(from.X, from.Y, to.X, to.Y);
        cmd.Rotation = thickness;
        cmd.Color = c;
    }

    public void DrawCircle(Vector2 center, float radius, Color color)
    {
        var c = color.ToRaylib();
        RL.DrawCircleV(center, radius, c);
        ref var cmd = ref Next();
        cmd.Kind = DrawCommandKind.Circle;
        cmd.Dest = new Rectangle(center.X, center.Y, radius, 0);
        cmd.Color = c;
    }

    public void DrawText(IFont font, string text, Vector2 position, float size, float spacing, Color tint)
    {
        if (font is not RaylibFont f || text.Length == 0)
        {
            return;
        }
        DrawRun(f, f.Run(text), position, size, spacing, tint);
    }

    public void DrawText(IFont font, ReadOnlySpan<char> text, Vector2 position, float size, float spacing, Color tint)
    {
        if (font is not RaylibFont f || text.Length == 0)
        {
            return;
        }
        DrawRun(f, f.Run(text), position, size, spacing, tint);
    }

    private void DrawRun(RaylibFont f, TextRun run, Vector2 position, float size, float spacing, Color tint)
    {
        var atlas = f.Atlas;
        var scale = size / f.BaseSize;
        var c = tint.ToRaylib();
        var source = run.Source;
        var dest = run.Dest;
        var column = run.Column;
        for (var i = 0; i < run.QuadCount; i++)
        {
            var d = dest[i];
            var dst = new Rectangle(position.X + d.X * scale + spacing * column[i], position.Y + d.Y * scale, d.Width * scale, d.Height * scale);
            RL.DrawTexturePro(atlas, source[i], dst, Vector2.Zero, 0f, c);
            ref var cmd = ref Next();
            cmd.Kind = DrawCommandKind.Texture;
            cmd.Texture = atlas;
            cmd.Source = source[i];
            cmd.Dest = dst;
            cmd.Origin = Vector2.Zero;
            cmd.Rotation = 0f;
            cmd.Color = c;
        }
    }

    public Vector2 MeasureText(IFont font, string text, float size, float spacing) =>
        font is not RaylibFont f || text.Length == 0 ? Vector2.Zero : Measure(f, f.Run(text), size, spacing);

    public Vector2 MeasureText(IFont font, ReadOnlySpan<char> text, float size, float spacing) =>
        font is not RaylibFont f || text.Length == 0 ? Vector2.Zero : Measure(f, f.Run(text), size, spacing);

    private static Vector2 Measure(RaylibFont f, TextRun run, float size, float spacing)
    {
        var scale = size / f.BaseSize;
        var width = 0f;
        for (var i = 0; i < run.LineCount; i++)
        {
            var w = run.LineWidth[i] * scale + spacing * Math.Max(0, run.LineAdvances[i] - 1);
            width = Math.Max(width, w);
        }
        return new Vector2(width, run.LineCount * size);
    }

    public void PushClip(Rect clip)
    {
        if (clipDepth == MaxClipDepth)
        {
            // Deeper nesting than any screen uses: keep the innermost clip we have and count the extra pops.
            clipOverflow++;
            return;
        }
        var x0 = (int)MathF.Floor(clip.x);
        var y0 = (int)MathF.Floor(clip.y);
        var x1 = (int)MathF.Ceiling(clip.xMax);
        var y1 = (int)MathF.Ceiling(clip.yMax);
        if (clipDepth > 0)
        {
            var p = clips[clipDepth - 1];
            x0 = Math.Max(x0, p.x);
            y0 = Math.Max(y0, p.y);
            x1 = Math.Min(x1, p.x + p.w);
            y1 = Math.Min(y1, p.y + p.h);
        }
        clips[clipDepth++] = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        ApplyClip();
        ref var cmd = ref Next();
        cmd.Kind = DrawCommandKind.PushClip;
        var top = clips[clipDepth - 1];
        cmd.Dest = new Rectangle(top.x, top.y, top.w, top.h);
    }

    public void PopClip()
    {
        if (clipOverflow > 0)
        {
            clipOverflow--;
            return;
        }
        if (clipDepth == 0)
        {
            Log.Warning("Renderer: PopClip without a matching PushClip");
            return;
        }
        clipDepth--;
        ApplyClip();
        Next().Kind = DrawCommandKind.PopClip;
    }

    private void ApplyClip()
    {
        if (clipDepth == 0)
        {
            RL.EndScissorMode();
        }
        else
        {
            var c = clips[clipDepth - 1];
            RL.BeginScissorMode(c.x, c.y, c.w, c.h);
        }
    }

    public void EndFrame()
    {
        if (!InFrame)
        {
            return;
        }
        if (clipDepth > 0)
        {
            Log.Warning("Renderer: frame ended with " + clipDepth + " clips still pushed");
            clipDepth = 0;
            RL.EndScissorMode();
        }
        RL.EndDrawing();
        InFrame = false;
        (presented, current) = (current, presented);
        presentedCount = currentCount;
        presentedClear = currentClear;
        currentCount = 0;
        FramesPresented++;
        if (FramesPresented == 1)
        {
            // The start-up bench times the process up to this line.
            Log.Info("First frame presented");
        }
        foreach (var t in retiredBeforePresent)
        {
            RL.UnloadTexture(t);
        }
        retiredBeforePresent.Clear();
        retiredBeforePresent.AddRange(retiredNow);
        retiredNow.Clear();
        PresentedSinceLastWait = true;
        PresentedSinceLastPoll = true;
    }

    private ref DrawCommand Next()
    {
        if (currentCount == current.Length)
        {
            Array.Resize(ref current, current.Length * 2);
        }
        return ref current[currentCount++];
    }

    /// <summary>Draws the last presented frame again into an off-screen target and writes it as a PNG.</summary>
    public bool SaveScreenshot(string path, int width, int height)
    {
        if (FramesPresented == 0)
        {
            Log.Warning("Screenshot not saved: no frame has been presented yet");
            return false;
        }
        if (width <= 0 || height <= 0)
        {
            Log.Warning("Screenshot not saved: the window has no drawable area");
            return false;
        }
        var target = RL.LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            Log.Warning("Screenshot not saved: no off-screen target could be made");
            return false;
        }
        RL.BeginTextureMode(target);
        RL.ClearBackground(presentedClear);
        Replay();
        RL.EndTextureMode();
        if (InFrame)
        {
            ApplyClip();
        }
        var image = RL.LoadImageFromTexture(target.Texture);
        RL.UnloadRenderTexture(target);
        // Render targets come back bottom row first, and the window shows no alpha.
        RL.ImageFlipVertical(ref image);
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8)
        {
            png = (byte*)RL.ExportImageToMemory(image, (sbyte*)type, &size);
        }
        RL.UnloadImage(image);
        if (png == null || size <= 0)
        {
            Log.Warning("Screenshot not saved: the frame could not be encoded");
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            File.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size).ToArray());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("Screenshot not saved to " + path + ": " + e.Message);
            return false;
        }
        finally
        {
            RL.MemFree(png);
        }
    }

    private void Replay()
    {
        var depth = 0;
        Span<Rectangle> stack = stackalloc Rectangle[MaxClipDepth];
        for (var i = 0; i < presentedCount; i++)
        {
            ref var c = ref presented[i];
            switch (c.Kind)
            {
                case DrawCommandKind.Texture:
                    RL.DrawTexturePro(c.Texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Color);
                    break;
                case DrawCommandKind.Rectangle:
                    RL.DrawRectanglePro(c.Dest, c.Origin, c.Rotation, c.Color);
                    break;
                case DrawCommandKind.Line:
                    RL.DrawLineEx(new Vector2(c.Dest.X, c.Dest.Y), new Vector2(c.Dest.Width, c.Dest.Height), c.Rotation, c.Color);
                    break;
                case DrawCommandKind.Circle:
                    RL.DrawCircleV(new Vector2(c.Dest.X, c.Dest.Y), c.Dest.Width, c.Color);
                    break;
                case DrawCommandKind.PushClip:
                    stack[depth++] = c.Dest;
                    RL.BeginScissorMode((int)c.Dest.X, (int)c.Dest.Y, (int)c.Dest.Width, (int)c.Dest.Height);
                    break;
                case DrawCommandKind.PopClip:
                    depth--;
                    if (depth == 0)
                    {
                        RL.EndScissorMode();
                    }
                    else
                    {
                        var r = stack[depth - 1];
                        RL.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
                    }
                    break;
            }
        }
        if (depth > 0)
        {
            RL.EndScissorMode();
        }
    }
}
