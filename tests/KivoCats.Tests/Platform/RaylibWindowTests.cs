/*
 * Draws real frames through the Raylib platform, saves them as PNG screenshots and reads single
 * pixels back to see what reached the window. A window test opens its own platform without audio,
 * loads pictures or fonts, then runs poll, BeginFrame, draw calls, EndFrame, SaveScreenshot and
 * Png.Decode in that order before comparing colours with AssertNear. The test pictures come from
 * Halves, red on the left and blue on the right, so a wrong source rectangle, order or rotation
 * shows up as a wrong colour. Screenshots go to a temporary folder that Dispose removes. The
 * halving test works on an image in memory and opens no window.
 */
using System.Numerics;
using KivoCats.Engine.Rendering;
using KivoCats.Platform.Raylib;

namespace KivoCats.Tests.Platform;

/// <summary>
/// The WindowFact tests are skipped where there is no display; the plain Fact on halving still runs
/// there.
/// </summary>
public sealed class RaylibWindowTests : IDisposable
{
    // The shipped faces, copied next to the tests with the game's assets.
    private static readonly string Comfortaa = Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "Comfortaa-Regular.ttf");
    private static readonly string MicroHei = Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "WenQuanYiMicroHei.ttf");

    /// <summary>
    /// Dark, and far from the red, blue, green, yellow and white drawn over it, so a shape that is
    /// missing cannot pass for one that was drawn.
    /// </summary>
    private static readonly Color Background = Color.FromBytes(20, 24, 48);

    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives every test its own folder and
    /// equal file names in two tests cannot collide.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kivocats-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The halving test saves no screenshot, so its folder never comes to exist, and
        // Directory.Delete throws on a folder that is not there.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void A_drawn_frame_with_a_texture_clipped_shapes_and_English_and_Chinese_text_is_saved_as_shown()
    {
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Audio = false });
        var window = platform.Window;
        var renderer = platform.Renderer;
        Assert.Equal((540, 960), (window.Width, window.Height));

        var texture = renderer.LoadTexture(HalvesTexture());
        var latin = renderer.LoadFont(File.ReadAllBytes(Comfortaa));
        var chinese = renderer.LoadFont(File.ReadAllBytes(MicroHei));
        Assert.NotNull(texture);
        Assert.NotNull(latin);
        Assert.NotNull(chinese);
        // Four bytes that are neither a picture nor a font: both loaders must answer null instead
        // of throwing.
        Assert.Null(renderer.LoadTexture([1, 2, 3, 4]));
        Assert.Null(renderer.LoadFont([1, 2, 3, 4]));

        Assert.True(latin.Covers("Hello, cats!"));
        Assert.False(latin.Covers("小猫吃鱼"));
        Assert.True(chinese.Covers("Hello 小猫吃鱼"));

        const string english = "Hello, cats!";
        const string hanzi = "小猫吃鱼";
        var hanziSize = renderer.MeasureText(chinese, hanzi, 48, 0);
        Assert.Equal(48, hanziSize.Y);
        // Four full-width characters at size 48 come to about 4 × 48 = 192; the range 160 to 224
        // leaves room for the font's own advances.
        Assert.InRange(hanziSize.X, 4 * 40, 4 * 56);
        var spaced = renderer.MeasureText(chinese, hanzi, 48, 10);
        // Spacing goes between characters and not after the last: four characters have three gaps,
        // 3 × 10 = 30.
        Assert.Equal(hanziSize.X + 30, spaced.X, 0.01f);
        // The height is the line count times the size, 2 × 48 = 96, with nothing added between the
        // lines.
        Assert.Equal(96, renderer.MeasureText(latin, "two\nlines", 48, 0).Y);

        for (var frame = 0; frame < 3; frame++)
        {
            window.PollEvents();
            renderer.BeginFrame(Background);
            // The red half of the texture, stretched, and the blue half turned a quarter around its centre.
            renderer.DrawTexture(texture, new Rect(0, 0, 32, 64), new Rect(40, 40, 64, 128), Vector2.Zero, 0, Color.white);
            // The origin (32, 64) is the middle of the 64 × 128 target, so (300, 104) is where the
            // centre lands. Turned by 90 degrees, the picture covers x 236 to 364 and y 72 to 136;
            // unturned it would cover x 268 to 332 and y 40 to 168.
            renderer.DrawTexture(texture, new Rect(32, 0, 32, 64), new Rect(300, 104, 64, 128), new Vector2(32, 64), 90, Color.white);
            renderer.DrawText(latin, english, new Vector2(40, 300), 48, 0, Color.white);
            // Latin first, then Chinese from the same font: the second string grows the atlas mid-frame.
            renderer.DrawText(chinese, "Hi", new Vector2(400, 300), 48, 0, Color.white);
            renderer.DrawText(chinese, hanzi, new Vector2(40, 400), 48, 0, Color.white);
            renderer.PushClip(new Rect(200, 600, 100, 100));
            // Nested clips must intersect: x 200 to 300 from the outer one and x 0 to 260 from
            // this one leave x 200 to 260, y 600 to 700.
            renderer.PushClip(new Rect(0, 0, 260, 960));
            renderer.DrawRectangle(new Rect(150, 550, 200, 200), Vector2.Zero, 0, Color.green);
            // One pop for each push, or the clip would still cut the circle below.
            renderer.PopClip();
            renderer.PopClip();
            renderer.DrawCircle(new Vector2(450, 850), 30, Color.yellow);
            renderer.EndFrame();
            platform.Clock.WaitForNextFrame();
        }

        var path = Path.Combine(folder, "shot.png");
        Assert.True(window.SaveScreenshot(path));
        var (width, height, rgba) = Png.Decode(File.ReadAllBytes(path));
        Assert.Equal((540, 960), (width, height));

        // The decoded bytes run row by row from the top, four to a pixel; alpha is left out of the
        // comparison.
        Color Pixel(int x, int y) => Color.FromBytes(rgba[(y * width + x) * 4], rgba[(y * width + x) * 4 + 1], rgba[(y * width + x) * 4 + 2]);
        AssertNear(Background, Pixel(10, 10));
        AssertNear(Color.red, Pixel(72, 104));
        AssertNear(Color.blue, Pixel(300, 104));
        // Only the turned picture reaches x 350, and only an unturned one would reach y 160, so
        // this pixel and the next prove the rotation together.
        AssertNear(Color.blue, Pixel(350, 104));
        AssertNear(Background, Pixel(300, 160));
        AssertNear(Color.green, Pixel(230, 650));
        // Inside the green rectangle but outside the first clip: it would be green if the inner
        // clip replaced the outer one. The next pixel, at x 280, would be green if the inner clip
        // were ignored.
        AssertNear(Background, Pixel(170, 570));
        AssertNear(Background, Pixel(280, 650));
        AssertNear(Color.yellow, Pixel(450, 850));

        var latinSize = renderer.MeasureText(latin, english, 48, 0);
        Assert.True(BrightPixels(rgba, width, 40, 300, latinSize) > 400, "English text is missing");
        Assert.True(BrightPixels(rgba, width, 40, 400, hanziSize) > 400, "Chinese text is missing");
        Assert.True(BrightPixels(rgba, width, 400, 300, renderer.MeasureText(chinese, "Hi", 48, 0)) > 100, "text drawn before the atlas grew is missing");
        // The Chinese line starts at y 400 and is 48 high, so it ends at 448; the strip from 460
        // to 560 must hold no text at all.
        Assert.Equal(0, BrightPixels(rgba, width, 40, 460, new Vector2(400, 100)));

        // The textures and fonts are released here, while the window is still open; the using
        // declaration closes the platform only at the end of the method.
        texture.Dispose();
        latin.Dispose();
        chinese.Dispose();
    }

    [WindowFact]
    public void Textures_loaded_together_or_later_keep_their_order_and_sizes_and_a_late_one_draws_once_it_is_in()
    {
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Audio = false });
        var window = platform.Window;
        var renderer = platform.Renderer;
        var halves = HalvesTexture();

        // The middle entry is no picture. It must leave a null in its own place, so that the third
        // picture still answers to the third index.
        var together = renderer.LoadTextures([halves, [1, 2, 3, 4], Png.EncodeRgba(8, 4, new byte[8 * 4 * 4])]);
        Assert.Equal([64, 0, 8], together.Select(static t => t?.Width ?? 0));
        Assert.Null(together[1]);
        // A late texture knows its size at once, before its pixels are in.
        var late = renderer.LoadTexturesLater([Png.EncodeRgba(16, 32, new byte[16 * 32 * 4]), halves]);
        Assert.Equal([(16, 32), (64, 64)], late.Select(static t => (t!.Width, t.Height)));

        // Brings the late pixels in before the frame is drawn; without it the screenshot could be
        // taken while the picture is still on its way.
        renderer.FinishTextures();
        window.PollEvents();
        renderer.BeginFrame(Background);
        renderer.DrawTexture(late[1]!, new Rect(0, 0, 32, 64), new Rect(40, 40, 64, 128), Vector2.Zero, 0, Color.white);
        renderer.EndFrame();
        var path = Path.Combine(folder, "late.png");
        Assert.True(window.SaveScreenshot(path));
        var (width, _, rgba) = Png.Decode(File.ReadAllBytes(path));
        // The middle of the drawn red half: x 40 + 64 / 2 = 72, y 40 + 128 / 2 = 104.
        var i = (104 * width + 72) * 4;
        AssertNear(Color.red, Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2]));
        foreach (var t in together.Concat(late))
        {
            t?.Dispose();
        }
    }

    [WindowFact]
    public void A_large_picture_in_a_small_window_is_held_at_half_detail_drawn_by_its_own_pixels_and_made_full_when_the_window_grows()
    {
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Audio = false });
        var window = platform.Window;
        var renderer = platform.Renderer;
        // 1024 × 1024, red on the left half, blue on the right; the small picture keeps every pixel.
        var big = (RaylibTexture)renderer.LoadTexture(Halves(1024))!;
        var small = (RaylibTexture)renderer.LoadTexture(HalvesTexture())!;
        // Width and Height stay those of the file, while ScaleX tells how much of it the GPU copy
        // keeps: 0.5 here is a copy 512 pixels wide.
        Assert.Equal((1024, 1024, 0.5f), (big.Width, big.Height, big.ScaleX));
        Assert.Equal(1f, small.ScaleX);

        string Shot(string name)
        {
            window.PollEvents();
            renderer.BeginFrame(Background);
            // Measured in the file's pixels whatever the GPU copy holds: the red half left, the blue half right.
            renderer.DrawTexture(big, new Rect(0, 0, 512, 1024), new Rect(40, 40, 64, 128), Vector2.Zero, 0, Color.white);
            renderer.DrawTexture(big, new Rect(512, 0, 512, 1024), new Rect(200, 40, 64, 128), Vector2.Zero, 0, Color.white);
            renderer.EndFrame();
            var path = Path.Combine(folder, name);
            Assert.True(window.SaveScreenshot(path));
            return path;
        }
        // Checks the middle of each half and a point two pixels from the cut. If the source
        // rectangle were not scaled to the half-size copy, 0 to 512 would span the whole picture,
        // and x 102 in the red half would come out blue.
        void AssertHalvesDrawn(string path)
        {
            var (width, _, rgba) = Png.Decode(File.ReadAllBytes(path));
            Color At(int x, int y) => Color.FromBytes(rgba[(y * width + x) * 4], rgba[(y * width + x) * 4 + 1], rgba[(y * width + x) * 4 + 2]);
            AssertNear(Color.red, At(72, 104));
            AssertNear(Color.red, At(102, 104));
            AssertNear(Color.blue, At(202, 104));
            AssertNear(Color.blue, At(232, 104));
        }
        AssertHalvesDrawn(Shot("half.png"));

        // 1280 × 1024 shows a 1080 × 1920 field at more than half size.
        Raylib_cs.Raylib.SetWindowSize(1280, 1024);
        // The full picture may take several frames to arrive, and each Shot runs one. The limit of
        // 30 lets a picture that never grows fail at the assertion below instead of looping
        // forever.
        for (var frame = 0; frame < 30 && big.ScaleX < 1f; frame++)
        {
            Shot("growing.png");
        }
        Assert.Equal((1f, 1f), (big.ScaleX, big.ScaleY));
        AssertHalvesDrawn(Shot("full.png"));
        big.Dispose();
        small.Dispose();
    }

    [WindowFact]
    public void A_released_sheet_draws_nothing_until_it_is_restored_and_a_release_undone_before_its_upload_still_comes_back()
    {
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Audio = false });
        var window = platform.Window;
        var renderer = platform.Renderer;
        var sheets = renderer.LoadTextures([Halves(1024), Halves(64)]);
        var big = (RaylibTexture)sheets[0]!;
        var small = (RaylibTexture)sheets[1]!;

        // Runs one whole frame with both sheets and returns the colour at the middle of the big
        // one's red half; the caller decides whether that should be red or background.
        Color RedHalfAt(string name)
        {
            window.PollEvents();
            renderer.BeginFrame(Background);
            renderer.DrawTexture(big, new Rect(0, 0, 512, 1024), new Rect(40, 40, 64, 128), Vector2.Zero, 0, Color.white);
            renderer.DrawTexture(small, new Rect(0, 0, 32, 64), new Rect(200, 40, 64, 128), Vector2.Zero, 0, Color.white);
            renderer.EndFrame();
            var path = Path.Combine(folder, name);
            Assert.True(window.SaveScreenshot(path));
            var (width, _, rgba) = Png.Decode(File.ReadAllBytes(path));
            // The small sheet is never released: it shows in every frame.
            var j = (104 * width + 232) * 4;
            AssertNear(Color.red, Color.FromBytes(rgba[j], rgba[j + 1], rgba[j + 2]));
            var i = (104 * width + 72) * 4;
            return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        AssertNear(Color.red, RedHalfAt("loaded.png"));
        renderer.ReleaseTexture(big);
        // A released sheet still reports its size, so source rectangles measured from it remain
        // valid.
        Assert.Equal((1024, 1024), (big.Width, big.Height));
        AssertNear(Background, RedHalfAt("released.png"));
        renderer.RestoreTexture(big);
        // Restoring only starts the return of the pixels; this makes sure they are in before the
        // next screenshot.
        renderer.FinishTextures();
        AssertNear(Color.red, RedHalfAt("restored.png"));

        // Released and restored again before the restored pixels were uploaded: they still arrive.
        renderer.ReleaseTexture(big);
        renderer.RestoreTexture(big);
        renderer.ReleaseTexture(big);
        renderer.RestoreTexture(big);
        // FinishTextures is left out on purpose of the check: the pixels must arrive through
        // ordinary frames. Id 0 means that there is no GPU texture yet.
        for (var frame = 0; frame < 30 && big.Texture.Id == 0; frame++)
        {
            RedHalfAt("coming.png");
        }
        AssertNear(Color.red, RedHalfAt("back.png"));
        big.Dispose();
        small.Dispose();
    }

    [Fact]
    public unsafe void Halving_averages_each_two_by_two_block_by_its_alpha_so_clear_pixels_do_not_darken_an_edge()
    {
        // 3 × 2: one opaque red pixel among clear black ones, then an odd column of opaque grey.
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 0, 0, 0, 100, 100, 100, 255,
            0, 0, 0, 0, 0, 0, 0, 0, 100, 100, 100, 255,
        ];
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", Png.EncodeRgba(3, 2, rgba));
        // Three columns give two: the odd last column forms a block of its own, one pixel wide.
        var half = ImageHalving.Halve(image);
        Assert.Equal((2, 1), (half.Width, half.Height));
        var p = (byte*)half.Data;
        // Alpha is the plain average, 255 / 4 = 63.75, rounded to 64. Red is weighted by alpha, so
        // the three clear pixels count for nothing and it stays 255; a plain average would have
        // darkened it to 64.
        Assert.Equal([255, 0, 0, 64], new[] { p[0], p[1], p[2], p[3] });
        // Only two pixels lie in this block, both opaque grey, so nothing outside the image may be
        // mixed in.
        Assert.Equal([100, 100, 100, 255], new[] { p[4], p[5], p[6], p[7] });
        Raylib_cs.Raylib.UnloadImage(half);
    }

    /// <summary>
    /// Counts the pixels in a box whose three channels all exceed 200, which takes in the solid
    /// parts of white glyphs but not the background or faint edges. The size is cut to whole
    /// pixels, and the box must lie inside the picture, since an x past the right edge would read
    /// on into the next row.
    /// </summary>
    private static int BrightPixels(byte[] rgba, int width, int x0, int y0, Vector2 size)
    {
        var n = 0;
        for (var y = y0; y < y0 + (int)size.Y; y++)
        {
            for (var x = x0; x < x0 + (int)size.X; x++)
            {
                var i = (y * width + x) * 4;
                if (rgba[i] > 200 && rgba[i + 1] > 200 && rgba[i + 2] > 200)
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>
    /// Allows 0.05 per channel, about 12 steps out of 255, for rounding and filtering on the way
    /// through the GPU. Alpha is not compared.
    /// </summary>
    private static void AssertNear(Color expected, Color actual)
    {
        var near = Math.Abs(expected.r - actual.r) < 0.05f && Math.Abs(expected.g - actual.g) < 0.05f && Math.Abs(expected.b - actual.b) < 0.05f;
        Assert.True(near, "expected " + expected + ", found " + actual);
    }

    /// <summary>64 × 64, red on the left half and blue on the right.</summary>
    private static byte[] HalvesTexture() => Halves(64);

    /// <summary>
    /// Returns an encoded PNG, so the loaders have to decode it like a file. The size should be
    /// even for two equal halves.
    /// </summary>
    private static byte[] Halves(int size)
    {
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                rgba[i] = (byte)(x < size / 2 ? 255 : 0);
                rgba[i + 2] = (byte)(x < size / 2 ? 0 : 255);
                // A new array is all zero, so without this line every pixel would be fully clear;
                // green is meant to stay zero.
                rgba[i + 3] = 255;
            }
        }
        return Png.EncodeRgba(size, size, rgba);
    }
}
