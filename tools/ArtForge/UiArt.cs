/*
 * Draws the interface sprites in code and registers each under a "Ui/" name on the sheet passed to
 * AddAll, the entry point that runs through them group by group. Stretchable boxes go through a
 * local helper to UiKit.Box, which supplies both bitmap and 9-slice border; other shapes are
 * painted by the private helpers or by inline drawing callbacks. Icon, Coin and Rays are public
 * and paint on a canvas the caller owns, so they can be used outside the sheet. No drawing state
 * is kept between calls: the one shared field is the list of icon names, which must agree with the
 * cases in Icon.
 */
using SkiaSharp;
using static ArtForge.Ink;
using static ArtForge.UiKit;

namespace ArtForge;

/// <summary>The interface skin, drawn at its size on the 1080 × 1920 reference canvas.</summary>
public static class UiArt
{
    /// <summary>
    /// Each name is both the suffix of a sprite key, as in "Ui/icon_pause", and the text Icon
    /// switches on. A name added here without a matching case still registers a sprite, but a blank
    /// one.
    /// </summary>
    public static readonly string[] Icons =
        { "pause", "home", "replay", "settings", "songs", "skins", "shop", "close", "play", "ad", "lock", "coin", "heart", "star" };

    /// <summary>
    /// Pivots are fractions of the bitmap with y counted up from the bottom, and borders run left,
    /// bottom, right, top, as UiKit reads them. Sprites added without a border are not meant to be
    /// stretched by slices.
    /// </summary>
    public static void AddAll(Sheet s)
    {
        // Registers a box with a centred pivot and the border computed for it. Since it forwards
        // every argument, its own defaults decide the look here, and changing the defaults in
        // UiKit.Box has no effect on these sprites.
        void Box(string name, int w, int h, float r, SKColor fill, float outline = 6, float lip = 10, bool shine = true, SKColor? line = null, float shadow = 8)
        {
            // The bitmap is larger than w by h: the margin on each side is outline + shadow + 2.
            // The panel below has 6 + 8 + 2 = 16, so its 200 px box comes out as a 232 px bitmap
            // with side borders of 48 + 16 + 2 = 66.
            var (bmp, border) = UiKit.Box(w, h, r, fill, outline, lip, shine, line, shadow);
            s.Add(name, bmp, 0.5f, 0.5f, border);
        }

        // panels and frames
        Box("Ui/panel", 200, 200, 48, Paper, 6, 12, false);
        Box("Ui/panel_inner", 140, 140, 32, PaperDeep, 0, 0, false, null, 0);
        Box("Ui/popup_frame", 260, 260, 64, Paper, 8, 16, false, Plum, 12);
        Box("Ui/shop_frame", 300, 300, 70, Hex("FFF1F6"), 8, 18, false, Plum, 12);
        Box("Ui/result_frame", 300, 300, 70, Paper, 8, 18, false, Plum, 12);
        // The side borders must cover the whole ribbon tail, or stretching would distort its
        // notch. The tails reach 80 px in from the edge and the band's rounded corner ends at 72,
        // so 120 leaves both whole.
        s.Add("Ui/popup_header", Ribbon(560, 130, Pink), 0.5f, 0.5f, new[] { 120, 30, 120, 30 });
        s.Add("Ui/result_ribbon", Ribbon(760, 150, Orange), 0.5f, 0.5f, new[] { 140, 30, 140, 30 });

        // buttons
        Box("Ui/button_primary", 260, 132, 56, Orange, 6, 14);
        Box("Ui/button_secondary", 260, 132, 56, Sky, 6, 14);
        Box("Ui/button_green", 260, 132, 56, Mint, 6, 14);
        Box("Ui/button_pink", 260, 132, 56, Pink, 6, 14);
        // Keeps the size, outline and lip of the coloured buttons, so the border is the same and
        // the sprites can be swapped in place. With radius 56 that border is 74 at the top and 88
        // at the bottom of a 164 px bitmap, which leaves just 2 rows to stretch.
        Box("Ui/button_disabled", 260, 132, 56, Grey, 6, 14, false);
        foreach (var (name, col) in new[] { ("Ui/button_round", Yellow), ("Ui/button_round_blue", Sky), ("Ui/button_round_pink", Pink), ("Ui/button_round_green", Mint) })
        {
            // A radius of 72 is half the 144 px width, so the ends are full half circles. The
            // bitmap is added with no border because a round button has no straight part worth
            // stretching.
            var bmp = Draw(170, 174, c => DrawBox(c, SKRect.Create(13, 11, 144, 148), 72, col, 6, 12));
            s.Add(name, bmp);
        }
        foreach (var icon in Icons)
            s.Add("Ui/icon_" + icon, DrawCentered(112, 112, c => Icon(c, icon, 1f)));

        // toggles, sliders, fields
        s.Add("Ui/toggle_on", Toggle(true));
        s.Add("Ui/toggle_off", Toggle(false));
        // The radius is half the height, which makes a pill with no straight side. Here the margin
        // is 7 and the bitmap 50 px high, so UiKit.Box cuts the wanted 27 px borders to 24 at the
        // top and 25 at the bottom, keeping one row to stretch.
        Box("Ui/slider_track", 120, 36, 18, Hex("EBDDF0"), 5, 0, false, null, 0);
        Box("Ui/slider_fill", 120, 36, 18, Pink, 5, 0, true, null, 0);
        s.Add("Ui/slider_knob", DrawCentered(84, 84, c => { using var k = Circle(0, 0, 32); Blob(c, k, SKColors.White, 6, 0.5f, Plum); Dot(c, 0, 0, 10, Pink); }));
        Box("Ui/dropdown", 240, 100, 32, SKColors.White, 5, 6, false);
        Box("Ui/dropdown_list", 240, 200, 32, Paper, 5, 0, false);
        Box("Ui/dropdown_item_selected", 200, 80, 24, Hex("FFE3EE"), 0, 0, false, null, 0);
        s.Add("Ui/dropdown_arrow", DrawCentered(48, 36, c =>
        {
            using var a = new SKPath(); a.MoveTo(-16, -8); a.LineTo(16, -8); a.LineTo(0, 12); a.Close();
            using var ra = RoundCorners(a, 4); Fill(c, ra, Plum);
        }));
        Box("Ui/input_field", 240, 100, 32, SKColors.White, 5, 0, false, Hex("C9B6D6"), 0);
        // The same path is stroked twice, wide then narrow, so 4.5 px of plum shows on each side
        // of the mint.
        s.Add("Ui/check", DrawCentered(72, 72, c => { using var p = new SKPath(); p.MoveTo(-20, 0); p.LineTo(-6, 16); p.LineTo(22, -16); Stroke(c, p, Plum, 18); Stroke(c, p, Mint, 9); }));

        // tabs and rows
        Box("Ui/tab_active", 220, 144, 40, Orange, 6, 10);
        Box("Ui/tab_inactive", 220, 126, 40, Hex("F3E3D3"), 6, 10, false);
        Box("Ui/list_row", 300, 170, 44, SKColors.White, 5, 10, false);
        Box("Ui/list_row_selected", 300, 170, 44, Hex("FFF0C7"), 6, 10, false, Hex("E89A2E"));
        Box("Ui/card", 240, 290, 44, SKColors.White, 5, 12, false);
        // The thicker outline widens the margin from 15 to 17, so this bitmap is 274 px wide
        // against 270 for the plain card, although the box inside is 240 in both. A layout that
        // aligns bitmap edges has to allow for that.
        Box("Ui/card_selected", 240, 290, 44, Hex("FFF0C7"), 7, 12, false, Hex("E89A2E"));
        Box("Ui/card_locked", 240, 290, 44, Hex("E9E3EE"), 5, 12, false);
        Box("Ui/daily_tile", 190, 230, 36, SKColors.White, 5, 10, false);
        Box("Ui/daily_tile_active", 190, 230, 36, Yellow, 6, 10);
        Box("Ui/daily_tile_claimed", 190, 230, 36, Hex("DDF5E8"), 5, 10, false);
        Box("Ui/coin_pill", 240, 84, 42, Hex("5B3A4A"), 0, 0, false, null, 0);
        Box("Ui/bubble", 260, 150, 56, SKColors.White, 6, 0, false);
        // The pivot at y = 1 is the top edge, so the tail hangs down from the point where it is
        // placed.
        s.Add("Ui/bubble_tail", DrawCentered(64, 56, c =>
        {
            using var t = new SKPath(); t.MoveTo(-22, -26); t.LineTo(22, -26); t.LineTo(-6, 22); t.Close();
            using var rt = RoundCorners(t, 6);
            Stroke(c, rt, OutlineOf(SKColors.White), 12); Fill(c, rt, SKColors.White);
            // Paints over the outline along the top edge, which reaches from y = -26 up to -32.
            // Without this strip a line would separate the tail from the bubble it joins.
            Fill(c, SKRect.Create(-30, -34, 60, 8).ToPath(), SKColors.White);
        }), 0.5f, 1f);

        // progress
        Box("Ui/progress_bar_bg", 140, 52, 26, Hex("EADCF0"), 5, 0, false, null, 0);
        Box("Ui/progress_bar_fill", 140, 52, 26, Mint, 0, 6, true, null, 0);
        s.Add("Ui/progress_circle_bg", DrawCentered(220, 220, c => Ring(c, 90, 26, Hex("EADCF0"), true)));
        // Same radius as the ring behind it but 6 px narrower, so 3 px of the track stays visible
        // on either side. Change the two radii together.
        s.Add("Ui/progress_circle_fill", DrawCentered(220, 220, c => Ring(c, 90, 20, Mint, false)));
        s.Add("Ui/revive_timer_bg", DrawCentered(300, 300, c =>
        {
            using var disc = Circle(0, 0, 132);
            Blob(c, disc, Paper, 8, 0.3f, Plum);
            Ring(c, 108, 30, Hex("F3E0EA"), false);
        }));
        s.Add("Ui/revive_timer_fill", DrawCentered(300, 300, c => Ring(c, 108, 24, Pink, false)));

        // hearts, stars, badges, misc
        s.Add("Ui/heart_full", DrawCentered(96, 90, c => { using var h = Heart(0, 4, 80); Blob(c, h, Red, 5, 0.6f); }));
        s.Add("Ui/heart_empty", DrawCentered(96, 90, c => { using var h = Heart(0, 4, 80); Blob(c, h, Hex("E4DAE8"), 5, 0.2f, Hex("B5A7BD")); }));
        s.Add("Ui/star_full", DrawCentered(130, 130, c => { using var st = Star(0, 4, 58, 28); Blob(c, st, Gold, 6, 0.6f); }));
        s.Add("Ui/star_empty", DrawCentered(130, 130, c => { using var st = Star(0, 4, 58, 28); Blob(c, st, Hex("E4DAE8"), 6, 0.1f, Hex("B5A7BD")); }));
        s.Add("Ui/badge", DrawCentered(60, 60, c =>
        {
            using var b = Circle(0, 0, 24); Blob(c, b, Red, 4, 0.5f, Hex("FFFFFF"));
            Fonts.Text(c, "!", 0, 1, 34, SKColors.White);
        }));
        s.Add("Ui/badge_dot", DrawCentered(36, 36, c => { using var b = Circle(0, 0, 13); Blob(c, b, Red, 3, 0.5f, Hex("FFFFFF")); }));
        s.Add("Ui/badge_new", DrawCentered(120, 60, c =>
        {
            // Only the picture is needed, so the border is dropped. The bitmap never reaches the
            // sheet, which is why it is disposed here, after it has been drawn.
            var (bmp, _) = UiKit.Box(92, 40, 20, Red, 4, 4, false, SKColors.White, 0);
            c.DrawBitmap(bmp, -bmp.Width / 2f, -bmp.Height / 2f);
            bmp.Dispose();
            // The 4 px lip shortens the face at the bottom and moves its middle 2 px up, and the
            // text follows it.
            Fonts.Text(c, "NEW", 0, -2, 24, SKColors.White);
        }));
        s.Add("Ui/shine_rays", DrawCentered(520, 520, c => Rays(c, 250, 14, Alpha(Hex("FFF3A6"), 0.85f))));
        s.Add("Ui/collected", DrawCentered(150, 150, c =>
        {
            using var d = Circle(0, 0, 58); Blob(c, d, Mint, 6, 0.4f);
            using var p = new SKPath(); p.MoveTo(-26, 2); p.LineTo(-8, 22); p.LineTo(28, -20);
            Stroke(c, p, SKColors.White, 14);
        }));
        s.Add("Ui/dialog_new_skin", NewSkinFrame(false));
        s.Add("Ui/dialog_new_skin_active", NewSkinFrame(true));
        // The pivot lies about 63 px from the left and 24 px from the top, close to the fingertip,
        // so the hand is placed by what it points at. Moving the finger in Hand means moving this
        // pivot too.
        s.Add("Ui/guide_hand", DrawCentered(150, 170, Hand), 0.42f, 0.86f);
        s.Add("Ui/overlay_dim", Draw(16, 16, c => c.Clear(Alpha(Hex("3A2330"), 0.6f))), 0.5f, 0.5f, new[] { 4, 4, 4, 4 });
        s.Add("Ui/under_shelf_layer", Draw(64, 64, c =>
        {
            using var p = FillPaint(SKColors.White);
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 64), new[] { Hex("F2B98A"), Hex("E7A574") }, null, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, 64, 64, p);
        }), 0.5f, 0.5f, new[] { 8, 8, 8, 8 });
        s.Add("Ui/logo", Logo.Draw(860));
        s.Add("Ui/logo_small", Logo.Draw(480));
    }

    /// <summary>
    /// Draws two notched tails and then the band over them. The bitmap is 16 px taller than h
    /// because the tails hang 10 px below the band: for h = 130 the band spans y 14 to 124 and the
    /// tails 38 to 134.
    /// </summary>
    private static SKBitmap Ribbon(int w, int h, SKColor col) => Draw(w, h + 16, c =>
    {
        float tail = 70, y0 = 14, y1 = h - 6;
        foreach (var side in new[] { -1, 1 })
        {
            using var t = new SKPath();
            // Multiplying by side mirrors one set of points: on the left x = 10 and the tail runs
            // right to 80, on the right it runs the same distance left. The notch goes 26 px in,
            // at mid-height of the tail.
            float x = side < 0 ? 10 : w - 10;
            t.MoveTo(x, y0 + 24); t.LineTo(x + side * -tail, y0 + 24); t.LineTo(x + side * -tail, y1 + 10);
            t.LineTo(x, y1 + 10); t.LineTo(x + side * -26, (y0 + y1) / 2 + 17); t.Close();
            using var rt = RoundCorners(t, 6);
            Blob(c, rt, Darken(col, 0.18f), 6, 0f);
        }
        // Starts at x = 50, overlapping each tail by 30 px, so it must be drawn last to hide their
        // inner ends.
        using var band = RoundRect(tail - 20, y0, w - (tail - 20) * 2, y1 - y0, 22);
        Blob(c, band, col, 6, 0.45f);
    });

    /// <summary>
    /// Strokes a full circle around the canvas origin, so the caller has to centre the canvas
    /// first. The width is split evenly across r: 90 with width 26 covers radii 77 to 103.
    /// </summary>
    private static void Ring(SKCanvas c, float r, float width, SKColor col, bool outline)
    {
        if (outline)
        {
            // Ten px wider than the ring drawn over it, which leaves a 5 px outline on both the
            // inner and the outer edge.
            using var o = StrokePaint(OutlineOf(col), width + 10);
            c.DrawCircle(0, 0, r, o);
        }
        using var p = StrokePaint(col, width);
        c.DrawCircle(0, 0, r, p);
    }

    private static SKBitmap Toggle(bool on) => Draw(190, 110, c =>
    {
        DrawBox(c, SKRect.Create(12, 12, 166, 84), 42, on ? Mint : Hex("D9CFE0"), 6, 0, false, null, 4);
        // The two knob positions lie 41 px either side of the track's middle at x = 95, so the
        // knob keeps the same 8 px gap from the end in both states.
        using var k = Circle(on ? 136 : 54, 52, 34);
        Blob(c, k, SKColors.White, 5, 0.5f, Plum);
    });

    /// <summary>
    /// Fans n wedges around the canvas origin, each as wide as the gap after it: n = 14 gives a
    /// wedge of about 12.9 degrees every 25.7. With n at zero nothing is drawn.
    /// </summary>
    public static void Rays(SKCanvas c, float r, int n, SKColor col)
    {
        using var p = FillPaint(col);
        // The colour fades to clear at radius r, so the straight outer edges of the wedges do not
        // show.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(0, 0), r, new[] { col, Alpha(col, 0f) }, null, SKShaderTileMode.Clamp);
        for (int i = 0; i < n; i++)
        {
            double a0 = i * Math.PI * 2 / n, a1 = a0 + Math.PI / n;
            using var w = new SKPath();
            w.MoveTo(0, 0);
            w.LineTo((float)Math.Cos(a0) * r, (float)Math.Sin(a0) * r);
            w.LineTo((float)Math.Cos(a1) * r, (float)Math.Sin(a1) * r);
            w.Close();
            c.DrawPath(w, p);
        }
    }

    private static SKBitmap NewSkinFrame(bool active) => Draw(380, 380, c =>
    {
        if (active)
        {
            // Rays works around the origin, so the canvas is moved to the middle of the 380 px
            // bitmap and restored before the box is placed by its corner. The box then covers the
            // centre, and only the ray ends show around it.
            c.Save(); c.Translate(190, 190); Rays(c, 188, 12, Alpha(Hex("FFE27A"), 0.9f)); c.Restore();
        }
        DrawBox(c, SKRect.Create(50, 50, 280, 280), 60, active ? Hex("FFF0C7") : SKColors.White, 7, 12, false, active ? Hex("E89A2E") : Plum);
        if (active)
        {
            FoodArt.Sparkle(c, 60, 70, 18);
            FoodArt.Sparkle(c, 320, 300, 14);
        }
    });

    /// <summary>
    /// One closed outline around a centred origin: a finger 28 px wide with its tip at y = -68,
    /// then the palm and thumb. The half-clear lines come after the fill, which would otherwise
    /// cover them.
    /// </summary>
    private static void Hand(SKCanvas c)
    {
        using var h = new SKPath();
        h.MoveTo(-14, 60);
        h.LineTo(-14, -50); h.QuadTo(-14, -68, 0, -68); h.QuadTo(14, -68, 14, -50);
        h.LineTo(14, -6); h.QuadTo(44, -12, 50, 6); h.LineTo(50, 40);
        h.QuadTo(50, 76, 16, 76); h.LineTo(0, 76); h.QuadTo(-30, 76, -46, 50);
        h.LineTo(-58, 26); h.QuadTo(-62, 12, -48, 10); h.QuadTo(-36, 10, -14, 36);
        h.Close();
        Blob(c, h, SKColors.White, 6, 0.3f, Plum);
        using var lp = StrokePaint(Alpha(Plum, 0.5f), 4);
        c.DrawLine(14, 10, 14, 30, lp);
        c.DrawLine(32, 6, 32, 30, lp);
    }

    /// <summary>Glyphs are white with a plum outline so they read on every button colour.</summary>
    public static void Icon(SKCanvas c, string name, float s)
    {
        var white = SKColors.White;
        // Stroking before filling hides the inner half of the stroke, so at s = 1 a 12 px stroke
        // shows as a 6 px outline. Details inside a glyph must therefore be drawn after this call.
        void G(SKPath p) { Stroke(c, p, Plum, 12 * s); Fill(c, p, white); }
        // For open lines, which have no area to fill: a wider plum stroke lies under the white one
        // and shows 6 px on each side at s = 1.
        void L(SKPath p, float w) { Stroke(c, p, Plum, w + 12 * s); Stroke(c, p, white, w); }
        c.Save();
        c.Scale(s);
        switch (name)
        {
            case "pause":
                using (var p = new SKPath()) { p.AddRoundRect(new SKRoundRect(SKRect.Create(-24, -28, 16, 56), 6)); p.AddRoundRect(new SKRoundRect(SKRect.Create(8, -28, 16, 56), 6)); G(p); }
                break;
            case "play":
                using (var p = new SKPath()) { p.MoveTo(-18, -30); p.LineTo(30, 0); p.LineTo(-18, 30); p.Close(); using var r = RoundCorners(p, 8); G(r); }
                break;
            case "home":
                using (var p = new SKPath())
                {
                    p.MoveTo(0, -34); p.LineTo(36, -2); p.LineTo(26, -2); p.LineTo(26, 30); p.LineTo(8, 30); p.LineTo(8, 10);
                    p.LineTo(-8, 10); p.LineTo(-8, 30); p.LineTo(-26, 30); p.LineTo(-26, -2); p.LineTo(-36, -2); p.Close();
                    using var r = RoundCorners(p, 5); G(r);
                }
                break;
            case "replay":
                using (var p = new SKPath())
                {
                    // Starts at -60 degrees and sweeps 300, leaving a 60 degree gap centred on the
                    // top. The arrowhead is drawn afterwards to cover the starting end.
                    p.AddArc(new SKRect(-26, -26, 26, 26), -60, 300);
                    L(p, 12);
                    using var a = new SKPath(); a.MoveTo(8, -40); a.LineTo(28, -20); a.LineTo(2, -12); a.Close();
                    using var ra = RoundCorners(a, 3); G(ra);
                }
                break;
            case "settings":
                using (var p = new SKPath())
                {
                    for (int i = 0; i < 16; i++)
                    {
                        // Sixteen points 22.5 degrees apart alternate between radius 36 and 27,
                        // which gives eight teeth.
                        double a = i * Math.PI / 8; float r = i % 2 == 0 ? 36 : 27;
                        var pt = new SKPoint((float)Math.Cos(a) * r, (float)Math.Sin(a) * r);
                        if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
                    }
                    p.Close();
                    using var g = RoundCorners(p, 5);
                    using var hole = new SKPath(); hole.AddCircle(0, 0, 11);
                    // Cutting the hole out of the path, not painting a disc on top, keeps the
                    // middle transparent and lets G outline its rim as well. The outline takes 6
                    // of the 11 px, so a clear radius of 5 remains.
                    using var gear = g.Op(hole, SKPathOp.Difference);
                    G(gear);
                }
                break;
            case "songs":
                using (var p = new SKPath())
                {
                    p.AddCircle(-14, 22, 13); p.AddCircle(20, 14, 13);
                    p.AddRect(SKRect.Create(-6, -30, 9, 52)); p.AddRect(SKRect.Create(27, -38, 9, 52));
                    using var beam = new SKPath(); beam.MoveTo(-6, -30); beam.LineTo(36, -40); beam.LineTo(36, -26); beam.LineTo(-6, -16); beam.Close();
                    // Merges the beam with the stems and note heads so that G treats them as one
                    // shape. The beam ends at x = -6 and 36, flush with the outer sides of the
                    // stems.
                    using var u1 = p.Op(beam, SKPathOp.Union);
                    G(u1);
                }
                break;
            case "skins":
                using (var p = new SKPath())
                {
                    p.MoveTo(-30, -6); p.LineTo(-34, -38); p.LineTo(-12, -24); p.LineTo(12, -24); p.LineTo(34, -38); p.LineTo(30, -6);
                    p.QuadTo(38, 30, 0, 32); p.QuadTo(-38, 30, -30, -6); p.Close();
                    using var r = RoundCorners(p, 6); G(r);
                    Dot(c, -12, 2, 5, Plum); Dot(c, 12, 2, 5, Plum);
                    using var m = new SKPath(); m.MoveTo(-7, 13); m.QuadTo(-3, 17, 0, 13); m.QuadTo(3, 17, 7, 13); Stroke(c, m, Plum, 3.5f);
                }
                break;
            case "shop":
                using (var p = new SKPath())
                {
                    p.AddRoundRect(new SKRoundRect(SKRect.Create(-30, -14, 60, 46), 10));
                    G(p);
                    using var hnd = new SKPath(); hnd.AddArc(new SKRect(-16, -36, 16, -2), 180, 180); L(hnd, 7);
                    using var st = Star(0, 10, 12, 5); Fill(c, st, Pink);
                }
                break;
            case "close":
                // Both strokes are in one path, so all the plum goes down before any white and no
                // outline cuts through the crossing.
                using (var p = new SKPath()) { p.MoveTo(-22, -22); p.LineTo(22, 22); p.MoveTo(22, -22); p.LineTo(-22, 22); L(p, 14); }
                break;
            case "ad":
                using (var p = new SKPath())
                {
                    p.AddRoundRect(new SKRoundRect(SKRect.Create(-38, -26, 62, 52), 10));
                    p.MoveTo(28, -6); p.LineTo(42, -18); p.LineTo(42, 18); p.LineTo(28, 6); p.Close();
                    G(p);
                    using var t = new SKPath(); t.MoveTo(-14, -12); t.LineTo(8, 0); t.LineTo(-14, 12); t.Close();
                    using var rt = RoundCorners(t, 3); Fill(c, rt, Pink);
                }
                break;
            case "lock":
                using (var p = new SKPath())
                {
                    // The left leg is a separate subpath that begins 1 px above the end of the
                    // arc, so the two overlap. Both legs run to y = -6, below the body's top at
                    // -10, and the body drawn next hides their ends.
                    using var sh = new SKPath(); sh.AddArc(new SKRect(-18, -38, 18, 0), 180, 180); sh.LineTo(18, -6); sh.MoveTo(-18, -20); sh.LineTo(-18, -6);
                    L(sh, 9);
                    p.AddRoundRect(new SKRoundRect(SKRect.Create(-30, -10, 60, 46), 10));
                    G(p);
                    Dot(c, 0, 10, 6, Plum);
                    Fill(c, RoundRect(-2.5f, 10, 5, 12, 2.5f), Plum);
                }
                break;
            case "coin": Coin(c, 0, 0, 36); break;
            case "heart":
                using (var h = Heart(0, 4, 84)) Blob(c, h, Red, 5, 0.6f);
                break;
            case "star":
                using (var st = Star(0, 4, 44, 21)) Blob(c, st, Gold, 5, 0.6f);
                break;
        }
        // The cases leave by break, so this undoes the scaling for every name, including one that
        // matched nothing.
        c.Restore();
    }

    /// <summary>
    /// All offsets and widths are fractions of r, so the coin keeps its proportions at any size: r
    /// = 36 gives a face of about 26.6 and an outline of about 5.
    /// </summary>
    public static void Coin(SKCanvas c, float x, float y, float r)
    {
        using var rim = Circle(x, y, r);
        Blob(c, rim, Gold, r * 0.14f, 0.3f);
        using var face = Circle(x, y, r * 0.74f);
        Fill(c, face, Hex("FFD95E"));
        using var ip = StrokePaint(Alpha(Hex("E29A1C"), 0.8f), r * 0.08f);
        c.DrawCircle(x, y, r * 0.74f, ip);
        // a paw print stamped on the coin
        Fill(c, Oval(x, y + r * 0.16f, r * 0.24f, r * 0.2f), Hex("E8A224"));
        for (int i = 0; i < 4; i++)
        {
            // Angles of -150, -110, -70 and -30 degrees spread the toes evenly about straight up,
            // since y grows downwards. At r = 36 the first lands about 12.5 px left of the centre
            // and 5 px above it.
            float a = (-150 + i * 40) * MathF.PI / 180;
            Fill(c, Circle(x + MathF.Cos(a) * r * 0.4f, y + r * 0.06f + MathF.Sin(a) * r * 0.4f, r * 0.1f), Hex("E8A224"));
        }
        Fill(c, Oval(x - r * 0.3f, y - r * 0.42f, r * 0.2f, r * 0.1f), Alpha(SKColors.White, 0.6f));
    }
}
