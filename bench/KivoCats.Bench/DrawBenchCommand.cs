/*
 * Measures what IRenderer adds to the price of a frame by timing it against direct Raylib calls
 * that draw the same seeded scene. Run opens one uncapped window, builds a Scene, and hands it to
 * a BareScene that converts it to Raylib's own types ahead of time. RunRenderer and RunBare then
 * draw alternate blocks of frames, and the ratio of their median times decides the exit code. Both
 * loops must stay equal in draw order, counts and background, or the ratio compares different
 * work. Everything that loads or frees textures and fonts has to run while the platform's window
 * is open.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Rendering;
using KivoCats.Platform.Raylib;
using KivoCats.Platform.Raylib.Text;
using Raylib_cs;
using Color = KivoCats.Engine.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace KivoCats.Bench;

/// <summary>
/// 500 sprites and 50 unchanging texts a frame in a real window, drawn once through IRenderer and once as a
/// bare Raylib loop making the same calls, so the cost of the backend's own layer shows on its own.
/// </summary>
public sealed unsafe class DrawBenchCommand : IBenchCommand
{
    private const int SpriteCount = 500;
    private const int TextCount = 50;
    /// <summary>
    /// Fixed, so that repeated runs with the same window size draw the same scene and their figures
    /// can be compared.
    /// </summary>
    private const int Seed = 20240611;
    private static readonly string LatinFont = Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "Comfortaa-Regular.ttf");
    private static readonly string ChineseFont = Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "WenQuanYiMicroHei.ttf");

    /// <summary>
    /// One character above 127 sends the whole phrase to the Chinese font, so mixed phrases such as
    /// "Level 3 第三关" are drawn in a single call with one font.
    /// </summary>
    private static readonly string[] Phrases =
    [
        "Perfect!", "Great", "Miss", "Score 128450", "Combo x42", "Tap to start", "Settings", "Volume 80%",
        "完美！", "很好", "错过", "得分 128450", "连击 x42", "点击开始", "设置", "音量 80%",
        "小猫吃鱼", "节奏游戏", "Level 3 第三关", "Best 最佳 99870",
    ];

    public string Name => "draw";

    public string Description => "500 sprites + 50 texts a frame, IRenderer vs bare Raylib (needs a display): draw [frames] [shot.png]";

    public int Run(string[] args)
    {
        // A missing, unreadable, zero or negative count falls back to 2000.
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 2000;
        if (!RaylibPlatform.HasDisplay)
        {
            // Exit code 2 means nothing was measured, which keeps it apart from 1, a ratio over
            // budget.
            Console.Error.WriteLine("draw: no display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        // The frame rate is left uncapped: a cap's waiting time would land in both figures and
        // pull the ratio towards 1.
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { TargetFps = 0, Audio = false, Resizable = false });
        platform.Window.TargetFrameRate = 0;
        // The scene is laid out from the size the window really has, so the window must exist
        // first.
        var scene = new Scene(platform.Window.Width, platform.Window.Height);

        var png = MakeSheet();
        var renderer = platform.Renderer;
        var texture = renderer.LoadTexture(png)!;
        var latin = renderer.LoadFont(File.ReadAllBytes(LatinFont))!;
        var chinese = renderer.LoadFont(File.ReadAllBytes(ChineseFont))!;
        // The bare side uploads its own texture and fonts, which needs the graphics context the
        // platform has opened by now.
        var bare = new BareScene(scene, png);
        var cats = new BenchCats(Path.Combine(AppContext.BaseDirectory, "assets", "Sprites", "cat_skeleton.json"), platform.Window.Width, platform.Window.Height);

        // The two loops take turns in blocks of 100 frames and each side's median block counts: the software
        // rasteriser under Xvfb shares the cores with everything else on the machine, and taking turns
        // lets both sides see the same load.
        var warm = Math.Min(200, frames / 4 + 1);
        // Warm-up results are thrown away. With 2000 frames asked for, each side warms up for 200;
        // with 100, for 26.
        RunRenderer(platform, scene, cats, texture, latin, chinese, warm, out _);
        RunBare(bare, cats, warm);
        const int block = 100;
        // Rounds up to whole blocks: 250 frames become 3 blocks, so each side draws 300.
        var blocks = Math.Max(1, (frames + block - 1) / block);
        var mine = new double[blocks];
        var theirs = new double[blocks];
        long allocated = 0;
        for (var b = 0; b < blocks; b++)
        {
            mine[b] = RunRenderer(platform, scene, cats, texture, latin, chinese, block, out var bytes);
            // Only the IRenderer blocks are summed here; warm-up bytes were discarded above.
            allocated += bytes;
            theirs[b] = RunBare(bare, cats, block);
        }
        var best = Median(mine);
        var bestBare = Median(theirs);
        // From here on this is the number of frames each side really drew, which the allocation
        // average below divides by.
        frames = blocks * block;
        if (args.Length > 1)
        {
            // The last block was drawn by the bare loop, so one more IRenderer frame is drawn for
            // the screenshot. It comes after the medians and is left out of the byte count.
            RunRenderer(platform, scene, cats, texture, latin, chinese, 1, out _);
            Console.WriteLine(platform.Window.SaveScreenshot(args[1]) ? "  last frame   " + args[1] : "  screenshot failed");
        }
        // Freed by hand here because the platform, declared with using, closes only when the
        // method returns, and these resources belong to its graphics context.
        bare.Unload();
        texture.Dispose();
        latin.Dispose();
        chinese.Dispose();

        // Above 1 means IRenderer is slower: 1.2 ms against 1.0 ms gives 1.2, which still passes.
        var ratio = best / bestBare;
        Console.WriteLine($"draw: {frames} frames of {SpriteCount} sprites + {TextCount} texts + two animated cats ({cats.QuadCount} parts) at {platform.Window.Width}x{platform.Window.Height}");
        Console.WriteLine($"  IRenderer     {best:F3} ms/frame");
        Console.WriteLine($"  bare Raylib   {bestBare:F3} ms/frame");
        Console.WriteLine($"  ratio         {ratio:F3} (budget 1.20)");
        Console.WriteLine($"  allocated     {allocated / (double)frames:F1} bytes/frame (IRenderer run)");
        return ratio <= 1.2 ? 0 : 1;
    }

    /// <summary>
    /// Sorts the caller's array in place, so the order of the blocks is lost. Needs at least one
    /// value, which the minimum of one block ensures. With 20 blocks the result is the mean of the
    /// values at indexes 9 and 10.
    /// </summary>
    private static double Median(double[] values)
    {
        Array.Sort(values);
        var mid = values.Length / 2;
        return values.Length % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }

    /// <summary>
    /// Returns the mean milliseconds per frame over the whole block, event polling and frame end
    /// included, and gives the bytes allocated through the out parameter.
    /// </summary>
    private static double RunRenderer(IPlatform platform, Scene scene, BenchCats cats, ITexture texture, IFont latin, IFont chinese, int frames, out long allocated)
    {
        var renderer = platform.Renderer;
        var background = Color.FromBytes(30, 30, 40);
        // This counter covers the calling thread only, so garbage made by other threads does not
        // show in the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        for (var f = 0; f < frames; f++)
        {
            platform.Window.PollEvents();
            renderer.BeginFrame(background);
            for (var i = 0; i < SpriteCount; i++)
            {
                // Taken by reference so that the loop does not add a struct copy per sprite to the
                // time being measured.
                ref readonly var s = ref scene.Sprites[i];
                renderer.DrawTexture(texture, s.Source, s.Dest, s.Origin, s.Rotation, s.Tint);
            }
            cats.Draw(renderer, texture);
            for (var i = 0; i < TextCount; i++)
            {
                ref readonly var t = ref scene.Texts[i];
                renderer.DrawText(t.Chinese ? chinese : latin, t.Text, t.Position, t.Size, 0f, Color.white);
            }
            renderer.EndFrame();
            // Kept inside the timed loop, as the frame's pacing call is part of what a frame
            // through the platform costs.
            platform.Clock.WaitForNextFrame();
        }
        var elapsed = Stopwatch.GetElapsedTime(started);
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return elapsed.TotalMilliseconds / frames;
    }

    /// <summary>
    /// Makes the same frame as RunRenderer from data converted beforehand, so no rectangle, colour
    /// or string is converted while the clock runs. There is no separate polling or waiting call
    /// because Raylib's EndDrawing does both itself.
    /// </summary>
    private static double RunBare(BareScene bare, BenchCats cats, int frames)
    {
        var started = Stopwatch.GetTimestamp();
        // Must match the background in RunRenderer.
        var background = new Raylib_cs.Color(30, 30, 40, 255);
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        var scene = bare.Scene;
        for (var f = 0; f < frames; f++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(background);
            for (var i = 0; i < SpriteCount; i++)
            {
                ref readonly var s = ref scene.Sprites[i];
                RL.DrawTexturePro(bare.Texture, bare.Source[i], bare.Dest[i], s.Origin, s.Rotation, bare.Tint[i]);
            }
            cats.DrawBare(bare.Texture);
            for (var i = 0; i < TextCount; i++)
            {
                ref readonly var t = ref scene.Texts[i];
                // Pins the managed array so the garbage collector cannot move it while native code
                // reads the text. The pointer carries no length; the zero byte at the end of the
                // array stops the read.
                fixed (byte* utf8 = bare.Utf8[i])
                {
                    RL.DrawTextEx(t.Chinese ? bare.Chinese : bare.Latin, (sbyte*)utf8, t.Position, t.Size, 0f, white);
                }
            }
            RL.EndDrawing();
        }
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds / frames;
    }

    /// <summary>A 256 × 256 sheet of four 128 × 128 regions, each a different pattern.</summary>
    private static byte[] MakeSheet()
    {
        // Starts fully transparent, so the pixels around each shape go through blending instead of
        // showing as a solid square.
        var image = RL.GenImageColor(256, 256, new Raylib_cs.Color(0, 0, 0, 0));
        RL.ImageDrawCircle(ref image, 64, 64, 56, new Raylib_cs.Color(240, 120, 40, 255));
        RL.ImageDrawRectangle(ref image, 136, 8, 112, 112, new Raylib_cs.Color(60, 180, 90, 255));
        RL.ImageDrawTriangle(ref image, new Vector2(64, 136), new Vector2(8, 248), new Vector2(120, 248), new Raylib_cs.Color(80, 120, 230, 255));
        RL.ImageDrawCircle(ref image, 192, 192, 40, new Raylib_cs.Color(230, 220, 90, 200));
        var size = 0;
        byte* data;
        // The extension tells Raylib which format to encode, and it must be zero-terminated for
        // the native call.
        fixed (byte* type = ".png\0"u8)
        {
            data = (byte*)RL.ExportImageToMemory(image, (sbyte*)type, &size);
        }
        // Copies the PNG into managed memory before the native buffer is freed on the next line.
        var png = new ReadOnlySpan<byte>(data, size).ToArray();
        RL.MemFree(data);
        RL.UnloadImage(image);
        return png;
    }

    private readonly record struct SpriteDraw(Rect Source, Rect Dest, Vector2 Origin, float Rotation, Color Tint);

    private readonly record struct TextDraw(string Text, bool Chinese, Vector2 Position, float Size);

    /// <summary>
    /// The scene both loops read. It is filled once and never changed, and its values depend on the
    /// order of the calls to Random: adding or moving one shifts everything drawn after it.
    /// </summary>
    private sealed class Scene
    {
        public Scene(int width, int height)
        {
            var random = new Random(Seed);
            Sprites = new SpriteDraw[SpriteCount];
            for (var i = 0; i < SpriteCount; i++)
            {
                var region = random.Next(4);
                // Gives sides of 24 to 95 pixels.
                var size = 24 + random.Next(72);
                // Each channel lies between 155 and 255, so tints stay light and the pattern
                // remains visible.
                var tint = Color.FromBytes((byte)(155 + random.Next(101)), (byte)(155 + random.Next(101)), (byte)(155 + random.Next(101)));
                // Region 3 maps to x 128, y 128, the bottom right cell. The origin is half the
                // size, so the sprite turns about its centre and the destination point marks that
                // centre; sprites near an edge hang partly outside the window.
                Sprites[i] = new SpriteDraw(new Rect(region % 2 * 128, region / 2 * 128, 128, 128),
                    new Rect(random.Next(width), random.Next(height), size, size), new Vector2(size / 2f, size / 2f),
                    random.Next(360), tint);
            }
            Texts = new TextDraw[TextCount];
            for (var i = 0; i < TextCount; i++)
            {
                var phrase = Phrases[random.Next(Phrases.Length)];
                var chinese = false;
                foreach (var c in phrase)
                {
                    chinese |= c > 127;
                }
                // Keeps the start of the text 200 pixels from the right edge and 40 from the
                // bottom, so the window must be at least that large: Random.Next rejects a
                // negative limit. Sizes run from 18 to 47.
                Texts[i] = new TextDraw(phrase, chinese, new Vector2(random.Next(width - 200), random.Next(height - 40)), 18 + random.Next(30));
            }
        }

        public SpriteDraw[] Sprites { get; }
        public TextDraw[] Texts { get; }
    }

    /// <summary>What a hand-written Raylib loop would keep: native rectangles, colours, UTF-8 bytes, fonts.</summary>
    private sealed class BareScene
    {
        public BareScene(Scene scene, byte[] png)
        {
            Scene = scene;
            // Decodes the same PNG bytes the renderer was given. The decoded pixels can go once
            // they are uploaded as a texture.
            var image = RL.LoadImageFromMemory(".png", png);
            Texture = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            // Raylib samples new textures with point filtering unless told otherwise.
            RL.SetTextureFilter(Texture, TextureFilter.Bilinear);
            Source = new Rectangle[SpriteCount];
            Dest = new Rectangle[SpriteCount];
            Tint = new Raylib_cs.Color[SpriteCount];
            for (var i = 0; i < SpriteCount; i++)
            {
                var s = scene.Sprites[i];
                Source[i] = new Rectangle(s.Source.x, s.Source.y, s.Source.width, s.Source.height);
                Dest[i] = new Rectangle(s.Dest.x, s.Dest.y, s.Dest.width, s.Dest.height);
                // Adding 0.5 before the cast rounds to the nearest byte; a channel that comes out
                // as 154.99998 would otherwise be cut to 154.
                Tint[i] = new Raylib_cs.Color((byte)(s.Tint.r * 255 + 0.5f), (byte)(s.Tint.g * 255 + 0.5f), (byte)(s.Tint.b * 255 + 0.5f), (byte)255);
            }
            Utf8 = new byte[TextCount][];
            // Printable ASCII plus every code point the scene's texts use, without duplicates.
            // Raylib rasterises only the glyphs listed here, so a text added later must pass
            // through this loop to be drawn properly.
            var codepoints = new SortedSet<int>();
            for (var c = 32; c < 127; c++)
            {
                codepoints.Add(c);
            }
            for (var i = 0; i < TextCount; i++)
            {
                Utf8[i] = Encoding.UTF8.GetBytes(scene.Texts[i].Text + "\0");
                // Runes rather than chars, so a surrogate pair would count as the one code point
                // Raylib expects.
                foreach (var rune in scene.Texts[i].Text.EnumerateRunes())
                {
                    codepoints.Add(rune.Value);
                }
            }
            var all = codepoints.ToArray();
            Latin = LoadFont(LatinFont, all);
            Chinese = LoadFont(ChineseFont, all);
        }

        public Scene Scene { get; }
        public Texture2D Texture { get; }
        public Rectangle[] Source { get; }
        public Rectangle[] Dest { get; }
        public Raylib_cs.Color[] Tint { get; }
        public byte[][] Utf8 { get; }
        public Font Latin { get; }
        public Font Chinese { get; }

        private static Font LoadFont(string path, int[] codepoints)
        {
            // Raylib reads single faces only: hand it the collection's first face, as the backend does.
            var face = FontFile.Parse(File.ReadAllBytes(path), out _)!.Face;
            // Glyphs are rasterised at 64 pixels, above the largest text size in the scene, so
            // they are only ever scaled down.
            var font = RL.LoadFontFromMemory(".ttf", face, 64, codepoints, codepoints.Length);
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }

        /// <summary>
        /// Must be called before the window closes, and once only, since it keeps no record of
        /// having freed anything.
        /// </summary>
        public void Unload()
        {
            RL.UnloadTexture(Texture);
            RL.UnloadFont(Latin);
            RL.UnloadFont(Chinese);
        }
    }
}
