/*
 * Paints two full-screen sprites, splash and loading, out of art that is already finished. The
 * sprites named here must be in the build's cat, food and UI sheets before AddAll runs. Both
 * screens start with SoftBackdrop and then paint from back to front, so the order of calls is the
 * depth order. Fixed seeds make the random tilts and sizes repeat on each run.
 */
using SkiaSharp;
using static ArtForge.Ink;

namespace ArtForge;

/// <summary>Full-screen pictures on the 1080 × 1920 reference canvas: the splash and the loading screen.</summary>
public static class ScreenArt
{
    public static void AddAll(Sheet s, Build b)
    {
        s.Add("Screen/splash", Draw(1080, 1920, c => Splash(c, b)));
        s.Add("Screen/loading", Draw(1080, 1920, c => Loading(c, b)));
    }

    /// <summary>
    /// The seed changes the paw tilts, not their places. Odd rows move right by 100, half a column,
    /// so row 0 starts at x = 20 and row 1 at 120, where the last paw is centred at 1120, past the
    /// right edge.
    /// </summary>
    public static void SoftBackdrop(SKCanvas c, SKColor top, SKColor bottom, uint seed)
    {
        using var p = FillPaint(SKColors.White);
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 1920), new[] { top, bottom }, null, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 1080, 1920, p);
        var rng = new Rng(seed);
        for (int row = 0; row < 12; row++)
            for (int col = 0; col < 6; col++)
            {
                float x = col * 200 + (row % 2) * 100 + 20, y = row * 170 + 40;
                c.Save(); c.Translate(x, y); c.RotateDegrees(rng.Range(-25, 25));
                Logo.PawPrint(c, 0, 0, 18, Alpha(SKColors.White, 0.5f));
                c.Restore();
            }
    }

    private static void Splash(SKCanvas c, Build b)
    {
        SoftBackdrop(c, Hex("FFC6DA"), Hex("FFE7C2"), 1);
        UiArt.Rays(c, 0, 1, SKColors.Transparent);
        c.Save(); c.Translate(540, 700); UiArt.Rays(c, 760, 18, Alpha(SKColors.White, 0.35f)); c.Restore();
        UiKit.Sprite(c, b.Ui.Get("Ui/logo"), 540, 640);
        // two cats peeking over the bottom edge, sharing a donut
        using var left = CatArt.Composite(b.Cats, "White_Cat", "eyes_happy", "mouth_open", 1.5f);
        using var right = CatArt.Composite(b.Cats, "Brown_Cat", "eyes_open", "mouth_closed", 1.5f);
        // The bitmap's bottom lands at 1960, so its lowest 40 px are cut off by the screen edge.
        c.DrawBitmap(left, 90, 1920 - left.Height + 40);
        // Scaling by -1 after the move mirrors the cat: its bitmap starts at x = 990 and runs to
        // the left.
        c.Save(); c.Translate(990, 1920 - right.Height + 40); c.Scale(-1, 1); c.DrawBitmap(right, 0, 0); c.Restore();
        UiKit.Sprite(c, b.Foods.Get("Food/Donut/Pink/short"), 540, 1330, 1.6f);
        UiKit.Sprite(c, b.Foods.Get("Food/IceCream/Brown/short"), 380, 1130, 1.2f);
        UiKit.Sprite(c, b.Foods.Get("Food/Candy/Pink/short"), 720, 1100, 1.2f);
    }

    private static void Loading(SKCanvas c, Build b)
    {
        SoftBackdrop(c, Hex("CFE9FF"), Hex("FFE3EE"), 2);
        UiKit.Sprite(c, b.Ui.Get("Ui/logo_small"), 540, 360);
        // the loading cat is animated on top of this: leave it a soft spotlight
        using var spot = FillPaint(SKColors.White);
        // The gradient reaches zero at 360, the circle's own radius, so the spot has no hard rim.
        spot.Shader = SKShader.CreateRadialGradient(new SKPoint(540, 1000), 360, new[] { Alpha(SKColors.White, 0.85f), Alpha(SKColors.White, 0f) }, null, SKShaderTileMode.Clamp);
        c.DrawCircle(540, 1000, 360, spot);
        using var rug = Oval(540, 1180, 260, 50);
        Fill(c, rug, Alpha(Hex("FFB3C9"), 0.8f));
        var rng = new Rng(3);
        string[] foods = { "Donut", "IceCream", "Sushi", "Candy", "Chocolate", "Sushi2", "Outline_Candy" };
        for (int i = 0; i < foods.Length; i++)
        {
            // Runs from π to 2π in six steps of 30 degrees. With y down, the sine lifts the food
            // above the centre: the first sits at (120, 1000), the fourth at (540, 580), the last
            // at (960, 1000).
            double a = Math.PI + i * Math.PI / (foods.Length - 1);
            float x = 540 + (float)Math.Cos(a) * 420, y = 1000 + (float)Math.Sin(a) * 420;
            UiKit.Sprite(c, b.Foods.Get($"Food/{foods[i]}/{(i % 2 == 0 ? "Pink" : "Brown")}/short"), x, y, rng.Range(0.9f, 1.1f));
        }
    }
}
