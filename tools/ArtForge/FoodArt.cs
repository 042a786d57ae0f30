/*
 * Draws the sprites for each food in both lane colours and writes the theme JSON that refers to
 * them by name. AddAll walks Foods and Colors, and Short, Heavy, Base, Mid and Tail pick the shape
 * functions by the food's name. ThemesJson walks the same two tables and rebuilds the same paths,
 * so a change to a sprite name must be made in both places. Shapes are laid out around (0, 0),
 * except tails, which are drawn from the bitmap's corner. Scattered details take fixed seeds, and
 * later shapes cover the joins of earlier ones, so drawing order matters.
 */
using System.Text;
using SkiaSharp;
using static ArtForge.Ink;
using static ArtForge.Output;

namespace ArtForge;

/// <summary>
/// The foods that fall down the lanes, one note theme per food and two lane colours each.
/// Each food has its own silhouette (cone, wrapped sweet, ring, block, bar, roll, lollipop) so the
/// colour only says which cat it belongs to.
/// </summary>
public static class FoodArt
{
    /// <summary>
    /// The member names are written to the theme JSON through ToString, so renaming one changes the
    /// data. StackingLayers is the mode that gets no tail sprite.
    /// </summary>
    public enum Mode { StackingLayers = 0, Texture = 1, TextureWithoutBaseLayer = 2 }

    /// <summary>
    /// Name becomes part of the sprite path and is also compared with "Pink" to choose the seed in
    /// AddAll and the wrapper colours in Bar.
    /// </summary>
    public sealed record Pal(string Name, SKColor Main, SKColor Light, SKColor Deep);

    /// <summary>
    /// The order matters: ThemesJson takes index 0 for its Brown keys and index 1 for its Pink
    /// keys, and the two-entry sprite lists follow the same order.
    /// </summary>
    public static readonly Pal[] Colors =
    {
        new("Brown", Hex("A8673F"), Hex("E2AE78"), Hex("6E3B22")),
        new("Pink", Hex("FF7FAA"), Hex("FFC4D8"), Hex("E04C7E")),
    };

    /// <summary>Food, long-note build, spacing of stacked layers and height of the first middle layer above the base (world units).</summary>
    public static readonly (string Name, Mode Mode, float StackOffset, float BaseOffset, int Mids)[] Foods =
    {
        ("IceCream", Mode.StackingLayers, 0.42f, 0.55f, 3),
        ("Candy", Mode.TextureWithoutBaseLayer, 0.4f, 0f, 1),
        ("Donut", Mode.StackingLayers, 0.34f, 0.36f, 3),
        ("Sushi", Mode.StackingLayers, 0.38f, 0.4f, 2),
        ("Chocolate", Mode.Texture, 0.4f, 0.42f, 1),
        ("Sushi2", Mode.StackingLayers, 0.42f, 0.42f, 2),
        ("Outline_Candy", Mode.Texture, 0.4f, 0.45f, 1),
    };

    private static readonly SKColor Cream = Hex("FFF8EC");
    private static readonly SKColor Waffle = Hex("F1B766");
    private static readonly SKColor Dough = Hex("F4C584");
    private static readonly SKColor Rice = Hex("FFFDF6");
    private static readonly SKColor Nori = Hex("2F4A3A");
    private static readonly SKColor Wood = Hex("D9A066");
    /// <summary>
    /// Taken in turn by k % Length, so the sixth sprinkle is white again.
    /// </summary>
    private static readonly SKColor[] Sprinkles = { Hex("FFFFFF"), Hex("7FD8F2"), Hex("FFE066"), Hex("9BE29B"), Hex("B99CFF") };

    /// <summary>
    /// Adds short, heavy, base, the middle layers, an optional tail and the broken pieces under
    /// Food/food/colour/. The first three bitmaps are kept in variables because the broken pieces
    /// are made from them.
    /// </summary>
    public static void AddAll(Sheet sheet)
    {
        foreach (var f in Foods)
            foreach (var pal in Colors)
            {
                string pre = $"Food/{f.Name}/{pal.Name}/";
                var shortArt = Sprite(136, 136, c => Short(c, f.Name, pal));
                var heavyArt = Sprite(170, 170, c => Heavy(c, f.Name, pal));
                var baseArt = Sprite(150, 150, c => Base(c, f.Name, pal));
                sheet.Add(pre + "short", shortArt);
                sheet.Add(pre + "heavy", heavyArt);
                sheet.Add(pre + "base", baseArt);
                for (int i = 1; i <= f.Mids; i++)
                {
                    // The loop variable is shared by all passes, so the lambda captures a copy
                    // that keeps this layer's number.
                    int k = i;
                    sheet.Add(pre + "mid_" + i, Sprite(136, 110, c => Mid(c, f.Name, pal, k)));
                }
                // Candy, Chocolate and Outline_Candy get a tail, which ThemesJson names as their
                // first middle layer.
                if (f.Mode != Mode.StackingLayers)
                    sheet.Add(pre + "tail", Tail(f.Name, pal));
                // Gives each food and colour its own seed: Donut is index 2, so Brown gets 35 and
                // Pink 39. ThemesJson names broken_1 to broken_6 for each pair, so the result has
                // to hold at least six pieces.
                var broken = Broken.Make(shortArt, baseArt, heavyArt, pal.Main, (uint)(Array.IndexOf(Foods, f) * 16 + (pal.Name == "Pink" ? 7 : 3)));
                // Names count from 1 while the array counts from 0. Each piece brings its own
                // vertical pivot, with the horizontal one fixed at the middle.
                for (int i = 0; i < broken.Length; i++)
                    sheet.Add(pre + "broken_" + (i + 1), broken[i].Bitmap, 0.5f, broken[i].PivotY);
            }
    }

    private static SKBitmap Sprite(int w, int h, Action<SKCanvas> draw) => DrawCentered(w, h, draw);

    // ---------- short notes ----------
    private static void Short(SKCanvas c, string food, Pal p)
    {
        // There is no default case, so an unlisted name draws nothing and raises no error. A new
        // food needs a case here and in Heavy, Base and Mid, plus an arm in Tail if it does not
        // stack.
        switch (food)
        {
            // The cone goes first so that the scoop's drips hang over its rim.
            case "IceCream": Cone(c, 0, 14, 0.78f); Scoop(c, 0, -12, 40, p, 0); break;
            case "Candy": WrappedCandy(c, 1f, p, false); break;
            case "Donut": DonutTop(c, 54, p, 11u, false); break;
            case "Sushi": Nigiri(c, 1f, p); break;
            case "Chocolate": Bar(c, 1f, p, true); break;
            case "Sushi2": MakiTop(c, 52, p, false); break;
            case "Outline_Candy": Lollipop(c, 46, p, false); break;
        }
    }

    private static void Heavy(SKCanvas c, string food, Pal p)
    {
        // The halo is drawn first to lie behind the food. Its radius of 78 leaves 7 pixels to each
        // edge of the 170-pixel sprite.
        Glow(c, 78, p);
        switch (food)
        {
            // The upper scoop sits 38 higher, is slightly smaller and uses swapped colours so the
            // two stay distinct. The cherry comes last to rest on top.
            case "IceCream": Cone(c, 0, 30, 0.85f); Scoop(c, 0, 2, 40, p, 1); Scoop(c, 0, -36, 36, Swap(p), 2); Cherry(c, 8, -76); break;
            case "Candy": WrappedCandy(c, 1.22f, p, true); break;
            case "Donut": DonutTop(c, 64, p, 23u, true); break;
            case "Sushi": Nigiri(c, 1.2f, p); Roe(c, 0, -24, 5); break;
            case "Chocolate": HeartChocolate(c, p); break;
            case "Sushi2": MakiTop(c, 64, p, true); break;
            case "Outline_Candy": StarLollipop(c, p); break;
        }
        // Sparkles come after the food, so they stay visible where they overlap it.
        Sparkle(c, -58, -56, 14);
        Sparkle(c, 60, -34, 10);
        Sparkle(c, 50, 60, 8);
    }

    /// <summary>Soft coloured halo that says "this one is loud".</summary>
    private static void Glow(SKCanvas c, float r, Pal p)
    {
        using var g = FillPaint(SKColors.White);
        // The shader replaces the white paint colour. Opacity drops from 0.85 at the centre to
        // 0.45 at 60 percent of the radius and to 0 at the rim, so the halo has no hard edge.
        g.Shader = SKShader.CreateRadialGradient(new SKPoint(0, 0), r,
            new[] { Alpha(p.Light, 0.85f), Alpha(p.Light, 0.45f), Alpha(p.Light, 0f) }, new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(0, 0, r, g);
        using var ring = StrokePaint(Alpha(SKColors.White, 0.9f), 4);
        // Dashes of 10 with gaps of 12 repeat every 22. At radius 70 the circumference is about
        // 440, which fits twenty repeats almost exactly, so no odd dash shows at the join.
        ring.PathEffect = SKPathEffect.CreateDash(new[] { 10f, 12f }, 0);
        c.DrawCircle(0, 0, r - 8, ring);
    }

    /// <summary>
    /// Makes the contrasting layer: the light tone becomes the body and the old body colour becomes
    /// the deep tone. Name is kept, so name checks still see the same lane. Swapping twice does not
    /// give back the first palette, because Light is lightened anew.
    /// </summary>
    private static Pal Swap(Pal p) => p with { Main = p.Light, Light = Lighten(p.Light, 0.5f), Deep = p.Main };

    public static void Sparkle(SKCanvas c, float x, float y, float r)
    {
        using var s = new SKPath();
        s.MoveTo(x, y - r);
        // Using the centre as the control point of all four curves pulls the sides inward, which
        // makes a four-pointed star with its tips r away.
        s.QuadTo(x, y, x + r, y);
        s.QuadTo(x, y, x, y + r);
        s.QuadTo(x, y, x - r, y);
        s.QuadTo(x, y, x, y - r);
        s.Close();
        // The outline goes under the fill, which hides its inner half and leaves about 2 pixels
        // showing.
        Stroke(c, s, Alpha(OutlineOf(Hex("FFE27A")), 0.9f), 4);
        Fill(c, s, Hex("FFF3B0"));
    }

    // ---------- long notes ----------
    private static void Base(SKCanvas c, string food, Pal p)
    {
        switch (food)
        {
            // rimOnly keeps just the lower part of the scoop, so the cone's mouth is edged with
            // ice cream and no dome rises from the base.
            case "IceCream": Cone(c, 0, 6, 1.15f); Scoop(c, 0, -44, 42, p, 0, rimOnly: true); break;
            case "Candy": WrappedCandy(c, 1f, p, false); break;
            case "Donut": DonutSide(c, 0, 10, 1.12f, p, 5u); break;
            case "Sushi": Geta(c); break;
            case "Chocolate": Bar(c, 1.05f, p, true); break;
            case "Sushi2": SoyDish(c, p); break;
            case "Outline_Candy": Lollipop(c, 50, p, false); break;
        }
    }

    private static void Mid(SKCanvas c, string food, Pal p, int i)
    {
        // i counts from 1 to the food's Mids. Where a case tests for i == 2, the second layer
        // differs, so a three-layer food reads main, swapped, main.
        switch (food)
        {
            // i - 1 is the topping number: layer 1 is plain, layer 2 has sprinkles and layer 3 has
            // the white drizzle.
            case "IceCream": Scoop(c, 0, 4, 44, i == 2 ? Swap(p) : p, i - 1); break;
            case "Candy": HardCandy(c, p); break;
            case "Donut": DonutSide(c, 0, 4, 1f, i == 2 ? Swap(p) : p, (uint)(i * 17)); break;
            // Nigiri takes no position, so the canvas itself is moved down by 6. Nothing is drawn
            // after it in this sprite that the shift could disturb.
            case "Sushi": c.Translate(0, 6); Nigiri(c, i == 2 ? 0.95f : 0.9f, p); break;
            case "Chocolate": ChocoSquare(c, p); break;
            case "Sushi2": MakiSide(c, i == 2 ? Swap(p) : p); break;
            case "Outline_Candy": OutlineDrop(c, p); break;
        }
    }

    /// <summary>Tails are stretched along their length by the game, so they only carry features that survive stretching.</summary>
    private static SKBitmap Tail(string food, Pal p) => food switch
    {
        // the sour-candy line tiles its texture along the line: draw one seamless repeat, length along x
        "Candy" => Draw(128, 64, c =>
        {
            using var band = RoundRect(-8, 6, 144, 52, 26);
            Fill(c, band, OutlineOf(p.Main));
            // Inset by 5 at the top and bottom, so the darker band beneath shows as a 5-pixel
            // outline along both long sides.
            using var inner = RoundRect(-8, 11, 144, 42, 21);
            Fill(c, inner, p.Main);
            Ink.Inside(c, inner, () =>
            {
                // Starts at -1 because the stripes lean right by 28 pixels: that stripe has its
                // foot at x -42 to -24, off the bitmap, but its top reaches from -14 to 4 and
                // shows in the corner.
                for (int k = -1; k < 4; k++)
                {
                    using var st = new SKPath();
                    float x = k * 42;
                    st.MoveTo(x, 60); st.LineTo(x + 18, 60); st.LineTo(x + 46, 4); st.LineTo(x + 28, 4); st.Close();
                    Fill(c, st, p.Light);
                }
                Fill(c, RoundRect(-8, 14, 144, 8, 4), Alpha(SKColors.White, 0.45f));
                // The ranges keep the sugar dots clear of the bitmap's ends and inside the
                // coloured band, which runs from y = 11 to 53.
                var rng = new Rng(5);
                for (int k = 0; k < 14; k++)
                    Dot(c, rng.Range(4, 124), rng.Range(20, 48), 2.2f, Alpha(SKColors.White, 0.85f));
            });
        }),
        // stretched to the note's length: a straight band with no end caps, so any length looks right
        "Chocolate" => Draw(96, 64, c =>
        {
            // The outline spans x 12 to 84 and the fill 17 to 79, leaving 5 pixels on each side
            // and none at the ends.
            Fill(c, SKRect.Create(12, 0, 72, 64).ToPath(), OutlineOf(p.Main));
            using var fp = FillPaint(p.Main);
            // The gradient runs across the width and does not change with y, so stretching the
            // band lengthwise leaves the shading intact.
            fp.Shader = SKShader.CreateLinearGradient(new SKPoint(17, 0), new SKPoint(79, 0),
                new[] { Lighten(p.Main, 0.15f), p.Main, p.Deep }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(17, 0, 62, 64, fp);
            Fill(c, SKRect.Create(28, 0, 9, 64).ToPath(), Alpha(SKColors.White, 0.4f));
            Fill(c, SKRect.Create(60, 0, 5, 64).ToPath(), Alpha(p.Deep, 0.6f));
        }),
        _ => Draw(80, 64, c =>
        {
            // the lollipop ribbon: white core, coloured edges
            Fill(c, SKRect.Create(14, 0, 52, 64).ToPath(), p.Main);
            // The white core covers x 24 to 56 of a band from 14 to 66, which leaves 10 pixels of
            // colour at each edge. This arm also serves any food name not listed above.
            Fill(c, SKRect.Create(24, 0, 32, 64).ToPath(), SKColors.White);
            Fill(c, SKRect.Create(34, 0, 8, 64).ToPath(), Alpha(p.Light, 0.9f));
        }),
    };

    // ---------- the foods ----------
    private static void Cone(SKCanvas c, float x, float y, float s)
    {
        // Everything is measured from (x, y) and scaled by s: the rim lies 26 above and the tip
        // about 53 below. At y = 14 and s = 0.78 that is roughly -6 and 55.
        using var cone = new SKPath();
        cone.MoveTo(x - 34 * s, y - 26 * s);
        cone.LineTo(x + 34 * s, y - 26 * s);
        cone.LineTo(x + 4 * s, y + 50 * s);
        cone.QuadTo(x, y + 56 * s, x - 4 * s, y + 50 * s);
        cone.Close();
        using var rc = RoundCorners(cone, 8 * s);
        Blob(c, rc, Waffle, 5, 0.3f);
        Ink.Inside(c, rc, () =>
        {
            using var lp = StrokePaint(Alpha(Darken(Waffle, 0.25f), 0.8f), 3.5f);
            // Seven lines in each direction, 18 * s apart, cross to make the waffle grid. They run
            // past the cone's edges so the pattern reaches its whole surface, which is why they
            // are drawn inside its path.
            for (int k = -3; k <= 3; k++)
            {
                c.DrawLine(x + k * 18 * s - 40 * s, y - 30 * s, x + k * 18 * s + 40 * s, y + 60 * s, lp);
                c.DrawLine(x + k * 18 * s + 40 * s, y - 30 * s, x + k * 18 * s - 40 * s, y + 60 * s, lp);
            }
        });
    }

    /// <summary>
    /// topping 0 is plain, 1 adds sprinkles and 2 adds a white drizzle. rimOnly returns before the
    /// toppings, so the number has no effect there.
    /// </summary>
    private static void Scoop(SKCanvas c, float x, float y, float r, Pal p, int topping, bool rimOnly = false)
    {
        using var sc = new SKPath();
        // round top, wavy drip skirt at the bottom
        sc.MoveTo(x - r, y + r * 0.35f);
        // The control points lie 1.15 * r up, but the curve itself peaks at about 0.78 * r, so a
        // scoop of radius 40 rises 31 above y.
        sc.CubicTo(x - r * 1.05f, y - r * 1.15f, x + r * 1.05f, y - r * 1.15f, x + r, y + r * 0.35f);
        int waves = 4;
        for (int k = 0; k < waves; k++)
        {
            // The waves run from right to left because the dome ended on the right. With r = 40
            // each is 20 wide, and the fourth ends at x - 40, where the path began.
            float x0 = x + r - k * 2 * r / waves, x1 = x0 - 2 * r / waves;
            // Long and short drips alternate. The curve reaches half the control point's depth, so
            // r = 40 gives drips of about 8 and 4 pixels.
            float dip = k % 2 == 0 ? r * 0.42f : r * 0.22f;
            sc.QuadTo((x0 + x1) / 2, y + r * 0.35f + dip, x1, y + r * 0.35f);
        }
        sc.Close();
        if (rimOnly)
        {
            c.Save();
            // Cuts the dome off just above y and keeps the skirt. The surrounding Save and Restore
            // stop the clip from affecting later shapes.
            c.ClipRect(new SKRect(x - r * 2, y - r * 0.1f, x + r * 2, y + r * 2));
            Blob(c, sc, p.Main, 5, 0f);
            c.Restore();
            return;
        }
        Blob(c, sc, p.Main, 5, 0.5f);
        var rng = new Rng((uint)(topping * 31 + 7));
        if (topping == 1)
            for (int k = 0; k < 9; k++)
            {
                // A random angle and distance, flattened to 60 percent in height and raised by 0.2
                // * r, hold the sprinkle centres between -0.62 * r and 0.22 * r, above the drips
                // at 0.35 * r.
                float a = rng.Range(0, 6.28f), d = rng.Range(0, r * 0.7f);
                float sx = x + MathF.Cos(a) * d, sy = y - r * 0.2f + MathF.Sin(a) * d * 0.6f;
                Line2(c, sx - 4, sy - 2, sx + 4, sy + 2, Sprinkles[k % Sprinkles.Length], 5);
            }
        if (topping == 2)
        {
            using var dr = new SKPath();
            dr.MoveTo(x - r * 0.7f, y - r * 0.3f);
            dr.CubicTo(x - r * 0.2f, y - r * 0.8f, x + r * 0.2f, y + r * 0.1f, x + r * 0.7f, y - r * 0.4f);
            Stroke(c, dr, Alpha(SKColors.White, 0.9f), 6);
        }
    }

    private static void Cherry(SKCanvas c, float x, float y)
    {
        using var stem = new SKPath();
        // The stem starts inside the circle that the fruit will fill, so drawing it first hides
        // its lower end.
        stem.MoveTo(x, y - 4); stem.QuadTo(x + 4, y - 22, x + 16, y - 28);
        Stroke(c, stem, Hex("5E8C3A"), 4);
        using var ch = Circle(x, y + 4, 12);
        Blob(c, ch, Hex("F0384F"), 4, 0.7f);
    }

    private static void WrappedCandy(SKCanvas c, float s, Pal p, bool fancy)
    {
        // side mirrors one wing to the left and right. The wings start 26 * s from the centre,
        // inside the ball's radius of 34 * s, so the ball drawn afterwards covers where they join.
        foreach (var side in new[] { -1f, 1f })
        {
            using var w = new SKPath();
            w.MoveTo(side * 26 * s, -8 * s);
            w.LineTo(side * 62 * s, -28 * s);
            w.QuadTo(side * 54 * s, 0, side * 62 * s, 28 * s);
            w.LineTo(side * 26 * s, 8 * s);
            w.Close();
            using var rw = RoundCorners(w, 6 * s);
            Blob(c, rw, p.Light, 4.5f, 0.3f);
            using var fl = StrokePaint(Alpha(OutlineOf(p.Light), 0.6f), 3);
            c.DrawLine(side * 34 * s, -6 * s, side * 54 * s, -16 * s, fl);
            c.DrawLine(side * 34 * s, 6 * s, side * 54 * s, 16 * s, fl);
        }
        using var ball = Circle(0, 0, 34 * s);
        Blob(c, ball, p.Main, 5, 0.5f);
        Ink.Inside(c, ball, () =>
        {
            // Each arc is the right-hand 120 degrees of a tall oval, moved 34 * s per step, which
            // makes the stripes look wrapped around a round sweet.
            using var sw = StrokePaint(Alpha(SKColors.White, 0.75f), 7 * s);
            for (int k = 0; k < 3; k++)
                c.DrawArc(new SKRect(-60 * s + k * 34 * s, -40 * s, k * 34 * s - 6 * s, 40 * s), -60, 120, false, sw);
        });
        if (fancy)
        {
            using var bow = Star(0, -36 * s, 14, 7, 5);
            Blob(c, bow, Hex("FFE066"), 3, 0.5f);
        }
    }

    private static void HardCandy(SKCanvas c, Pal p)
    {
        // Smaller than the base's ball and without wings. AddAll stores it as Candy's mid_1, which
        // the theme lists under stackingMidSprites, not as the normal middle layer.
        using var ball = Oval(0, 0, 40, 30);
        Blob(c, ball, p.Main, 5, 0.6f);
        Ink.Inside(c, ball, () => Fill(c, Oval(0, 8, 30, 12), Alpha(p.Light, 0.7f)));
    }

    private static void DonutTop(SKCanvas c, float r, Pal p, uint seed, bool fancy)
    {
        // With the even-odd rule the inner circle becomes a hole. Under the default rule two
        // circles drawn the same way would fill in solid.
        using var ring = new SKPath { FillType = SKPathFillType.EvenOdd };
        ring.AddCircle(0, 0, r);
        ring.AddCircle(0, 0, r * 0.32f);
        Blob(c, ring, Dough, 5, 0.2f);
        using var icing = new SKPath { FillType = SKPathFillType.EvenOdd };
        int n = 10;
        // The point k = 10 falls on the first one again. n has to be even, so that the alternating
        // radii match where the wavy edge closes.
        for (int k = 0; k <= n; k++)
        {
            double a = k * Math.PI * 2 / n;
            float rr = r * (k % 2 == 0 ? 0.86f : 0.78f);
            var pt = new SKPoint((float)Math.Cos(a) * rr, (float)Math.Sin(a) * rr);
            if (k == 0) icing.MoveTo(pt); else icing.LineTo(pt);
        }
        icing.Close();
        // The icing's hole is wider than the dough's (0.42 against 0.32 of r), so a ring of bare
        // dough shows around the middle.
        icing.AddCircle(0, 0, r * 0.42f);
        using var ri = RoundCorners(icing, r * 0.2f);
        Blob(c, ri, p.Main, 3.5f, 0.45f, p.Deep);
        var rng = new Rng(seed);
        for (int k = 0; k < (fancy ? 16 : 11); k++)
        {
            // Keeps sprinkle centres on the icing, which runs from 0.42 * r to at least about 0.78
            // * r.
            float a = rng.Range(0, 6.28f), d = rng.Range(r * 0.5f, r * 0.74f);
            // Half a turn covers every slant, since a sprinkle looks the same when reversed.
            float sx = MathF.Cos(a) * d, sy = MathF.Sin(a) * d, t = rng.Range(0, 3.14f);
            Line2(c, sx - MathF.Cos(t) * 4, sy - MathF.Sin(t) * 4, sx + MathF.Cos(t) * 4, sy + MathF.Sin(t) * 4, Sprinkles[k % Sprinkles.Length], 4.5f);
        }
        if (fancy)
        {
            using var dz = new SKPath();
            // Six curves of 0.27 * r each carry the drizzle from -0.8 * r to 0.82 * r, bending up
            // and down by turns.
            dz.MoveTo(-r * 0.8f, -r * 0.1f);
            for (int k = 0; k < 6; k++)
                dz.QuadTo(-r * 0.8f + (k + 0.5f) * r * 0.27f, (k % 2 == 0 ? -1 : 1) * r * 0.5f, -r * 0.8f + (k + 1) * r * 0.27f, -r * 0.1f);
            Stroke(c, dz, Alpha(Cream, 0.9f), 4);
        }
    }

    private static void DonutSide(SKCanvas c, float x, float y, float s, Pal p, uint seed)
    {
        // Half sizes: at s = 1 the donut is 112 wide and 52 high, and the corner radius h makes
        // its ends fully round.
        float w = 56 * s, h = 26 * s;
        using var body = RoundRect(x - w, y - h, w * 2, h * 2, h);
        Blob(c, body, Dough, 5, 0.15f);
        using var ic = new SKPath();
        ic.MoveTo(x - w, y - 2);
        ic.CubicTo(x - w, y - h * 1.3f, x + w, y - h * 1.3f, x + w, y - 2);
        // Five drips of 0.4 * w each cover the full width of 2 * w, going from right to left to
        // meet the path's start. Changing the count means changing that step too.
        for (int k = 0; k < 5; k++)
        {
            float x0 = x + w - k * w * 0.4f, x1 = x0 - w * 0.4f;
            ic.QuadTo((x0 + x1) / 2, y + (k % 2 == 0 ? h * 0.55f : h * 0.15f), x1, y - 2);
        }
        ic.Close();
        Blob(c, ic, p.Main, 3.5f, 0.5f, p.Deep);
        // The base passes 5 and the middle layers 17, 34 and 51, so stacked donuts get different
        // seeds for their sprinkles.
        var rng = new Rng(seed + 3);
        for (int k = 0; k < 7; k++)
        {
            float sx = x + rng.Range(-w * 0.7f, w * 0.7f), sy = y - h * 0.55f + rng.Range(-4, 6);
            Line2(c, sx - 4, sy, sx + 4, sy + 1, Sprinkles[k % Sprinkles.Length], 4.5f);
        }
    }

    private static void Nigiri(SKCanvas c, float s, Pal p)
    {
        // Rice, fish and belt are drawn from the bottom up, each covering part of the one before.
        using var rice = RoundRect(-48 * s, -6 * s, 96 * s, 40 * s, 18 * s);
        Blob(c, rice, Rice, 5, 0.2f);
        Ink.Inside(c, rice, () =>
        {
            var rng = new Rng(9);
            for (int k = 0; k < 14; k++)
            {
                // Positions grow with s but the grain size is fixed, so larger pieces have the
                // same grains spread further apart.
                float gx = rng.Range(-44, 44) * s, gy = rng.Range(4, 30) * s;
                using var gp = StrokePaint(Alpha(Hex("D8CDB8"), 0.8f), 3);
                c.DrawOval(new SKRect(gx - 4, gy - 2, gx + 4, gy + 2), gp);
            }
        });
        using var fish = new SKPath();
        fish.MoveTo(-58 * s, -4 * s);
        fish.CubicTo(-40 * s, -36 * s, 30 * s, -34 * s, 58 * s, -14 * s);
        fish.CubicTo(62 * s, -6 * s, 56 * s, 4 * s, 46 * s, 4 * s);
        fish.CubicTo(20 * s, -6 * s, -30 * s, 8 * s, -58 * s, -4 * s);
        fish.Close();
        Blob(c, fish, p.Main, 5, 0.5f);
        Ink.Inside(c, fish, () =>
        {
            using var st = StrokePaint(Alpha(p.Light, 0.85f), 5 * s);
            // Five slanted stripes, 22 * s apart, extend past the fish and are drawn inside its
            // path, so they follow its outline.
            for (int k = -2; k <= 2; k++)
                c.DrawLine(k * 22 * s - 10 * s, -34 * s, k * 22 * s + 8 * s, 6 * s, st);
        });
        // nori belt
        using var belt = RoundRect(-9 * s, -26 * s, 18 * s, 58 * s, 4 * s);
        // Comes last because the belt has to lie over both the fish and the rice.
        Blob(c, belt, Nori, 3.5f, 0f);
    }

    private static void Roe(SKCanvas c, float x, float y, int n)
    {
        for (int k = 0; k < n; k++)
        {
            // Beads sit 10 apart, with every second one 8 higher. The start at x - 20 centres a
            // row of five, so another count would sit to one side.
            using var d = Circle(x - 20 + k * 10, y - (k % 2) * 8, 7);
            Blob(c, d, Hex("FF8A3D"), 2.5f, 0.8f);
        }
    }

    private static void Geta(SKCanvas c)
    {
        using var board = RoundRect(-66, -16, 132, 30, 10);
        Blob(c, board, Wood, 5, 0.3f);
        using var grain = StrokePaint(Alpha(Darken(Wood, 0.3f), 0.5f), 3);
        c.DrawLine(-50, -4, 10, -4, grain);
        c.DrawLine(20, 4, 54, 4, grain);
        foreach (var x in new[] { -44f, 44f })
        {
            // Each leg begins at y = 12 while the board ends at 14, so they overlap and no gap
            // shows.
            using var leg = RoundRect(x - 10, 12, 20, 22, 5);
            Blob(c, leg, Darken(Wood, 0.15f), 5, 0f);
        }
    }

    private static void Bar(SKCanvas c, float s, Pal p, bool wrapper)
    {
        // Half sizes, so the bar spans -w to w and -h to h.
        float w = 44 * s, h = 54 * s;
        using var bar = RoundRect(-w, -h, w * 2, h * 2, 12 * s);
        Blob(c, bar, p.Main, 5, 0.2f);
        using var seg = StrokePaint(p.Deep, 4);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 2; col++)
            {
                // At s = 1 the squares are 32 wide and start at x = -36 and 4, which leaves 8 at
                // both sides and 8 between them. Three rows share the height of 92, about 30.7
                // each, less a gap of 4.
                var r = SKRect.Create(-w + 8 * s + col * (w - 4 * s), -h + 8 * s + row * (h * 2 - 16 * s) / 3, w - 12 * s, (h * 2 - 16 * s) / 3 - 4 * s);
                using var sq = new SKPath();
                sq.AddRoundRect(new SKRoundRect(r, 5 * s, 5 * s));
                Fill(c, sq, Lighten(p.Main, 0.12f));
                Fill(c, RoundRect(r.Left + 4, r.Top + 3, r.Width - 8, 5, 2.5f), Alpha(SKColors.White, 0.35f));
            }
        if (wrapper)
        {
            using var wr = new SKPath();
            // The paper is 4 wider than the bar on each side and hides its lower part. Its top
            // edge slopes from 0.15 * h on the left to 0.02 * h on the right.
            wr.MoveTo(-w - 4, h * 0.15f);
            wr.LineTo(w + 4, h * 0.02f);
            wr.LineTo(w + 4, h + 4);
            wr.LineTo(-w - 4, h + 4);
            wr.Close();
            using var rw = RoundCorners(wr, 8);
            // Any palette not named Pink gets yellow paper, so a third colour would look like
            // Brown here and in the star.
            var paper = p.Name == "Pink" ? Hex("FFFFFF") : Hex("FFD46B");
            Blob(c, rw, paper, 5, 0.3f);
            using var star = Star(0, h * 0.56f, 14 * s, 6 * s);
            Fill(c, star, p.Name == "Pink" ? p.Main : Hex("E8862E"));
        }
    }

    private static void HeartChocolate(SKCanvas c, Pal p)
    {
        using var h = Heart(0, 4, 128);
        Blob(c, h, p.Main, 5, 0.5f);
        using var inner = Heart(0, 2, 96);
        Stroke(c, inner, Alpha(p.Light, 0.9f), 5);
        using var bow = new SKPath();
        bow.MoveTo(0, -18); bow.LineTo(-26, -36); bow.LineTo(-26, -4); bow.Close();
        // The second triangle mirrors the first and meets it at (0, -18), where the knot is drawn
        // last to cover the joint.
        bow.MoveTo(0, -18); bow.LineTo(26, -36); bow.LineTo(26, -4); bow.Close();
        using var rb = RoundCorners(bow, 5);
        Blob(c, rb, Hex("FFE066"), 4, 0.4f);
        using var knot = Circle(0, -18, 7);
        Blob(c, knot, Hex("FFD040"), 3, 0.3f);
    }

    private static void ChocoSquare(SKCanvas c, Pal p)
    {
        using var sq = RoundRect(-40, -30, 80, 60, 12);
        Blob(c, sq, p.Main, 5, 0.2f);
        using var top = RoundRect(-30, -22, 60, 44, 8);
        Fill(c, top, Lighten(p.Main, 0.12f));
        Fill(c, RoundRect(-24, -18, 48, 7, 3.5f), Alpha(SKColors.White, 0.35f));
    }

    private static void MakiTop(SKCanvas c, float r, Pal p, bool fancy)
    {
        using var nori = Circle(0, 0, r);
        // The heavy roll is inside out, with rice on the rim, roe, a nori ring and rice again. The
        // plain one is a nori disc whose rim shows around the rice.
        Blob(c, nori, fancy ? Rice : Nori, 5, 0.25f);
        if (fancy)
        {
            var rng = new Rng(4);
            for (int k = 0; k < 18; k++)
            {
                // Places the roe on the outer rice: with r = 64 it lies about 51 to 60 from the
                // centre, outside the nori ring at 45.
                float a = rng.Range(0, 6.28f), d = rng.Range(r * 0.8f, r * 0.94f);
                Dot(c, MathF.Cos(a) * d, MathF.Sin(a) * d, 5, Hex("FF8A3D"));
            }
            using var ring = StrokePaint(Nori, 7);
            c.DrawCircle(0, 0, r * 0.7f, ring);
        }
        using var rice = Circle(0, 0, fancy ? r * 0.64f : r * 0.8f);
        Fill(c, rice, Rice);
        Ink.Inside(c, rice, () =>
        {
            var rng = new Rng(2);
            using var gp = StrokePaint(Alpha(Hex("D8CDB8"), 0.8f), 2.5f);
            for (int k = 0; k < 16; k++)
            {
                // The grains stay away from the middle, where the filling will cover the rice. On
                // the heavy roll the range goes beyond the rice's 0.64 * r, so drawing inside its
                // path matters.
                float a = rng.Range(0, 6.28f), d = rng.Range(r * 0.4f, r * 0.75f);
                float gx = MathF.Cos(a) * d, gy = MathF.Sin(a) * d;
                c.DrawOval(new SKRect(gx - 4, gy - 2, gx + 4, gy + 2), gp);
            }
        });
        using var fill = new SKPath();
        fill.AddRoundRect(new SKRoundRect(new SKRect(-r * 0.36f, -r * 0.3f, r * 0.36f, r * 0.3f), r * 0.14f, r * 0.14f));
        Blob(c, fill, p.Main, 3.5f, 0.4f, p.Deep);
        using var cuc = Circle(r * 0.16f, r * 0.12f, r * 0.11f);
        Blob(c, cuc, Hex("7CCB5A"), 2.5f, 0.3f);
    }

    private static void MakiSide(SKCanvas c, Pal p)
    {
        using var body = RoundRect(-46, -22, 92, 56, 14);
        Blob(c, body, Nori, 5, 0.15f);
        // The oval sits across the body's top edge at y = -22, so the roll seems to be seen from
        // slightly above.
        using var top = Oval(0, -22, 46, 18);
        Blob(c, top, Rice, 4, 0f, OutlineOf(Nori));
        using var fill = Oval(0, -22, 16, 7);
        Fill(c, fill, p.Main);
        Dot(c, 9, -20, 4, Hex("7CCB5A"));
    }

    private static void SoyDish(SKCanvas c, Pal p)
    {
        using var dish = Oval(0, 6, 64, 28);
        Blob(c, dish, Hex("FFFFFF"), 5, 0.2f, OutlineOf(Hex("C9C3D6")));
        using var sauce = Oval(0, 4, 46, 16);
        Fill(c, sauce, Hex("6A3A2A"));
        Fill(c, Oval(-14, 0, 14, 4), Alpha(SKColors.White, 0.4f));
        using var band = StrokePaint(p.Main, 5);
        // Skia measures angles clockwise from the right, so 20 to 160 degrees follows the lower,
        // front side of the dish.
        c.DrawArc(new SKRect(-58, -18, 58, 30), 20, 140, false, band);
    }

    private static void Lollipop(SKCanvas c, float r, Pal p, bool big)
    {
        // the outline theme: white sweets, bold coloured line, no shading
        using var stick = RoundRect(-6, 0, 12, r + 22, 6);
        Fill(c, stick, p.Main);
        // A white core of 4 in a stick of 12 leaves 4 pixels of colour on each side.
        Fill(c, RoundRect(-2, 2, 4, r + 16, 2), SKColors.White);
        using var head = Circle(0, -6, r);
        Fill(c, head, SKColors.White);
        Stroke(c, head, p.Main, 8);
        using var sp = new SKPath();
        for (int k = 0; k <= 80; k++)
        {
            // The spiral makes 2.2 turns and ends 12 inside the head's radius. The head's line
            // reaches 4 inward and the spiral's 3 outward, so 5 pixels of white stay between them.
            float t = k / 80f, a = t * 6.28f * 2.2f, rr = t * (r - 12);
            var pt = new SKPoint(MathF.Cos(a) * rr, -6 + MathF.Sin(a) * rr);
            if (k == 0) sp.MoveTo(pt); else sp.LineTo(pt);
        }
        Stroke(c, sp, p.Main, 6);
        _ = big;
    }

    private static void StarLollipop(SKCanvas c, Pal p)
    {
        using var stick = RoundRect(-6, 14, 12, 62, 6);
        Fill(c, stick, p.Main);
        using var st = Star(0, -4, 66, 32);
        Fill(c, st, SKColors.White);
        Stroke(c, st, p.Main, 8);
        // Drawn over the white star as a second, lighter line that echoes the outline.
        using var inner = Star(0, -2, 38, 18);
        Stroke(c, inner, p.Light, 6);
    }

    private static void OutlineDrop(SKCanvas c, Pal p)
    {
        using var d = Circle(0, 0, 34);
        Fill(c, d, SKColors.White);
        Stroke(c, d, p.Main, 8);
        Dot(c, -10, -10, 7, p.Light);
    }

    // ---------- theme data ----------
    public static string ThemesJson()
    {
        // Builds the JSON by hand, one object per food in the order of Foods, so commas and
        // brackets have to be kept right here.
        var sb = new StringBuilder("{\n  \"themes\": [\n");
        for (int fi = 0; fi < Foods.Length; fi++)
        {
            var f = Foods[fi];
            // Must give the same prefix as AddAll, or the theme would name sprites that are not in
            // the sheet.
            string Pre(Pal p) => $"Food/{f.Name}/{p.Name}/";
            string List(Func<Pal, string> pick) => "[" + string.Join(", ", Colors.Select(p => Str(pick(p)))) + "]";
            // Stacking foods list their layers, so IceCream gives mid_1 to mid_3. The other modes
            // put the tail first, so Chocolate gives just its tail.
            string Mids(Pal p) => "[" + string.Join(", ", Enumerable.Range(1, f.Mids).Select(i => Str(Pre(p) + (f.Mode == Mode.StackingLayers ? "mid_" + i : i == 1 ? "tail" : "mid_" + i)))) + "]";
            sb.Append("    {\n");
            sb.Append("      \"food\": ").Append(Str(f.Name)).Append(",\n");
            sb.Append("      \"midLayerMode\": ").Append(Str(f.Mode.ToString())).Append(",\n");
            sb.Append("      \"baseOffset\": ").Append(F(f.BaseOffset)).Append(",\n");
            sb.Append("      \"stackOffset\": ").Append(F(f.StackOffset)).Append(",\n");
            sb.Append("      \"ShortNoteSprites\": ").Append(List(p => Pre(p) + "short")).Append(",\n");
            sb.Append("      \"HeavyShortNoteSprites\": ").Append(List(p => Pre(p) + "heavy")).Append(",\n");
            sb.Append("      \"BaseLayerSprites\": ").Append(List(p => Pre(p) + "base")).Append(",\n");
            sb.Append("      \"BrownMidLayerSprites\": ").Append(Mids(Colors[0])).Append(",\n");
            sb.Append("      \"PinkMidLayerSprites\": ").Append(Mids(Colors[1])).Append(",\n");
            sb.Append("      \"stackingMidSprites\": {\"Brown\": ").Append(StackMids(f, Colors[0])).Append(", \"Pink\": ").Append(StackMids(f, Colors[1])).Append("},\n");
            // Pieces 1 to 3 go here and 4 to 6 under crumbSprites. Each list holds Brown's three
            // before Pink's three.
            sb.Append("      \"BrokenSprites\": [")
              .Append(string.Join(", ", Colors.SelectMany(p => new[] { 1, 2, 3 }.Select(i => Str(Pre(p) + "broken_" + i)))))
              .Append("],\n");
            sb.Append("      \"crumbSprites\": [")
              .Append(string.Join(", ", Colors.SelectMany(p => new[] { 4, 5, 6 }.Select(i => Str(Pre(p) + "broken_" + i)))))
              .Append("],\n");
            sb.Append("      \"EatVFXShot\": [\"Fx/eat_normal/Brown\", \"Fx/eat_normal/Pink\"],\n");
            sb.Append("      \"EatVFXStrong\": [\"Fx/eat_heavy/Brown\", \"Fx/eat_heavy/Pink\"],\n");
            sb.Append("      \"EatVFXLong\": [\"Fx/eat_long/Brown\", \"Fx/eat_long/Pink\"],\n");
            // Text takes the deep tone, so Brown is written as #6E3B22.
            sb.Append("      \"BrownTextColor\": ").Append(Str("#" + Hex6(Colors[0].Deep))).Append(",\n");
            sb.Append("      \"PinkTextColor\": ").Append(Str("#" + Hex6(Colors[1].Deep))).Append(",\n");
            sb.Append("      \"shopIcon\": ").Append(Str($"Shop/food_{f.Name}")).Append('\n');
            // JSON allows no comma after the last element, so the final food closes without one.
            sb.Append(fi + 1 < Foods.Length ? "    },\n" : "    }\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Names the drawn middle layers in every mode, unlike Mids, which puts the tail first for
    /// foods that do not stack. AddAll draws these layers for all foods, so the names exist.
    /// </summary>
    private static string StackMids((string Name, Mode Mode, float StackOffset, float BaseOffset, int Mids) f, Pal p)
        => "[" + string.Join(", ", Enumerable.Range(1, f.Mids).Select(i => Str($"Food/{f.Name}/{p.Name}/mid_{i}"))) + "]";

    /// <summary>
    /// Two digits per channel keep the leading zero, so 10 becomes 0A. Alpha is left out.
    /// </summary>
    private static string Hex6(SKColor c) => $"{c.Red:X2}{c.Green:X2}{c.Blue:X2}";
}
