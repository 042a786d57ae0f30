/*
 * Draws the effect sprites and files them on a Sheet under "Fx/" names. AddAll first runs the
 * coloured effects for each palette in FoodArt.Colors, then adds the ones shared by every colour.
 * Its drawing helpers expect (0,0) in the middle of the bitmap, which DrawCentered arranges;
 * Praise sizes its own bitmap from the text and moves the origin itself. Scattered pieces come
 * from Rng with fixed seeds, so their layout repeats from run to run. Mockups looks some of these
 * sprites up by name, so a renamed key must change there too.
 */
using SkiaSharp;
using static ArtForge.Ink;

namespace ArtForge;

/// <summary>Eating bursts, praise words, coins and the completion burst, at 108 px per unit.</summary>
public static class FxArt
{
    /// <summary>
    /// The order is part of the sprite names: index + 1 ends the key, so Fx/praise/Pink/1 is "美味"
    /// and Fx/praise/Brown/4 is "好吃啊".
    /// </summary>
    public static readonly string[] PraiseWords = { "美味", "可口", "甜蜜", "好吃啊", "好吃" };

    public static void AddAll(Sheet s)
    {
        foreach (var pal in FoodArt.Colors)
        {
            string c = pal.Name;
            // The boxes leave room for the outermost stars. Here they reach 86 * 0.88 + 15 + 3.5 =
            // about 94 of 110 px; the heavy burst reaches about 138 of 160.
            s.Add($"Fx/eat_normal/{c}", DrawCentered(220, 220, g => Burst(g, pal, 86, 8, false)));
            s.Add($"Fx/eat_heavy/{c}", DrawCentered(320, 320, g => Burst(g, pal, 130, 12, true)));
            s.Add($"Fx/eat_long/{c}", DrawCentered(200, 300, g => LongGlow(g, pal)));
            s.Add($"Fx/particle_star/{c}", DrawCentered(48, 48, g => { using var st = Star(0, 0, 20, 9); Blob(g, st, pal.Light, 3, 0.5f, pal.Deep); }));
            s.Add($"Fx/particle_dot/{c}", DrawCentered(32, 32, g => { using var d = Circle(0, 0, 11); Blob(g, d, pal.Main, 3, 0.6f); }));
            s.Add($"Fx/particle_heart/{c}", DrawCentered(48, 48, g => { using var h = Heart(0, 2, 40); Blob(g, h, pal.Main, 3, 0.6f); }));
            for (int i = 0; i < PraiseWords.Length; i++)
            {
                string word = PraiseWords[i];
                s.Add($"Fx/praise/{c}/{i + 1}", Praise(word, pal));
            }
        }
        s.Add("Fx/sparkle", DrawCentered(56, 56, g => FoodArt.Sparkle(g, 0, 0, 22)));
        s.Add("Fx/coin", DrawCentered(100, 100, g => UiArt.Coin(g, 0, 0, 42)));
        s.Add("Fx/coin_side", DrawCentered(100, 100, g =>
        {
            // Half-height 42 repeats the 42 given to UiArt.Coin, and both sit in a 100 px box, so
            // the two views can be swapped in place.
            using var e = Oval(0, 0, 14, 42); Blob(g, e, UiKit.Gold, 5, 0.4f);
        }));
        s.Add("Fx/complete_burst", DrawCentered(720, 720, CompleteBurst));
        SKColor[] confetti = { Hex("FF7FAA"), Hex("FFD54A"), Hex("5EC2F2"), Hex("5FD39A"), Hex("B59CFF") };
        for (int i = 0; i < confetti.Length; i++)
        {
            var col = confetti[i];
            // A for loop shares one i between its lambdas; the copy ties the shape to this pass
            // even if the lambda were run later.
            int k = i;
            s.Add($"Fx/confetti_{i + 1}", DrawCentered(40, 40, g =>
            {
                // Even indices give paper strips (confetti_1, 3 and 5), odd ones give dots (2 and
                // 4).
                using var p = k % 2 == 0 ? RoundRect(-8, -14, 16, 28, 4) : Circle(0, 0, 11);
                Blob(g, p, col, 2.5f, 0.5f);
            }));
        }
        s.Add("Fx/spawn_puff", DrawCentered(320, 320, SpawnPuff));
        s.Add("Fx/last_note_glow", DrawCentered(220, 220, g =>
        {
            using var p = FillPaint(SKColors.White);
            // The gradient reaches zero alpha at 105, the circle's own radius, so the glow has no
            // visible rim. The shader supplies the colour, while the paint's opaque white leaves
            // its alpha unchanged.
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(0, 0), 105, new[] { Alpha(Hex("FFF3A6"), 0.9f), Alpha(Hex("FFE066"), 0f) }, null, SKShaderTileMode.Clamp);
            g.DrawCircle(0, 0, 105, p);
        }));
    }

    /// <summary>
    /// Stars and dots alternate around a ring, so n should be even; an odd n would put two stars
    /// side by side where the circle closes.
    /// </summary>
    private static void Burst(SKCanvas c, FoodArt.Pal pal, float r, int n, bool big)
    {
        using var ring = StrokePaint(Alpha(pal.Light, 0.9f), big ? 14 : 10);
        c.DrawCircle(0, 0, r * 0.62f, ring);
        // The narrower white ring covers the middle of the coloured one and leaves a coloured band
        // on both sides: (14 - 6) / 2 = 4 px when big, otherwise 3.
        using var inner = StrokePaint(Alpha(SKColors.White, 0.9f), big ? 6 : 4);
        c.DrawCircle(0, 0, r * 0.62f, inner);
        for (int i = 0; i < n; i++)
        {
            double a = i * Math.PI * 2 / n + 0.2;
            float x = (float)Math.Cos(a) * r * 0.88f, y = (float)Math.Sin(a) * r * 0.88f;
            if (i % 2 == 0)
            {
                // Passing the piece's own angle in degrees turns the star's first tip outwards,
                // away from the centre.
                using var st = Star(x, y, big ? 20 : 15, big ? 9 : 7, 5, (float)(a * 180 / Math.PI));
                // Stars sit on even i, so i % 4 makes every second one yellow: with n = 8, stars 0
                // and 4 are yellow, 2 and 6 take the palette's light colour.
                Blob(c, st, i % 4 == 0 ? Hex("FFE066") : pal.Light, 3.5f, 0.5f, pal.Deep);
            }
            else
            {
                using var d = Circle(x, y, big ? 10 : 8);
                Blob(c, d, pal.Main, 3, 0.6f);
            }
        }
        if (big)
            for (int i = 0; i < 8; i++)
            {
                double a = i * Math.PI / 4;
                // The spokes stay inside the ring: with r = 130 they end at 62.4 plus a 4 px round
                // cap, and the ring begins at about 73.6.
                Line2(c, (float)Math.Cos(a) * r * 0.3f, (float)Math.Sin(a) * r * 0.3f, (float)Math.Cos(a) * r * 0.48f, (float)Math.Sin(a) * r * 0.48f, Alpha(SKColors.White, 0.95f), 8);
            }
    }

    private static void LongGlow(SKCanvas c, FoodArt.Pal pal)
    {
        using var p = FillPaint(SKColors.White);
        // The light is centred 40 px below the middle with radius 110, so nothing of the oval
        // shows above y = -70.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(0, 40), 110, new[] { Alpha(pal.Light, 0.85f), Alpha(pal.Light, 0f) }, null, SKShaderTileMode.Clamp);
        c.DrawOval(new SKRect(-95, -140, 95, 140), p);
        // Pink gets its own scatter and other palettes share seed 4. Each pass draws x, y and then
        // a size, so an added or reordered call moves all later pieces.
        var rng = new Rng(pal.Name == "Pink" ? 3u : 4u);
        for (int i = 0; i < 9; i++)
        {
            float x = rng.Range(-70, 70), y = rng.Range(-130, 90);
            if (i % 3 == 0) FoodArt.Sparkle(c, x, y, rng.Range(10, 16));
            else { using var d = Circle(x, y, rng.Range(5, 9)); Blob(c, d, i % 2 == 0 ? pal.Main : SKColors.White, 2.5f, 0.6f, pal.Deep); }
        }
    }

    private static SKBitmap Praise(string word, FoodArt.Pal pal)
    {
        float size = 64;
        // The extra 60 px leave 30 on each side for the outline and the tilt.
        float w = Fonts.Measure(word, size) + 60;
        return Draw((int)Math.Ceiling(w), 110, c =>
        {
            c.Translate(w / 2, 55);
            // Turning after the move to the middle tilts the word about its own centre, and the
            // sparkle tilts with it.
            c.RotateDegrees(-4);
            Fonts.Text(c, word, 0, 0, size, pal.Deep, SKColors.White, 11);
            // The plain second pass puts the letters back on top of the 11 px white outline.
            Fonts.Text(c, word, 0, 0, size, pal.Deep);
            using var font = new SKFont(Fonts.Chinese, size);
            FoodArt.Sparkle(c, w / 2 - 24, -30, 12);
        });
    }

    private static void CompleteBurst(SKCanvas c)
    {
        UiArt.Rays(c, 350, 16, Alpha(Hex("FFE27A"), 0.75f));
        using var p = FillPaint(SKColors.White);
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(0, 0), 200, new[] { Alpha(SKColors.White, 0.95f), Alpha(SKColors.White, 0f) }, null, SKShaderTileMode.Clamp);
        c.DrawCircle(0, 0, 200, p);
        var rng = new Rng(99);
        SKColor[] cols = { Hex("FF7FAA"), Hex("FFD54A"), Hex("5EC2F2"), Hex("5FD39A"), Hex("B59CFF") };
        for (int i = 0; i < 40; i++)
        {
            // The farthest star reaches 320 + 16 + 2.5 = 338.5 px, inside the 360 px half-box.
            float a = rng.Range(0, 6.28f), d = rng.Range(120, 320);
            float x = MathF.Cos(a) * d, y = MathF.Sin(a) * d;
            // Save and Restore bracket each piece; otherwise the moves and turns would add up from
            // one piece to the next.
            c.Save(); c.Translate(x, y); c.RotateDegrees(rng.Range(0, 360));
            using var piece = i % 3 == 0 ? Star(0, 0, 16, 7) : RoundRect(-6, -11, 12, 22, 3);
            Blob(c, piece, cols[i % cols.Length], 2.5f, 0.4f);
            c.Restore();
        }
    }

    private static void SpawnPuff(SKCanvas c)
    {
        var rng = new Rng(8);
        for (int i = 0; i < 10; i++)
        {
            double a = i * Math.PI * 2 / 10;
            float x = (float)Math.Cos(a) * 110, y = (float)Math.Sin(a) * 110;
            // Centres lie about 68 px apart, so neighbouring puffs of average radius 37 overlap
            // into a cloud. The largest reaches 110 + 44 + 4 = 158 of 160 px.
            using var puff = Circle(x, y, rng.Range(30, 44));
            Blob(c, puff, Hex("FFFFFF"), 4, 0.2f, Hex("E3D6EA"));
        }
        for (int i = 0; i < 6; i++)
        {
            double a = i * Math.PI / 3 + 0.5;
            FoodArt.Sparkle(c, (float)Math.Cos(a) * 60, (float)Math.Sin(a) * 60, 14);
        }
    }
}
