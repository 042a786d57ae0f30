/*
 * Draws the stage pieces and three full backgrounds from shapes and gradients. AddAll is the way
 * in: it gives each painter a canvas of fixed size through Draw and stores the bitmap in one of
 * two sheets, with a pivot for the stage pieces. Painters work from back to front, so moving a
 * call changes what covers what. Scattered ornaments come from fixed seeds, so adding or moving a
 * random draw shifts the ones after it.
 */
using SkiaSharp;
using static ArtForge.Ink;

namespace ArtForge;

/// <summary>Shelves, sync bar, floor line and the two background sets (normal and wedding), at 108 px per unit.</summary>
public static class StageArt
{
    public const int ShelfWidth = 470;   // 4.35 units: a cat stepping to its outer lane still stands on wood

    public static void AddAll(Sheet stage, Sheet backgrounds)
    {
        foreach (var (set, top, front) in new[] { ("Default", Hex("E9A873"), Hex("D38A55")), ("Wedding", Hex("FFFFFF"), Hex("F3E3F0")) })
        {
            bool wedding = set == "Wedding";
            // the pivot is the top of the plank, where the cat's shelf contact point sits
            stage.Add($"Stage/{set}/shelf_left", Shelf(top, front, wedding, false), 0.5f, ShelfPivotY);
            stage.Add($"Stage/{set}/shelf_right", Shelf(top, front, wedding, true), 0.5f, ShelfPivotY);
        }
        stage.Add("Stage/shelf_outline", ShelfOutline(), 0.5f, ShelfPivotY);
        stage.Add("Stage/sync_bar", Draw(1080, 36, SyncBar), 0.5f, 0.5f);
        stage.Add("Stage/floor_line", Draw(1080, 24, FloorLine), 0.5f, 0.5f);
        // Pivot y = 1 is the top edge, so this sprite extends downwards from where it is placed.
        stage.Add("Stage/tail_mask", Draw(64, 64, c => c.Clear(SKColors.White)), 0.5f, 1f);
        // White that fades out towards the left and right ends, so neighbouring lanes see no hard
        // side edge.
        stage.Add("Stage/lane_glow", Draw(160, 64, c =>
        {
            using var p = FillPaint(SKColors.White);
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(160, 0),
                new[] { Alpha(SKColors.White, 0f), Alpha(SKColors.White, 0.35f), Alpha(SKColors.White, 0f) }, null, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, 160, 64, p);
        }), 0.5f, 0.5f);
        // Pivot y = 0 lets the arch stand on its position, while the garland and the bunting below
        // use 1 and hang from theirs.
        stage.Add("Stage/Wedding/arch", Draw(1080, 520, WeddingArch), 0.5f, 0f);
        stage.Add("Stage/Wedding/garland", Draw(1080, 200, c => Garland(c, true)), 0.5f, 1f);
        stage.Add("Stage/Default/bunting", Draw(1080, 200, c => Garland(c, false)), 0.5f, 1f);

        // Room draws both the play and the shop background; the flag changes the ornament seed and
        // adds the spotlights.
        backgrounds.Add("Background/Default", Draw(1080, 1920, c => Room(c, false)));
        backgrounds.Add("Background/Default_shop", Draw(1080, 1920, c => Room(c, true)));
        backgrounds.Add("Background/Wedding", Draw(1080, 1920, Wedding));
    }

    /// <summary>
    /// Shelf draws around the line y = 22 on a canvas 110 high, and pivots count upwards, so 1 -
    /// 22/110 = 0.8. Change this together with those two numbers.
    /// </summary>
    public const float ShelfPivotY = 1f - 22f / 110f;

    /// <summary>
    /// The canvas is 20 px wider than the shelf, which leaves 10 px at each side for the plank's
    /// overhang and outline. Around the line y = 22 the plank spans 12 to 34, and the face below it
    /// reaches down to 58.
    /// </summary>
    private static SKBitmap Shelf(SKColor top, SKColor front, bool wedding, bool right) => Draw(ShelfWidth + 20, 110, c =>
    {
        float x0 = 10, x1 = ShelfWidth + 10, y = 22;
        // brackets under the plank
        foreach (var bx in new[] { x0 + 70, x1 - 70 })
        {
            // The bracket starts at y = 52, above the lower edge of the face at 58. The face is
            // painted later and hides the joint.
            using var br = new SKPath();
            br.MoveTo(bx - 14, y + 30); br.LineTo(bx + 14, y + 30); br.LineTo(bx + 14, y + 48);
            br.QuadTo(bx, y + 80, bx - 14, y + 84); br.Close();
            using var rb = RoundCorners(br, 6);
            Blob(c, rb, Darken(front, 0.12f), 5, 0f);
        }
        using var face = RoundRect(x0, y + 6, x1 - x0, 30, 10);
        Blob(c, face, front, 5, 0f);
        using var plank = RoundRect(x0 - 4, y - 10, x1 - x0 + 8, 22, 11);
        Blob(c, plank, top, 5, 0.4f);
        if (!wedding)
        {
            using var grain = StrokePaint(Alpha(Darken(front, 0.25f), 0.45f), 3);
            // The three grain lines, at y = 42, 48 and 40, lie on the strip of the face that the
            // plank leaves visible.
            c.DrawLine(x0 + 40, y + 20, x0 + 160, y + 20, grain);
            c.DrawLine(x0 + 220, y + 26, x0 + 300, y + 26, grain);
            c.DrawLine(x0 + 340, y + 18, x1 - 40, y + 18, grain);
        }
        else
        {
            // a lace edge and roses along the front
            using var lace = StrokePaint(Hex("F7C6DA"), 4);
            // A sweep from 0 to 180 degrees follows the lower half of the oval, so the scallops
            // hang down. Each is 24 wide with a step of 26, which leaves small gaps; they run from
            // x = 26 to 468.
            for (float lx = x0 + 16; lx < x1 - 10; lx += 26)
                c.DrawArc(new SKRect(lx - 12, y + 30, lx + 12, y + 50), 0, 180, false, lace);
            float[] roses = right ? new[] { 0.15f, 0.5f, 0.85f } : new[] { 0.15f, 0.5f, 0.85f };
            // The fractions run along the shelf's length: 0.5 puts a rose at 10 + 470 * 0.5 = 245,
            // the middle of the canvas.
            foreach (var f in roses)
                Rose(c, x0 + (x1 - x0) * f, y + 20, 13, Hex("FF9CC0"));
        }
        _ = right;
    });

    /// <summary>
    /// Shared by the shelves, the garland and the arch. Sizes scale with r, but the line widths are
    /// fixed, so a small rose looks more heavily outlined. The leaves are painted first, so the
    /// bloom covers their inner ends.
    /// </summary>
    public static void Rose(SKCanvas c, float x, float y, float r, SKColor col)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            using var leaf = Oval(x + side * r * 1.1f, y + r * 0.3f, r * 0.7f, r * 0.35f);
            Blob(c, leaf, Hex("8FD18A"), 3, 0f);
        }
        using var bloom = Circle(x, y, r);
        Blob(c, bloom, col, 3.5f, 0.4f);
        using var sw = StrokePaint(Darken(col, 0.18f), 2.5f);
        // Two arcs of 250 degrees, one inside the other, start half a turn apart, so their gaps
        // face opposite ways and read as a curled petal.
        c.DrawArc(new SKRect(x - r * 0.6f, y - r * 0.6f, x + r * 0.6f, y + r * 0.6f), 200, 250, false, sw);
        c.DrawArc(new SKRect(x - r * 0.3f, y - r * 0.3f, x + r * 0.3f, y + r * 0.3f), 20, 250, false, sw);
    }

    /// <summary>
    /// The canvas is 40 px larger than the shelf's in both directions to give the blurred glow
    /// room. The rim goes round the plank and the face but leaves out the brackets.
    /// </summary>
    private static SKBitmap ShelfOutline() => Draw(ShelfWidth + 60, 150, c =>
    {
        // same footprint as the shelf (shifted by the larger canvas), a warm glowing rim
        c.Translate(20, 20);
        float x0 = 10, x1 = ShelfWidth + 10, y = 22;
        using var shape = RoundRect(x0 - 6, y - 12, x1 - x0 + 12, 52, 14);
        using var glow = StrokePaint(Alpha(Hex("FFE066"), 0.7f), 22);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
        // The wide blurred stroke goes down first, so the sharp 7 px line stays crisp on top of
        // it.
        c.DrawPath(shape, glow);
        Stroke(c, shape, Hex("FFF3A6"), 7);
    });

    private static void SyncBar(SKCanvas c)
    {
        using var glow = FillPaint(SKColors.White);
        // Transparent at the top and bottom and brightest in the middle, so the bar has no hard
        // edge.
        glow.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 36),
            new[] { Alpha(SKColors.White, 0f), Alpha(SKColors.White, 0.55f), Alpha(SKColors.White, 0f) }, null, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 1080, 36, glow);
        // Starting half a step in gives 30 dots from 18 to 1062, with the same 18 px margin at
        // both ends.
        for (float x = 18; x < 1080; x += 36)
        {
            Dot(c, x, 18, 5.5f, Alpha(Hex("FF7FAA"), 0.9f));
            Dot(c, x, 18, 3, SKColors.White);
        }
    }

    private static void FloorLine(SKCanvas c)
    {
        using var p = StrokePaint(Alpha(Hex("B07A5A"), 0.55f), 6);
        // A dash and its gap take 38 px, and the 1064 px line holds exactly 28 such steps, so no
        // dash is cut short at the right end.
        p.PathEffect = SKPathEffect.CreateDash(new[] { 22f, 16f }, 0);
        c.DrawLine(8, 12, 1072, 12, p);
    }

    /// <summary>Bunting or a flower garland hanging in two swags across the top of the field.</summary>
    private static void Garland(SKCanvas c, bool flowers)
    {
        SKColor[] flags = { Hex("FF9EBB"), Hex("FFD86B"), Hex("8FD6F5"), Hex("A9E5A0"), Hex("C7B3FF") };
        for (int swag = 0; swag < 2; swag++)
        {
            // Each swag spans half the width, 0 to 540 and 540 to 1080, and both meet at the same
            // height in the middle.
            float xa = swag * 540, xb = xa + 540;
            using var rope = new SKPath();
            rope.MoveTo(xa, 20); rope.QuadTo((xa + xb) / 2, 120, xb, 20);
            Stroke(c, rope, flowers ? Hex("8FD18A") : Hex("B07A5A"), flowers ? 10 : 5);
            for (int i = 1; i < 8; i++)
            {
                // Leaving out t = 0 and t = 1 keeps the rope's ends bare, so nothing is drawn
                // twice where the swags meet.
                float t = i / 8f;
                float x = xa + (xb - xa) * t;
                // This is the rope's own curve formula, so its 20 and 120 must match the QuadTo
                // above. At t = 0.5 it gives 5 + 60 + 5 = 70, the lowest point. x can be linear
                // because the control point is midway between the ends.
                float y = (1 - t) * (1 - t) * 20 + 2 * (1 - t) * t * 120 + t * t * 20;
                if (flowers)
                    Rose(c, x, y + 4, 18, i % 2 == 0 ? Hex("FFFFFF") : Hex("FFB3CF"));
                else
                {
                    using var f = new SKPath();
                    f.MoveTo(x - 24, y); f.LineTo(x + 24, y); f.LineTo(x, y + 48); f.Close();
                    using var rf = RoundCorners(f, 6);
                    // The second swag starts three colours further on: its first flag takes index
                    // 4, where the first swag's takes 1.
                    Blob(c, rf, flags[(i + swag * 3) % flags.Length], 4, 0.3f);
                }
            }
        }
    }

    private static void WeddingArch(SKCanvas c)
    {
        using var arch = new SKPath();
        arch.MoveTo(90, 520); arch.LineTo(90, 300);
        // Both control points are at y = 40, but the curve stays below them: its crown is at 0.25
        // * 300 + 0.75 * 40 = 105. That leaves room above for the roses.
        arch.CubicTo(90, 40, 990, 40, 990, 300); arch.LineTo(990, 520);
        Stroke(c, arch, Hex("E8D9F2"), 34);
        // The narrower white stroke leaves 6 px of lilac showing along each side.
        Stroke(c, arch, Hex("FFFFFF"), 22);
        var rng = new Rng(77);
        using var measure = new SKPathMeasure(arch);
        // Measuring along the path spaces the roses by 46 px of arch length, on the straight legs
        // and in the curve alike.
        for (float d = 20; d < measure.Length; d += 46)
        {
            measure.GetPosition(d, out var pt);
            // Takes four random draws per rose, in argument order: x, y, radius, colour. Swapping
            // them would change the whole arch.
            Rose(c, pt.X + rng.Range(-8, 8), pt.Y + rng.Range(-8, 8), rng.Range(13, 19), rng.Next() < 0.5f ? Hex("FFB3CF") : Hex("FFFFFF"));
        }
    }

    private static void WallGradient(SKCanvas c, SKColor top, SKColor bottom)
    {
        using var p = FillPaint(SKColors.White);
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 1920), new[] { top, bottom }, null, SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, 1080, 1920, p);
    }

    /// <summary>A soft pastel kitchen: striped wallpaper, a round window with clouds, and a counter under the shelves.</summary>
    private static void Room(SKCanvas c, bool shop)
    {
        WallGradient(c, Hex("FFE4EE"), Hex("FFF1E0"));
        // Nine stripes of 50 px with 70 px of bare wall between them.
        using (var stripe = FillPaint(Alpha(SKColors.White, 0.35f)))
            for (float x = 0; x < 1080; x += 120)
                c.DrawRect(x, 0, 50, 1920, stripe);
        // Separate seeds give the shop and the play room different scatters. The ornaments come
        // before the window, curtains and counter, which cover those they overlap.
        var rng = new Rng(shop ? 12u : 11u);
        for (int i = 0; i < 26; i++)
        {
            float x = rng.Range(30, 1050), y = rng.Range(40, 1100);
            if (i % 2 == 0) Logo.PawPrint(c, x, y, 14, Alpha(Hex("FFC2D6"), 0.55f));
            else { using var h = Heart(x, y, 30); Fill(c, h, Alpha(Hex("FFC9A8"), 0.5f)); }
        }
        // window
        using var frame = new SKPath();
        // The corner radius of 240 is half the width, so the top and bottom are full half circles
        // joined by 40 px of straight side.
        frame.AddRoundRect(new SKRoundRect(SKRect.Create(300, 230, 480, 520), 240, 240));
        using var fo = StrokePaint(Hex("FFFFFF"), 34);
        using var fl = StrokePaint(Alpha(Hex("D9A2B6"), 0.8f), 46);
        // The pink line reaches 23 px to each side of the frame path. The sky then covers its
        // inner half and the white frame, drawn last, takes 17 px outside, which leaves a pink rim
        // of 6 px on the wall.
        c.DrawPath(frame, fl);
        using (var sky = FillPaint(SKColors.White))
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 230), new SKPoint(0, 750), new[] { Hex("A9DDF7"), Hex("DDF3FF") }, null, SKShaderTileMode.Clamp);
            c.DrawPath(frame, sky);
        }
        Ink.Inside(c, frame, () =>
        {
            foreach (var (x, y, s) in new[] { (380f, 420f, 1f), (640f, 560f, 0.8f), (520f, 680f, 0.6f) })
            {
                using var cl = new SKPath();
                // The puffs and the base share one path and one fill, so the slightly transparent
                // white does not grow denser where they overlap. All offsets scale with s.
                cl.AddCircle(x, y, 40 * s); cl.AddCircle(x + 45 * s, y - 18 * s, 48 * s); cl.AddCircle(x + 95 * s, y, 38 * s);
                cl.AddRoundRect(new SKRoundRect(SKRect.Create(x - 30 * s, y - 10 * s, 150 * s, 50 * s), 25 * s));
                Fill(c, cl, Alpha(SKColors.White, 0.95f));
            }
        });
        // Drawn after the sky and clouds, so its inner half covers their edges.
        c.DrawPath(frame, fo);
        using (var bar = StrokePaint(Hex("FFFFFF"), 16))
        {
            // The bars stop 10 px inside the window's outline, where the white frame, 17 px deep,
            // hides their ends.
            c.DrawLine(540, 240, 540, 740, bar);
            c.DrawLine(310, 500, 770, 500, bar);
        }
        // curtains
        foreach (var side in new[] { -1f, 1f })
        {
            // Multiplying by side mirrors one outline for both curtains. The left one has x = 270,
            // and its top runs from 340 on the window side to 210 on the outer side.
            float x = 540 + side * 270;
            using var cu = new SKPath();
            cu.MoveTo(x - side * 70, 190); cu.LineTo(x + side * 60, 190);
            cu.QuadTo(x + side * 70, 500, x + side * 40, 820);
            cu.QuadTo(x, 700, x - side * 40, 560);
            cu.QuadTo(x - side * 60, 400, x - side * 70, 190);
            cu.Close();
            Blob(c, cu, Hex("FFB3C9"), 5, 0.2f);
        }
        // The rod spans y = 176 to 198 and is painted after the curtains, so it covers their top
        // edges at 190.
        using var rod = RoundRect(200, 176, 680, 22, 11);
        Blob(c, rod, Hex("E9A873"), 5, 0.3f);
        // the counter the shelves hang over: its top is at the cats' line (40 % up the screen)
        float counterTop = 1920 * 0.6f + 40;
        // counterTop is 1152 + 40 = 1192. The gradient starts there, not at the top of the screen,
        // so the counter shows both of its colours in full.
        using (var ct = FillPaint(SKColors.White))
        {
            ct.Shader = SKShader.CreateLinearGradient(new SKPoint(0, counterTop), new SKPoint(0, 1920), new[] { Hex("F7C9A0"), Hex("EDB184") }, null, SKShaderTileMode.Clamp);
            c.DrawRect(0, counterTop, 1080, 1920 - counterTop, ct);
        }
        using (var edge = FillPaint(Hex("FFE1C4"))) c.DrawRect(0, counterTop, 1080, 18, edge);
        using (var doors = StrokePaint(Alpha(Hex("D3905E"), 0.6f), 6))
            for (int i = 0; i < 3; i++)
            {
                // Doors 320 wide at x = 40, 380 and 720 leave gaps of 20 and a margin of 40 at
                // both sides. They run from y = 1262 to 1880, which also leaves 40 below.
                var r = SKRect.Create(40 + i * 340, counterTop + 70, 320, 1920 - counterTop - 110);
                c.DrawRoundRect(r, 28, 28, doors);
                Dot(c, r.MidX, r.Top + 60, 12, Hex("FFE1C4"));
            }
        if (shop)
        {
            // spotlights for the shop's display
            using var sp = FillPaint(SKColors.White);
            foreach (var x in new[] { 270f, 810f })
            {
                // One paint serves both beams, so the shader is set anew for each x. It fades to
                // nothing at y = 1300, where the beam's shape ends, so no lower edge shows on the
                // counter.
                sp.Shader = SKShader.CreateLinearGradient(new SKPoint(x, 0), new SKPoint(x, 1300),
                    new[] { Alpha(SKColors.White, 0.7f), Alpha(SKColors.White, 0f) }, null, SKShaderTileMode.Clamp);
                using var beam = new SKPath();
                beam.MoveTo(x - 40, 0); beam.LineTo(x + 40, 0); beam.LineTo(x + 240, 1300); beam.LineTo(x - 240, 1300); beam.Close();
                c.DrawPath(beam, sp);
            }
        }
    }

    private static void Wedding(SKCanvas c)
    {
        WallGradient(c, Hex("F4E8FF"), Hex("FFF0F6"));
        // The hearts and the petals at the end draw from this one generator, so changing the
        // number of hearts also moves the petals.
        var rng = new Rng(21);
        for (int i = 0; i < 40; i++)
        {
            float x = rng.Range(20, 1060), y = rng.Range(20, 1150);
            using var h = Heart(x, y, rng.Range(20, 46));
            // One heart in three is pink, starting with the first; the others are white.
            Fill(c, h, Alpha(i % 3 == 0 ? Hex("FFC2D9") : Hex("FFFFFF"), 0.7f));
        }
        // draped curtains of tulle at both sides
        foreach (var side in new[] { -1f, 1f })
        {
            // Each curtain hangs from its screen edge and side turns the offsets inwards: the tops
            // end at x = 260 and 820, and the hems at 170 and 910.
            float x = side < 0 ? 0 : 1080;
            using var d = new SKPath();
            d.MoveTo(x, 0); d.LineTo(x - side * 260, 0);
            d.QuadTo(x - side * 120, 500, x - side * 170, 1150);
            d.LineTo(x, 1150); d.Close();
            Fill(c, d, Alpha(SKColors.White, 0.75f));
            Stroke(c, d, Alpha(Hex("E3D0F2"), 0.9f), 4);
        }
        // The same height as the counter in Room, 1192, so the horizon stays put when the
        // background set changes. Change both together.
        float floorTop = 1920 * 0.6f + 40;
        using (var fl = FillPaint(SKColors.White))
        {
            fl.Shader = SKShader.CreateLinearGradient(new SKPoint(0, floorTop), new SKPoint(0, 1920), new[] { Hex("FBE3EE"), Hex("F1CFE0") }, null, SKShaderTileMode.Clamp);
            c.DrawRect(0, floorTop, 1080, 1920 - floorTop, fl);
        }
        using (var carpet = FillPaint(Alpha(Hex("FF9CC0"), 0.45f)))
        {
            using var cp = new SKPath();
            // Narrowing from 560 px at the bottom to 160 at the horizon makes the carpet seem to
            // lead away from the viewer.
            cp.MoveTo(460, floorTop); cp.LineTo(620, floorTop); cp.LineTo(820, 1920); cp.LineTo(260, 1920); cp.Close();
            c.DrawPath(cp, carpet);
        }
        for (int i = 0; i < 30; i++)
        {
            // Petals start 30 px below the floor's edge, so none lies across the wall, and they
            // are painted last to rest on the carpet.
            float x = rng.Range(20, 1060), y = rng.Range(floorTop + 30, 1900);
            using var petal = Oval(x, y, 10, 6);
            Fill(c, petal, Alpha(Hex("FF9CC0"), 0.8f));
        }
    }
}
