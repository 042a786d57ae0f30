/*
 * Draws each skin as a set of separate part sprites and can paste them together again into one
 * picture. AddAll crosses Skins with Parts: BoundsOf gives the crop, Part makes the bitmap and its
 * pivot, and DrawPart picks the painter. The painters share one set of design coordinates, so ink
 * outside the BoundsOf rectangle is lost and a changed outline must be checked against it.
 * Composite reads the sprites back by name and places them by pivot, so AddAll has to run on that
 * sheet first. Tables, bounds and painters are tied together only by the part name strings.
 */
using SkiaSharp;
using static ArtForge.Ink;

namespace ArtForge;

/// <summary>
/// The cats: one skeleton of parts, every skin drawn on the same outlines so a skin swap never moves a joint.
/// Parts are designed in "cat space": origin at the point where the cat sits on its shelf, y down, drawn
/// at <see cref="K"/> × design pixels so the finished cat is about 2.6 world units tall.
/// </summary>
public static class CatArt
{
    /// <summary>
    /// Part bitmaps and the layout in Composite both scale by this, so the two stay aligned when it
    /// changes. A shadow crop of 240 × 48 design pixels becomes 192 × 39 bitmap pixels, 38.4 being
    /// rounded up.
    /// </summary>
    public const float K = 0.8f;

    /// <summary>
    /// Chooses which areas take the Marking, Belly or Second colour. The painters test it one by
    /// one, so a new pattern falls back to plain fur wherever no case is added for it.
    /// </summary>
    public enum Pattern { Plain, Tabby, Calico, Panda, Tuxedo }
    /// <summary>
    /// Extras are painted into the head sprite, so they follow the head bone and only the head's
    /// bounds have to grow for them.
    /// </summary>
    public enum Extra { None, SantaHat, Antlers }

    /// <summary>
    /// Second is read only for the Calico pattern, where it is unwrapped without a check: a Calico
    /// skin without it throws while its parts are drawn. The painters use Marking for Tabby, Calico
    /// and Panda only.
    /// </summary>
    public sealed record Skin(string Name, SKColor Fur, SKColor Belly, SKColor Marking, SKColor InnerEar,
        SKColor Eye, SKColor Nose, Pattern Pattern, Extra Extra = Extra.None, SKColor? Second = null);

    /// <summary>
    /// The name goes into the sprite names, as in "Cat/White_Cat/head", and is what Composite
    /// expects as its skin argument, so renaming a skin changes its lookups too.
    /// </summary>
    public static readonly Skin[] Skins =
    {
        new("White_Cat", Hex("FFFFFF"), Hex("FFF4F4"), Hex("E9E2EC"), Hex("FFB3C6"), Hex("5AB7FF"), Hex("FF8FA8"), Pattern.Plain),
        new("Brown_Cat", Hex("B9825A"), Hex("F1D9C0"), Hex("8A5A3C"), Hex("F5B0A8"), Hex("6BC46B"), Hex("E0707E"), Pattern.Tabby),
        new("Black_Cat", Hex("3E3648"), Hex("5A5066"), Hex("2C2634"), Hex("C98AA6"), Hex("FFD23F"), Hex("D77A94"), Pattern.Plain),
        new("Yellow_Cat", Hex("FFD45C"), Hex("FFF1C2"), Hex("F2AE2E"), Hex("FFB8A0"), Hex("4FA8E8"), Hex("F08080"), Pattern.Tabby),
        new("Santa_Cat", Hex("FFF6EA"), Hex("FFFFFF"), Hex("EED9C4"), Hex("FFB3C6"), Hex("4CAF7A"), Hex("FF7F96"), Pattern.Plain, Extra.SantaHat),
        new("Reindeer_Cat", Hex("C9966B"), Hex("F6E3CF"), Hex("9C6B45"), Hex("F2B6A0"), Hex("7A5230"), Hex("F0414F"), Pattern.Plain, Extra.Antlers),
        new("Orange_Cat", Hex("FF9E45"), Hex("FFE8CF"), Hex("E8702A"), Hex("FFB4A2"), Hex("7BC950"), Hex("EE7A86"), Pattern.Tabby),
        new("Grey_Cat", Hex("9FA9C4"), Hex("E6EAF4"), Hex("7E89A8"), Hex("F3B4C6"), Hex("F5B83D"), Hex("E58AA3"), Pattern.Tuxedo),
        new("Calico_Cat", Hex("FFFDF8"), Hex("FFFFFF"), Hex("F29A4A"), Hex("FFB3C6"), Hex("B77A3A"), Hex("FF8FA8"), Pattern.Calico, Extra.None, Hex("4A4050")),
        new("Panda_Cat", Hex("FFFFFF"), Hex("FFFFFF"), Hex("3B3440"), Hex("8E7F96"), Hex("3B3440"), Hex("3B3440"), Pattern.Panda),
    };

    /// <summary>
    /// These repeat the names in the "eyes" slot of Parts, and the animation clips show eyes by the
    /// same strings, so a rename has to reach all of them.
    /// </summary>
    public static readonly string[] EyeParts = { "eyes_open", "eyes_closed", "eyes_happy", "eyes_sad", "eyes_crying" };
    /// <summary>
    /// The same rule holds here for the "mouth" slot.
    /// </summary>
    public static readonly string[] MouthParts = { "mouth_closed", "mouth_open", "mouth_wide", "mouth_chewing" };

    /// <summary>Bone origins in cat space (design pixels, y down) and parents; the skeleton JSON is made from these.</summary>
    public static readonly (string Name, string? Parent, float X, float Y)[] Bones =
    {
        ("root", null, 0, 0),
        ("body", "root", 0, -4),
        ("chest", "body", 0, -62),
        ("head", "chest", 0, -158),
        ("ear_left", "head", -64, -292),
        ("ear_right", "head", 64, -292),
        ("paw_left", "body", -40, -20),
        ("paw_right", "body", 40, -20),
        ("tail", "body", 76, -40),
    };

    /// <summary>part, bone, draw order, slot (parts in one slot replace each other), anchor point in cat space.</summary>
    public static readonly (string Part, string Bone, int Order, string Slot, float X, float Y)[] Parts =
    {
        ("shadow", "root", 0, "shadow", 0, 0),
        ("tail", "tail", 1, "tail", 76, -40),
        ("body_lower", "body", 2, "body_lower", 0, -4),
        ("body_upper", "chest", 3, "body_upper", 0, -62),
        ("paw_left", "paw_left", 4, "paw_left", -40, -20),
        ("paw_right", "paw_right", 5, "paw_right", 40, -20),
        ("ear_left", "ear_left", 6, "ear_left", -64, -292),
        ("ear_right", "ear_right", 7, "ear_right", 64, -292),
        ("head", "head", 8, "head", 0, -158),
        ("eyes_open", "head", 9, "eyes", 0, -236),
        ("eyes_closed", "head", 9, "eyes", 0, -236),
        ("eyes_happy", "head", 9, "eyes", 0, -236),
        ("eyes_sad", "head", 9, "eyes", 0, -236),
        ("eyes_crying", "head", 9, "eyes", 0, -236),
        ("mouth_closed", "head", 10, "mouth", 0, -190),
        ("mouth_open", "head", 10, "mouth", 0, -190),
        ("mouth_wide", "head", 10, "mouth", 0, -190),
        ("mouth_chewing", "head", 10, "mouth", 0, -190),
    };

    /// <summary>
    /// Equals the Y of the mouth anchors in Parts. The table and the mouth painters write the
    /// number out themselves, so moving the mouth means changing them as well.
    /// </summary>
    public const float MouthY = -190f;

    /// <summary>
    /// Renders one crop and returns the bitmap with its pivot as fractions of the crop, X from the
    /// left and Y from the bottom. For a bare head, cropped -130 to 130 by -330 to -136 and
    /// anchored at (0, -158), that gives X 130/260 = 0.5 and Y 22/194 ≈ 0.11.
    /// </summary>
    private static (SKBitmap, float, float) Part(SKRect b, float ax, float ay, Action<SKCanvas> draw)
    {
        // Rounding up keeps a last partial pixel of ink at the right and bottom edges.
        int w = (int)Math.Ceiling(b.Width * K), h = (int)Math.Ceiling(b.Height * K);
        var bmp = Draw(w, h, c =>
        {
            // Scale comes before Translate so that the shift is in design pixels. The crop's top
            // left corner lands on bitmap pixel (0, 0), and the painters can go on using cat-space
            // coordinates.
            c.Scale(K);
            c.Translate(-b.Left, -b.Top);
            draw(c);
        });
        return (bmp, (ax - b.Left) / b.Width, (b.Bottom - ay) / b.Height);
    }

    public static void AddAll(Sheet sheet)
    {
        // Ten skins by eighteen parts make 180 sprites. The shadow and the plain mouths look alike
        // for all skins but are still added for each, so a skin can be looked up as a complete
        // set.
        foreach (var skin in Skins)
            foreach (var (part, _, _, _, ax, ay) in Parts)
            {
                // The pivot is worked out from each skin's own bounds. A hat makes the head crop
                // larger, yet its anchor stays on the same joint: the Santa head gets X 130/290 ≈
                // 0.45 instead of 0.5.
                var (bmp, px, py) = Part(BoundsOf(part, skin), ax, ay, c => DrawPart(c, part, skin));
                sheet.Add($"Cat/{skin.Name}/{part}", bmp, px, py);
            }
    }

    /// <summary>
    /// The rectangles are larger than the painted shapes to leave room for outlines and blur. All
    /// eye parts share one rectangle and so do the mouths, which keeps size and pivot equal when
    /// parts in a slot are swapped. The last case takes whatever name is left, so a new part that
    /// is neither eyes nor mouth needs its own entry.
    /// </summary>
    private static SKRect BoundsOf(string part, Skin s) => part switch
    {
        "shadow" => new SKRect(-120, -24, 120, 24),
        "tail" => new SKRect(56, -206, 182, -18),
        "body_lower" => new SKRect(-106, -118, 106, 14),
        "body_upper" => new SKRect(-78, -190, 78, -48),
        "paw_left" => new SKRect(-72, -48, -8, 8),
        "paw_right" => new SKRect(8, -48, 72, 8),
        "ear_left" => new SKRect(-118, -370, -30, -270),
        "ear_right" => new SKRect(30, -370, 118, -270),
        "head" => s.Extra switch
        {
            Extra.SantaHat => new SKRect(-130, -440, 160, -136),
            Extra.Antlers => new SKRect(-150, -430, 150, -136),
            _ => new SKRect(-130, -330, 130, -136),
        },
        _ when part.StartsWith("eyes") => new SKRect(-86, -282, 86, -196),
        _ => new SKRect(-46, -222, 46, -150),
    };

    /// <summary>
    /// There is no default case, so a name that is in Parts but not here gives an empty sprite
    /// rather than an error.
    /// </summary>
    private static void DrawPart(SKCanvas c, string part, Skin s)
    {
        switch (part)
        {
            case "shadow":
                using (var p = FillPaint(Alpha(Line, 0.22f)))
                {
                    // The blur spreads past the oval; the crop leaves 14 design pixels at the
                    // sides and 10 above and below for it.
                    p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
                    c.DrawOval(new SKRect(-106, -14, 106, 14), p);
                }
                break;
            case "tail": Tail(c, s); break;
            case "body_lower": BodyLower(c, s); break;
            case "body_upper": BodyUpper(c, s); break;
            // The number is the paw's centre X and has to agree with the paw anchors in Parts, or
            // the paw would turn about a point off its middle.
            case "paw_left": Paw(c, s, -40); break;
            case "paw_right": Paw(c, s, 40); break;
            // The sign mirrors the ear: -1 is the side with negative X, 1 the other.
            case "ear_left": Ear(c, s, -1); break;
            case "ear_right": Ear(c, s, 1); break;
            case "head": Head(c, s); break;
            case "eyes_open": EyesOpen(c, s, false); break;
            case "eyes_sad": EyesOpen(c, s, true); break;
            case "eyes_closed": EyeArcs(c, s, false); break;
            case "eyes_happy": EyeArcs(c, s, true); break;
            case "eyes_crying": EyesCrying(c, s); break;
            case "mouth_closed": MouthClosed(c); break;
            case "mouth_open": MouthOpen(c, 13, 11); break;
            case "mouth_wide": MouthOpen(c, 24, 21); break;
            case "mouth_chewing": MouthChewing(c, s); break;
        }
    }

    /// <summary>
    /// The main tail colour only; Tail paints stripes or a light tip over it.
    /// </summary>
    private static SKColor TailColor(Skin s) => s.Pattern switch
    {
        Pattern.Panda => s.Marking,
        Pattern.Calico => s.Second!.Value,
        _ => s.Fur,
    };

    private static void Tail(SKCanvas c, Skin s)
    {
        using var path = new SKPath();
        // The centre line starts on the tail bone at (76, -40), so the root stays in place while
        // the tail sways.
        path.MoveTo(76, -40);
        path.CubicTo(150, -44, 160, -120, 142, -160);
        path.CubicTo(134, -178, 116, -186, 104, -176);
        var col = TailColor(s);
        Tube(c, path, col, 26, 5);
        if (s.Pattern == Pattern.Tabby)
        {
            // The clip is built with the same width of 26 as the tube above; change both together
            // or the markings no longer fit the tail.
            Ink.Inside(c, TubeClip(path, 26), () =>
            {
                // Each entry is a point near the centre line and an angle that lays the bar across
                // the tail there. The bars are 32 long on a tube 26 wide, so they overshoot and
                // the clip trims them to the edge.
                foreach (var (x, y, a) in new[] { (124f, -60f, 30f), (146f, -100f, 5f), (142f, -140f, -20f) })
                {
                    c.Save(); c.Translate(x, y); c.RotateDegrees(a);
                    Fill(c, RoundRect(-16, -4, 32, 9, 4), s.Marking);
                    c.Restore();
                }
            });
        }
        if (s.Pattern == Pattern.Tuxedo || s.Pattern == Pattern.Calico)
        {
            // a light tail tip
            Ink.Inside(c, TubeClip(path, 26), () => Fill(c, Circle(106, -180, 18), s.Pattern == Pattern.Calico ? s.Fur : s.Belly));
        }
    }

    /// <summary>
    /// Turns an open centre line into the closed outline of a stroke of that width, which can serve
    /// as a clip. Only the paint's stroke geometry matters; its black is never drawn. The result is
    /// a new path that belongs to the caller.
    /// </summary>
    private static SKPath TubeClip(SKPath centre, float width)
    {
        using var p = StrokePaint(SKColors.Black, width);
        var result = new SKPath();
        p.GetFillPath(centre, result);
        return result;
    }

    /// <summary>
    /// Runs from the top centre down one side and back up the other, each point having its mirror
    /// image at negative X, so edit both halves together. Its top at -106 reaches 50 above the
    /// lower edge of the upper body, which hides the seam while the chest scales with the breath.
    /// </summary>
    private static SKPath LowerShape()
    {
        var p = new SKPath();
        p.MoveTo(0, -106);
        p.CubicTo(56, -106, 98, -70, 98, -30);
        p.CubicTo(98, -6, 70, 4, 0, 4);
        p.CubicTo(-70, 4, -98, -6, -98, -30);
        p.CubicTo(-98, -70, -56, -106, 0, -106);
        p.Close();
        return p;
    }

    private static void BodyLower(SKCanvas c, Skin s)
    {
        using var shape = LowerShape();
        Blob(c, shape, s.Fur, 6, 0.25f);
        // The markings are drawn too large on purpose and trimmed by the body outline: the panda
        // ovals reach X ±135 while the body ends at ±98.
        Ink.Inside(c, shape, () =>
        {
            switch (s.Pattern)
            {
                case Pattern.Tabby:
                    foreach (var side in new[] { -1f, 1f })
                        for (int i = 0; i < 3; i++)
                        {
                            c.Save(); c.Translate(side * (96 - i * 4), -62 + i * 20); c.RotateDegrees(side * (10 + i * 6));
                            Fill(c, RoundRect(-26, -5, 30, 10, 5), s.Marking);
                            c.Restore();
                        }
                    break;
                case Pattern.Calico:
                    Fill(c, Oval(-70, -50, 38, 30), s.Marking);
                    Fill(c, Oval(72, -30, 30, 26), s.Second!.Value);
                    break;
                case Pattern.Panda:
                    Fill(c, Oval(-95, -10, 40, 34), s.Marking);
                    Fill(c, Oval(95, -10, 40, 34), s.Marking);
                    break;
                case Pattern.Tuxedo:
                    Fill(c, Oval(0, -20, 52, 40), s.Belly);
                    break;
            }
            // soft haunch lines so the sitting pose reads
            using var hp = StrokePaint(Alpha(OutlineOf(s.Fur), 0.55f), 4);
            // Skia measures angles clockwise from the right. This arc covers 200 to 290 degrees
            // and the next 250 to 340, which is its mirror image, since 180 - 200 = -20, the same
            // as 340.
            c.DrawArc(new SKRect(-92, -70, -30, 6), 200, 90, false, hp);
            c.DrawArc(new SKRect(30, -70, 92, 6), 250, 90, false, hp);
        });
    }

    /// <summary>
    /// The outline spans Y -180 to -56. The head is drawn later and reaches down to -144, so it
    /// covers the neck end and the head can move without opening a gap.
    /// </summary>
    private static void BodyUpper(SKCanvas c, Skin s)
    {
        using var shape = new SKPath();
        shape.MoveTo(0, -180);
        shape.CubicTo(44, -180, 68, -140, 68, -104);
        shape.CubicTo(68, -72, 44, -56, 0, -56);
        shape.CubicTo(-44, -56, -68, -72, -68, -104);
        shape.CubicTo(-68, -140, -44, -180, 0, -180);
        shape.Close();
        Blob(c, shape, s.Fur, 6, 0.2f);
        Ink.Inside(c, shape, () =>
        {
            if (s.Pattern == Pattern.Panda)
            {
                // The band is wider than the chest and gets clipped at its sides. The bib painted
                // next covers the middle, leaving dark shoulders on either side.
                Fill(c, RoundRect(-80, -150, 160, 56, 28), s.Marking);
            }
            if (s.Pattern == Pattern.Calico)
                Fill(c, Oval(58, -150, 30, 26), s.Marking);
            // belly bib
            using var bib = Oval(0, -104, 40, 46);
            // The order matters: the bib has to come after the pattern patches, because it
            // overlaps both the panda band and the calico spot.
            var bibCol = s.Pattern == Pattern.Panda ? s.Fur : s.Belly;
            Fill(c, bib, bibCol);
            // little fur tufts on the bib
            using var tp = StrokePaint(Alpha(OutlineOf(bibCol), 0.35f), 3);
            // From 20 degrees, 140 clockwise, passes through the bottom of the circle, so each
            // tuft is a small cup open at the top.
            c.DrawArc(new SKRect(-14, -132, 0, -118), 20, 140, false, tp);
            c.DrawArc(new SKRect(2, -122, 16, -108), 20, 140, false, tp);
        });
    }

    /// <summary>
    /// The toe lines are placed from x as well, so one painter serves both paws. The oval's half
    /// width of 27 leaves 5 design pixels to each side of the crop.
    /// </summary>
    private static void Paw(SKCanvas c, Skin s, float x)
    {
        var col = s.Pattern switch
        {
            Pattern.Panda => s.Marking,
            Pattern.Tuxedo => s.Belly,
            Pattern.Calico => s.Fur,
            _ => s.Fur,
        };
        using var shape = Oval(x, -18, 27, 20);
        Blob(c, shape, col, 6, 0.35f);
        using var tp = StrokePaint(Alpha(OutlineOf(col), 0.8f), 3.5f);
        c.DrawLine(x - 8, -10, x - 8, -3, tp);
        c.DrawLine(x + 8, -10, x + 8, -3, tp);
    }

    /// <summary>
    /// A larger inset draws a smaller ear inside the same silhouette. On the right, inset 0 has its
    /// base from X 26 to 98 and its tip at Y -360; inset 14 gives 40 to 84 and about -338. The
    /// caller owns the path.
    /// </summary>
    private static SKPath EarShape(float side, float inset)
    {
        // base centre (side*64, -292), tip up and out
        var p = new SKPath();
        float bx = side * 64;
        p.MoveTo(bx - side * (38 - inset), -284 - inset * 0.3f);
        p.QuadTo(bx + side * 4, -362 + inset * 1.6f, bx + side * 26, -360 + inset * 1.6f);
        p.QuadTo(bx + side * 36, -330 + inset, bx + side * (34 - inset), -282 - inset * 0.3f);
        p.Close();
        return RoundCorners(p, 10);
    }

    /// <summary>
    /// The calico's ears differ, Marking on the negative side and Second on the other, matching the
    /// patches that Head paints beside them. The ears come before the head in draw order, so the
    /// head hides their bases.
    /// </summary>
    private static void Ear(SKCanvas c, Skin s, float side)
    {
        var col = s.Pattern switch
        {
            Pattern.Panda => s.Marking,
            Pattern.Calico => side < 0 ? s.Marking : s.Second!.Value,
            _ => s.Fur,
        };
        using var outer = EarShape(side, 0);
        Blob(c, outer, col, 6, 0.2f);
        using var inner = EarShape(side, 14);
        Fill(c, inner, s.InnerEar);
    }

    /// <summary>
    /// Both halves repeat the same numbers with X negated and in reverse order; a change to one
    /// cheek has to be made in the other. The cheek tufts stay within the ±130 of the bare head's
    /// crop.
    /// </summary>
    private static SKPath HeadShape()
    {
        var p = new SKPath();
        p.MoveTo(0, -318);
        p.CubicTo(70, -318, 116, -286, 118, -236);
        p.CubicTo(120, -206, 128, -196, 122, -186);   // cheek tuft
        p.CubicTo(110, -176, 104, -172, 96, -168);
        p.CubicTo(70, -148, 34, -144, 0, -144);
        p.CubicTo(-34, -144, -70, -148, -96, -168);
        p.CubicTo(-104, -172, -110, -176, -122, -186);
        p.CubicTo(-128, -196, -120, -206, -118, -236);
        p.CubicTo(-116, -286, -70, -318, 0, -318);
        p.Close();
        return p;
    }

    private static void Head(SKCanvas c, Skin s)
    {
        // Antlers go first so that the skull covers their roots, which start at Y -300, below the
        // top of the head at -318.
        if (s.Extra == Extra.Antlers)
            Antlers(c);
        using var shape = HeadShape();
        Blob(c, shape, s.Fur, 6, 0.4f);
        Ink.Inside(c, shape, () =>
        {
            switch (s.Pattern)
            {
                case Pattern.Tabby:
                    // forehead "M" and cheek stripes
                    foreach (var (x, h) in new[] { (-22f, 34f), (0f, 42f), (22f, 34f) })
                        Fill(c, RoundRect(x - 5, -320, 10, h, 5), s.Marking);
                    // The stripes are centred at X ±118, close to the edge of the face, so the
                    // clip cuts off their outer part and they seem to wrap around the cheek.
                    foreach (var side in new[] { -1f, 1f })
                        for (int i = 0; i < 2; i++)
                        {
                            c.Save(); c.Translate(side * 118, -232 + i * 20); c.RotateDegrees(side * -8);
                            Fill(c, RoundRect(-22, -5, 44, 10, 5), s.Marking);
                            c.Restore();
                        }
                    break;
                case Pattern.Calico:
                    Fill(c, Oval(-86, -292, 60, 48), s.Marking);
                    Fill(c, Oval(92, -290, 50, 44), s.Second!.Value);
                    break;
                case Pattern.Panda:
                    foreach (var side in new[] { -1f, 1f })
                    {
                        c.Save(); c.Translate(side * 46, -232); c.RotateDegrees(side * -28);
                        Fill(c, Oval(0, 0, 30, 24), s.Marking);
                        c.Restore();
                    }
                    break;
                case Pattern.Tuxedo:
                    // The blaze widens from a point on the forehead to 112 across at the mouth. It
                    // already gives a light muzzle, which is why the puffs below are skipped for
                    // this pattern.
                    using (var blaze = new SKPath())
                    {
                        blaze.MoveTo(0, -282);
                        blaze.CubicTo(22, -240, 60, -200, 56, -150);
                        blaze.LineTo(-56, -150);
                        blaze.CubicTo(-60, -200, -22, -240, 0, -282);
                        Fill(c, blaze, s.Belly);
                    }
                    break;
            }
            // muzzle puffs
            if (s.Pattern != Pattern.Tuxedo)
            {
                // The panda takes its plain fur colour here; the other skins get a tint lighter
                // than their belly.
                var muzzle = s.Pattern == Pattern.Panda ? s.Fur : Lighten(s.Belly, 0.2f);
                Fill(c, Oval(-16, -192, 22, 16), muzzle);
                Fill(c, Oval(16, -192, 22, 16), muzzle);
            }
            // blush
            using var bp = FillPaint(Alpha(Hex("FF7FA0"), s.Fur.Red < 100 ? 0.45f : 0.35f));
            // The blush is stronger when the fur's red channel is under 100, so it still shows on
            // dark fur. Among Skins that is Black_Cat alone, with 3E = 62.
            bp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.DrawOval(new SKRect(-96, -214, -58, -192), bp);
            c.DrawOval(new SKRect(58, -214, 96, -192), bp);
            // whisker dots
            foreach (var side in new[] { -1f, 1f })
                for (int i = 0; i < 3; i++)
                    Dot(c, side * (30 + (i % 2) * 8), -198 + i * 7 - (i == 2 ? 10 : 0), 2.4f, Alpha(OutlineOf(s.Fur), 0.5f));
        });
        // nose
        if (s.Extra == Extra.Antlers)
        {
            // The antlered skin gets a round nose of radius 10 in place of the small triangle.
            // Either one is painted after the clip ends and belongs to the head sprite, so it
            // stays when eyes and mouth are swapped.
            using var nose = Circle(0, -204, 10);
            Blob(c, nose, s.Nose, 3, 0.6f);
        }
        else
        {
            using var nose = new SKPath();
            nose.MoveTo(-9, -210); nose.LineTo(9, -210); nose.LineTo(0, -200); nose.Close();
            using var rn = RoundCorners(nose, 4);
            Blob(c, rn, s.Nose, 2.5f, 0.5f);
        }
        // The hat comes last so that its brim lies over the forehead and its markings.
        if (s.Extra == Extra.SantaHat)
            SantaHat(c);
    }

    /// <summary>
    /// Each side is one path with four strokes, a main beam and three tines that start close to it.
    /// The points go out to X 130 and up to Y -418, inside a crop of 150 and -430, so longer tines
    /// need larger bounds.
    /// </summary>
    private static void Antlers(SKCanvas c)
    {
        var col = Hex("A8744C");
        foreach (var side in new[] { -1f, 1f })
        {
            using var p = new SKPath();
            p.MoveTo(side * 36, -300);
            p.CubicTo(side * 46, -350, side * 80, -380, side * 118, -404);
            p.MoveTo(side * 54, -344); p.QuadTo(side * 42, -380, side * 56, -408);
            p.MoveTo(side * 86, -380); p.QuadTo(side * 90, -404, side * 104, -418);
            p.MoveTo(side * 66, -362); p.QuadTo(side * 104, -362, side * 130, -370);
            Tube(c, p, col, 14, 5);
        }
    }

    /// <summary>
    /// Painted from back to front: the brim hides the open lower edge of the cone, and the pompom
    /// covers its tip. The hat leans to positive X, where the pompom reaches 151, hence the crop's
    /// lopsided -130 to 160.
    /// </summary>
    private static void SantaHat(SKCanvas c)
    {
        var red = Hex("F0424F");
        using var cone = new SKPath();
        cone.MoveTo(-88, -300);
        cone.CubicTo(-70, -390, 10, -430, 96, -408);
        cone.CubicTo(120, -400, 132, -380, 128, -362);
        cone.CubicTo(96, -380, 60, -372, 86, -294);
        cone.Close();
        Blob(c, cone, red, 6, 0.35f);
        using var brim = new SKPath();
        brim.AddRoundRect(new SKRoundRect(new SKRect(-102, -322, 102, -284), 19, 19));
        Blob(c, brim, Hex("FFFFFF"), 6, 0.3f, OutlineOf(Hex("E6D6DA")));
        using var pom = Circle(130, -360, 21);
        Blob(c, pom, Hex("FFFFFF"), 6, 0.5f, OutlineOf(Hex("E6D6DA")));
    }

    private static void EyesOpen(SKCanvas c, Skin s, bool sad)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            // Sad eyes sit 4 lower and are smaller, 14 × 16 in half sizes instead of 16 × 20.
            float x = side * 44, y = -236 + (sad ? 4 : 0);
            float rx = sad ? 14 : 16, ry = sad ? 16 : 20;
            using var eye = Oval(x, y, rx, ry);
            // The white rim is 4 wider on each side and goes under the eye, because the dark eye
            // would otherwise merge with the panda's dark patch.
            if (s.Pattern == Pattern.Panda)
                Fill(c, Oval(x, y, rx + 4, ry + 4), SKColors.White);
            Fill(c, eye, Hex("33232E"));
            Ink.Inside(c, eye, () =>
            {
                using var ip = FillPaint(s.Eye);
                // The gradient is clear at the top and reaches the full eye colour at the bottom,
                // so the dark base shows through as a pupil above a coloured lower iris.
                ip.Shader = SKShader.CreateLinearGradient(new SKPoint(x, y - ry), new SKPoint(x, y + ry),
                    new[] { Alpha(s.Eye, 0f), Alpha(s.Eye, 0.15f), s.Eye }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
                c.DrawOval(new SKRect(x - rx, y - ry, x + rx, y + ry), ip);
            });
            // The highlight offsets are not multiplied by side, so both eyes catch the light from
            // the same direction.
            Dot(c, x - rx * 0.3f, y - ry * 0.4f, rx * 0.38f, SKColors.White);
            Dot(c, x + rx * 0.35f, y + ry * 0.3f, rx * 0.18f, SKColors.White);
            // The brow's inner end is at Y -266 and its outer end at -250, so it slopes down away
            // from the nose.
            if (sad)
            {
                // worried brows
                Line2(c, x - side * 4, -266, x + side * 18, -258 + 8, EyeLine(s), 4.5f);
            }
        }
    }

    /// <summary>Eye lines must read on the panda's dark eye patches too.</summary>
    private static SKColor EyeLine(Skin s) => s.Pattern == Pattern.Panda ? SKColors.White : Line;

    /// <summary>
    /// A quadratic curve passes halfway between its ends and its control point. Happy eyes
    /// therefore peak at -242 and arch upwards, while closed eyes sag to -231.
    /// </summary>
    private static void EyeArcs(SKCanvas c, Skin s, bool happy)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            float x = side * 44;
            using var p = new SKPath();
            if (happy)
            {
                p.MoveTo(x - 16, -228); p.QuadTo(x, -256, x + 16, -228);
            }
            else
            {
                p.MoveTo(x - 16, -238); p.QuadTo(x, -224, x + 16, -238);
            }
            Stroke(c, p, EyeLine(s), 6);
        }
    }

    private static void EyesCrying(SKCanvas c, Skin s)
    {
        // Offsets along X are multiplied by side, so the two eyes and their tears are mirror
        // images.
        foreach (var side in new[] { -1f, 1f })
        {
            float x = side * 44;
            using var p = new SKPath();
            // "> <" squeezed eyes
            p.MoveTo(x - side * 14, -250); p.LineTo(x + side * 10, -238); p.LineTo(x - side * 14, -226);
            Stroke(c, p, EyeLine(s), 6);
            using var tear = new SKPath();
            tear.MoveTo(x + side * 6, -226);
            // The drop hangs from the lower end of the eye and stops at -200, which leaves 4
            // design pixels for its outline before the crop ends at -196.
            tear.CubicTo(x + side * 22, -214, x + side * 20, -202, x + side * 10, -200);
            tear.CubicTo(x, -200, x - side * 2, -212, x + side * 6, -226);
            tear.Close();
            Blob(c, tear, Hex("8FD3FF"), 2.5f, 0.6f);
        }
    }

    /// <summary>
    /// Two sagging curves meet in the middle, with w as half the width. For y -192 and w 18 the
    /// corners are at -198, the middle at -194 and the lowest points near -191.
    /// </summary>
    private static void OmegaLine(SKCanvas c, float y, float w)
    {
        using var p = new SKPath();
        p.MoveTo(-w, y - 6); p.QuadTo(-w / 2, y + 6, 0, y - 2); p.QuadTo(w / 2, y + 6, w, y - 6);
        Stroke(c, p, Line, 4.5f);
    }

    private static void MouthClosed(SKCanvas c) => OmegaLine(c, -192, 18);

    private static void MouthOpen(SKCanvas c, float rx, float ry)
    {
        // The centre drops by half of ry, so a larger mouth opens downwards while its upper
        // corners hardly move. With ry 11 the corners are at about -191 and the bottom at -173.5;
        // with 21 they are at about -192 and -158.5.
        float cy = -190 + ry * 0.5f;
        using var m = new SKPath();
        m.MoveTo(-rx, cy - ry * 0.6f);
        m.QuadTo(0, cy - ry * 0.9f, rx, cy - ry * 0.6f);
        m.CubicTo(rx, cy + ry * 0.7f, rx * 0.5f, cy + ry, 0, cy + ry);
        m.CubicTo(-rx * 0.5f, cy + ry, -rx, cy + ry * 0.7f, -rx, cy - ry * 0.6f);
        m.Close();
        Blob(c, m, Hex("8C2F45"), 3.5f, 0f, Line);
        // The tongue reaches a quarter of ry below the mouth, so the clip gives it the curve of
        // the lower lip.
        Ink.Inside(c, m, () => Fill(c, Oval(0, cy + ry * 0.75f, rx * 0.7f, ry * 0.5f), Hex("FF8FA3")));
        // Of the two sizes drawn, 13 and 24, only the wide mouth passes this test.
        if (rx > 20)
        {
            // two tiny fangs on the wide mouth
            foreach (var side in new[] { -1f, 1f })
            {
                using var f = new SKPath();
                f.MoveTo(side * rx * 0.55f, cy - ry * 0.62f); f.LineTo(side * rx * 0.35f, cy - ry * 0.25f); f.LineTo(side * rx * 0.2f, cy - ry * 0.7f); f.Close();
                Fill(c, f, SKColors.White);
            }
        }
    }

    /// <summary>
    /// Unlike the other mouths this one needs the skin, as the cheek lines take their colour from
    /// the fur's outline.
    /// </summary>
    private static void MouthChewing(SKCanvas c, Skin s)
    {
        using var p = new SKPath();
        p.MoveTo(-16, -190); p.LineTo(-8, -184); p.LineTo(0, -190); p.LineTo(8, -184); p.LineTo(16, -190);
        Stroke(c, p, Line, 4.5f);
        // puffed cheeks
        using var cp = StrokePaint(Alpha(OutlineOf(s.Fur), 0.7f), 4);
        // The arcs bulge outwards, 110 to 250 degrees on one side and -70 to 70 on the other. At X
        // ±44, half of the 4-wide stroke just reaches the crop edge of ±46, so there is no room to
        // move them further out.
        c.DrawArc(new SKRect(-44, -204, -22, -176), 110, 140, false, cp);
        c.DrawArc(new SKRect(22, -204, 44, -176), -70, 140, false, cp);
    }

    /// <summary>The whole cat in its rest pose, for shop cards and mock-ups.</summary>
    public static SKBitmap Composite(Sheet sheet, string skin, string eyes = "eyes_open", string mouth = "mouth_closed", float scale = 1f)
    {
        // Keeps the parts outside the two swap slots plus the one named eye and mouth part. An
        // unknown eye or mouth name raises no error; that feature is simply missing.
        var pieces = Parts.Where(p => p.Slot != "eyes" && p.Slot != "mouth" || p.Part == eyes || p.Part == mouth).OrderBy(p => p.Order);
        // cat space bounds generous enough for hats and antlers
        var box = new SKRect(-150 * K, -445 * K, 190 * K, 30 * K);
        // The box is in bitmap pixels before scaling, 272 × 380 with K at 0.8, so a scale of 0.5
        // gives 136 × 190. CompositeOrigin repeats the box's left and top margins and must change
        // with them.
        int w = (int)Math.Ceiling(box.Width * scale), h = (int)Math.Ceiling(box.Height * scale);
        return Draw(w, h, c =>
        {
            c.Scale(scale);
            c.Translate(-box.Left, -box.Top);
            foreach (var p in pieces)
            {
                var art = sheet.Get($"Cat/{skin}/{p.Part}");
                // Undoes the pivot: a bare head is 208 pixels wide with pivot X 0.5, so it starts
                // at -104, which is its crop edge of -130 times K.
                float left = p.X * K - art.PivotX * art.Bitmap.Width;
                // PivotY counts from the bottom while the canvas counts down from the top, hence 1
                // - PivotY.
                float top = p.Y * K - (1 - art.PivotY) * art.Bitmap.Height;
                using var paint = new SKPaint { IsAntialias = true };
                c.DrawBitmap(art.Bitmap, left, top, paint);
            }
        });
    }

    /// <summary>Pixel offset of the cat-space origin inside <see cref="Composite"/>'s bitmap (unscaled).</summary>
    public static SKPoint CompositeOrigin => new(150 * K, 445 * K);
}
