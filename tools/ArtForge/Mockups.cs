/*
 * Composes sample screens from the finished sheets of a Build and writes them as half-size PNG
 * files. WriteAll is the way in: each screen method paints a 1080 × 1920 canvas, and Save shrinks
 * and writes it. Two coordinate systems meet here: stage objects use world units with y upwards,
 * turned into pixels by Px and Py, while interface parts use pixels directly. Sprites are fetched
 * by name, so the sheets must be filled first. Later calls paint over earlier ones, so the order
 * of lines is the layering.
 */
using SkiaSharp;
using static ArtForge.Ink;
using static ArtForge.UiKit;

namespace ArtForge;

/// <summary>
/// One picture of each main screen, composed only from the finished sprites, at 1080 × 1920 and saved at
/// 540 × 960: if it reads there, it reads on a phone.
/// </summary>
public static class Mockups
{
    private const float Ppu = Build.WorldPpu;
    /// <summary>
    /// Works out to -1.778.
    /// </summary>
    private const float CatY = -8.89f + 0.4f * 17.78f;          // cats stand 40 % up the screen
    /// <summary>
    /// The first three lanes belong to the left cat, the last three to the right. Lanes[1] and
    /// Lanes[4] share their x with the shelves at -2.5 and 2.5, so a cat placed there stands on its
    /// shelf.
    /// </summary>
    private static readonly float[] Lanes = { -3.9f, -2.5f, -1.1f, 1.1f, 2.5f, 3.9f };

    /// <summary>
    /// World x from -5 to 5 spans the picture: at 108 px per unit, -2.5 becomes 270.
    /// </summary>
    private static float Px(float x) => (x + 5f) * Ppu;
    /// <summary>
    /// Turns y over, since world y grows upwards and canvas y downwards: 8.89 is the top edge and
    /// CatY lands near 1152.
    /// </summary>
    private static float Py(float y) => (8.89f - y) * Ppu;
    /// <summary>
    /// World height of the cats' mouths, where notes are eaten. The art's mouth offset is scaled by
    /// CatArt.K, turned from canvas to world direction by the minus, and divided by Ppu to get
    /// units.
    /// </summary>
    private static float SyncY => CatY + -CatArt.MouthY * CatArt.K / Ppu;

    /// <summary>
    /// Screens that need only the canvas and the Build go in as plain method names through the Save
    /// overload below; Play also needs a food name, so it is wrapped in a lambda.
    /// </summary>
    public static void WriteAll(Build b, string dir)
    {
        Save(b, dir, "mockup_home.png", Home);
        Save(b, dir, "mockup_play.png", c => Play(c, b, "IceCream"));
        Save(b, dir, "mockup_play_chocolate.png", c => Play(c, b, "Chocolate"));
        Save(b, dir, "mockup_revive.png", Revive);
        Save(b, dir, "mockup_result.png", Result);
        Save(b, dir, "mockup_shop.png", Shop);
        Save(b, dir, "mockup_splash.png", c => c.DrawBitmap(b.Screens.Get("Screen/splash").Bitmap, 0, 0));
    }

    private static void Save(Build b, string dir, string file, Action<SKCanvas, Build> draw) => Save(b, dir, file, c => draw(c, b));

    private static void Save(Build b, string dir, string file, Action<SKCanvas> draw)
    {
        // Screens are laid out at full size and only the finished picture is reduced, so their
        // coordinates need no scaling.
        using var full = Draw(1080, 1920, draw);
        using var half = new SKBitmap(new SKImageInfo(540, 960, SKColorType.Rgba8888, SKAlphaType.Premul));
        // Canvas and image are closed before half is written out.
        using (var c = new SKCanvas(half))
        using (var img = SKImage.FromBitmap(full))
            c.DrawImage(img, SKRect.Create(0, 0, 540, 960), new SKSamplingOptions(SKCubicResampler.Mitchell), new SKPaint());
        Output.WritePng(half, Path.Combine(dir, file));
        _ = b;
    }

    // ---------- building blocks ----------
    private static void Stage(SKCanvas c, Build b, string set = "Default", string? shelfY = null)
    {
        // Only "Wedding" selects the wedding look; another set name falls back to the default
        // background and bunting.
        c.DrawBitmap(b.Backgrounds.Get(set == "Wedding" ? "Background/Wedding" : "Background/Default").Bitmap, 0, 0);
        AtPivot(c, b.Stage.Get(set == "Wedding" ? "Stage/Wedding/garland" : "Stage/Default/bunting"), 540, 200);
        _ = shelfY;
    }

    /// <summary>
    /// Takes y in world units. Unlike Stage, set goes straight into the sprite name, so it must be
    /// one that has shelf_left and shelf_right.
    /// </summary>
    private static void Shelves(SKCanvas c, Build b, float y, bool highlight, string set = "Default")
    {
        foreach (var (x, side) in new[] { (-2.5f, "left"), (2.5f, "right") })
        {
            // The outline goes down first, so the shelf covers its middle and only the edge shows.
            if (highlight) AtPivot(c, b.Stage.Get("Stage/shelf_outline"), Px(x), Py(y));
            AtPivot(c, b.Stage.Get($"Stage/{set}/shelf_{side}"), Px(x), Py(y));
        }
    }

    private static void Cat(SKCanvas c, Build b, string skin, float x, float y, string eyes, string mouth, bool flip = false, float scale = 1f)
    {
        using var cat = CatArt.Composite(b.Cats, skin, eyes, mouth, scale);
        var o = CatArt.CompositeOrigin;
        c.Save();
        c.Translate(Px(x), Py(y));
        // Mirrors around the translated origin, so a flipped cat keeps its place.
        if (flip) c.Scale(-1, 1);
        // The composite is already built at this scale, so its origin is scaled too, which brings
        // CompositeOrigin onto (x, y).
        c.DrawBitmap(cat, -o.X * scale, -o.Y * scale);
        c.Restore();
    }

    private static void Food(SKCanvas c, Build b, string name, float x, float y, float scale = 1f) => AtPivot(c, b.Foods.Get(name), Px(x), Py(y), scale);

    /// <summary>
    /// Takes pixels, not world units. A null fill stands for white, because a colour can't be a
    /// default parameter value.
    /// </summary>
    private static void Label(SKCanvas c, string text, float x, float y, float size, SKColor? fill = null, float outline = 7)
        => Fonts.Text(c, text, x, y, size, fill ?? SKColors.White, Plum, outline);

    private static void Button(SKCanvas c, Build b, string sprite, SKRect r, string text, string? icon = null, float size = 54)
    {
        NineSlice(c, b.Ui.Get(sprite), r);
        float tx = r.MidX;
        if (icon != null)
        {
            Sprite(c, b.Ui.Get("Ui/icon_" + icon), r.Left + 80, r.MidY - 6, 0.75f);
            // Moves the text right to make room for the icon on the left; without an icon it stays
            // centred.
            tx += 36;
        }
        Label(c, text, tx, r.MidY - 6, size);
    }

    /// <summary>
    /// The offsets of icon and caption follow scale, but the caption's text size stays 34.
    /// </summary>
    private static void RoundButton(SKCanvas c, Build b, string icon, float x, float y, string baseName = "Ui/button_round", float scale = 1f, string? caption = null)
    {
        Sprite(c, b.Ui.Get(baseName), x, y, scale);
        Sprite(c, b.Ui.Get("Ui/icon_" + icon), x, y - 6 * scale, 0.95f * scale);
        if (caption != null) Label(c, caption, x, y + 100 * scale, 34, SKColors.White, 6);
    }

    /// <summary>
    /// Anchored by its right edge: right = 1040 gives a pill from 740 to 1040. The amount starts 95
    /// px in, clear of the coin, which leaves 205 px for the digits.
    /// </summary>
    private static void CoinPill(SKCanvas c, Build b, float right, float y, string amount)
    {
        var r = new SKRect(right - 300, y - 44, right, y + 44);
        NineSlice(c, b.Ui.Get("Ui/coin_pill"), r);
        Sprite(c, b.Fx.Get("Fx/coin"), r.Left + 40, y, 0.85f);
        Fonts.Text(c, amount, r.Left + 95, y, 44, SKColors.White, null, 0, SKTextAlign.Left);
    }

    /// <summary>
    /// Darkens whatever has been drawn so far: call it after the scene and before the popup.
    /// </summary>
    private static void Dim(SKCanvas c, Build b) => NineSlice(c, b.Ui.Get("Ui/overlay_dim"), SKRect.Create(0, 0, 1080, 1920));

    // ---------- screens ----------
    private static void Home(SKCanvas c, Build b)
    {
        Stage(c, b);
        Shelves(c, b, CatY, false);
        Cat(c, b, "White_Cat", -2.5f, CatY, "eyes_open", "mouth_closed");
        Cat(c, b, "Brown_Cat", 2.5f, CatY, "eyes_happy", "mouth_closed", true);
        Sprite(c, b.Ui.Get("Ui/logo"), 540, 400, 0.95f);
        CoinPill(c, b, 1040, 90, "2,480");
        RoundButton(c, b, "settings", 90, 92, "Ui/button_round_blue", 0.7f);
        // song name and the start hint
        var pill = new SKRect(190, 640, 890, 750);
        NineSlice(c, b.Ui.Get("Ui/bubble"), pill);
        Sprite(c, b.Ui.Get("Ui/icon_songs"), pill.Left + 70, pill.MidY - 4, 0.6f);
        Fonts.Text(c, "Twinkle Paws", pill.MidX + 30, pill.MidY - 4, 50, Plum);
        Label(c, "长按拖动开始", 540, 1420, 64);
        Sprite(c, b.Ui.Get("Ui/guide_hand"), 300, 1520, 0.9f);
        Sprite(c, b.Ui.Get("Ui/guide_hand"), 780, 1520, 0.9f);
        // main menu
        RoundButton(c, b, "songs", 200, 1740, "Ui/button_round_pink", 1f, "Songs");
        RoundButton(c, b, "skins", 420, 1740, "Ui/button_round", 1f, "Skins");
        // Badges come after their button so that they lie on top. Their positions are written out,
        // here 50 px right of and 60 px above the Skins button, so move the two together.
        Sprite(c, b.Ui.Get("Ui/badge"), 470, 1680);
        RoundButton(c, b, "shop", 640, 1740, "Ui/button_round_green", 1f, "Shop");
        RoundButton(c, b, "star", 860, 1740, "Ui/button_round_blue", 1f, "Daily");
        Sprite(c, b.Ui.Get("Ui/badge_dot"), 915, 1683);
    }

    private static void Hud(SKCanvas c, Build b, string score)
    {
        RoundButton(c, b, "pause", 90, 92, "Ui/button_round_blue", 0.7f);
        Label(c, score, 540, 92, 60);
        Sprite(c, b.Ui.Get("Ui/heart_full"), 990, 92, 0.9f);
    }

    /// <summary>
    /// Draws back to front: stage, lanes, shelves, notes, cats, effects, then the score bar. food
    /// must be a name in FoodArt.Foods, otherwise First throws.
    /// </summary>
    private static void Play(SKCanvas c, Build b, string food)
    {
        Stage(c, b);
        foreach (var x in Lanes)
            NineSlice(c, b.Stage.Get("Stage/lane_glow"), SKRect.Create(Px(x) - 70, 0, 140, Py(SyncY)));
        AtPivot(c, b.Stage.Get("Stage/floor_line"), 540, Py(-3.5f));
        Shelves(c, b, CatY, true);
        AtPivot(c, b.Stage.Get("Stage/sync_bar"), 540, Py(SyncY));
        // left cat: pink lanes; right cat: brown lanes
        string P(string part) => $"Food/{food}/Pink/{part}";
        string B(string part) => $"Food/{food}/Brown/{part}";
        var f = FoodArt.Foods.First(x => x.Name == food);
        Food(c, b, P("short"), Lanes[0], 5.6f);
        Food(c, b, P("heavy"), Lanes[2], 4.9f);
        Food(c, b, B("short"), Lanes[3], 5.0f);
        Food(c, b, B("short"), Lanes[5], 3.6f);
        Food(c, b, B("heavy"), Lanes[5], 6.2f);
        // a long note: base at its own position, the column above it
        float baseY = 1.6f, top = 6.0f;
        // Stacking foods build a long note from repeated layers; the others stretch a single tail
        // picture.
        if (f.Mode == FoodArt.Mode.StackingLayers)
        {
            // Counts the layers that fit below top, plus one for the base. With BaseOffset 0.5 and
            // StackOffset 0.4, 3.9 / 0.4 is cut to 9, so n is 10 and the loop places layers 9 down
            // to 1.
            int n = (int)((top - baseY - f.BaseOffset) / f.StackOffset) + 1;
            // Goes from the top down so that each lower layer overlaps the one above, with the
            // base last. The name cycles through the mids: with three of them, i = 1 to 4 gives
            // mid_1, mid_2, mid_3, mid_1.
            for (int i = n - 1; i >= 1; i--)
                Food(c, b, P("mid_" + ((i - 1) % f.Mids + 1)), Lanes[1], baseY + f.BaseOffset + f.StackOffset * (i - 1));
            Food(c, b, P("base"), Lanes[1], baseY);
        }
        else
        {
            var tail = b.Foods.Get(P("tail"));
            float len = (top - baseY) * Ppu;
            using var img = SKImage.FromBitmap(tail.Bitmap);
            // Keeps the tail's own width and stretches only its height, from top down to
            // BaseOffset above the base position.
            c.DrawImage(img, SKRect.Create(Px(Lanes[1]) - tail.Bitmap.Width / 2f, Py(top), tail.Bitmap.Width, len - f.BaseOffset * Ppu));
            // The base comes after the tail and covers the joint.
            Food(c, b, P("base"), Lanes[1], baseY);
        }
        // the right cat is in the middle of a long note of its own, eaten down to the mouth
        var rf = b.Foods.Get(B(f.Mode == FoodArt.Mode.StackingLayers ? "mid_1" : "tail"));
        // Layers start 0.35 above the mouth line and stop before 2.6. StackOffset must be above
        // zero or the loop would not end. With 0.4, the first layer is 0.35 / 0.4, cut to 0, so
        // mid_1, and the next 0.75 / 0.4, cut to 1, so mid_2.
        if (f.Mode == FoodArt.Mode.StackingLayers)
            for (float y = SyncY + 0.35f; y < SyncY + 2.6f; y += f.StackOffset)
                Food(c, b, B("mid_" + ((int)((y - SyncY) / f.StackOffset) % f.Mids + 1)), Lanes[4] + 0.0f, y);
        else
        {
            using var img = SKImage.FromBitmap(rf.Bitmap);
            // The tail begins 2.6 units above the mouth line and is 2.3 tall, so it ends 0.3 above
            // it. No base is drawn, as this note is already partly eaten.
            c.DrawImage(img, SKRect.Create(Px(Lanes[4]) - rf.Bitmap.Width / 2f, Py(SyncY + 2.6f), rf.Bitmap.Width, 2.3f * Ppu));
        }
        // Cats are painted after the notes, so the lower end of a note passes behind the face.
        Cat(c, b, "Panda_Cat", Lanes[4], CatY, "eyes_closed", "mouth_chewing", true);
        Cat(c, b, "Orange_Cat", Lanes[1], CatY, "eyes_happy", "mouth_wide");
        float mouthY = Py(SyncY);
        // Canvas y grows downwards, so subtracting pixels from mouthY lifts the effects above the
        // mouth.
        AtPivot(c, b.Fx.Get("Fx/eat_long/Brown"), Px(Lanes[4]), mouthY - 90, 0.8f);
        AtPivot(c, b.Fx.Get("Fx/eat_normal/Pink"), Px(Lanes[1]), mouthY - 50);
        AtPivot(c, b.Fx.Get("Fx/praise/Pink/1"), Px(Lanes[1]) + 20, mouthY - 170);
        AtPivot(c, b.Fx.Get("Fx/praise/Brown/4"), Px(Lanes[4]) - 150, mouthY - 190);
        // a missed brown note broken on the floor line
        AtPivot(c, b.Foods.Get(B("broken_1")), Px(Lanes[5]), Py(-3.5f));
        Hud(c, b, "分数: 1280");
    }

    /// <summary>
    /// The ribbon keeps its own bitmap size and is centred on the top edge of r, so half of it
    /// rises above the frame; leave that much room over r.Top.
    /// </summary>
    private static void PopupFrame(SKCanvas c, Build b, SKRect r, string title, string frame = "Ui/popup_frame", string ribbon = "Ui/popup_header")
    {
        NineSlice(c, b.Ui.Get(frame), r);
        var rb = b.Ui.Get(ribbon);
        var rr = new SKRect(r.MidX - rb.Bitmap.Width / 2f, r.Top - rb.Bitmap.Height / 2f, r.MidX + rb.Bitmap.Width / 2f, r.Top + rb.Bitmap.Height / 2f);
        NineSlice(c, rb, rr);
        Label(c, title, r.MidX, rr.MidY - 10, 62);
    }

    private static void Revive(SKCanvas c, Build b)
    {
        Stage(c, b);
        AtPivot(c, b.Stage.Get("Stage/floor_line"), 540, Py(-3.5f));
        Shelves(c, b, CatY, false);
        Cat(c, b, "Orange_Cat", -2.5f, CatY, "eyes_sad", "mouth_closed");
        Cat(c, b, "Panda_Cat", 2.5f, CatY, "eyes_sad", "mouth_open", true);
        AtPivot(c, b.Foods.Get("Food/IceCream/Pink/broken_3"), Px(-3.9f), Py(-3.5f));
        // Drawn before Dim, so the score bar darkens with the stage.
        Hud(c, b, "分数: 960");
        Dim(c, b);
        var r = new SKRect(130, 520, 950, 1340);
        PopupFrame(c, b, r, "Continue?");
        Sprite(c, b.Ui.Get("Ui/revive_timer_bg"), 540, 820, 1.1f);
        // the fill is a ring drawn with a radial fill; show it 3/5 full
        var fill = b.Ui.Get("Ui/revive_timer_fill");
        c.Save();
        using (var clip = new SKPath())
        {
            // Cuts a pie slice: from the centre, an arc starting at twelve o'clock (-90) and
            // sweeping 360 * 0.6 = 216 degrees clockwise, then back. The 200 px radius has to
            // reach beyond the ring, or the ring would be trimmed on the outside.
            clip.MoveTo(540, 820);
            clip.ArcTo(SKRect.Create(540 - 200, 820 - 200, 400, 400), -90, 360 * 0.6f, false);
            clip.Close();
            c.ClipPath(clip, SKClipOperation.Intersect, true);
        }
        Sprite(c, fill, 540, 820, 1.1f);
        // Lifts the clip before the digit is drawn; otherwise the slice would cut into it.
        c.Restore();
        Fonts.Text(c, "3", 540, 812, 130, Ink.Hex("FF5C6C"), SKColors.White, 8);
        Sprite(c, b.Ui.Get("Ui/heart_full"), 540, 1010, 1.1f);
        Button(c, b, "Ui/button_green", new SKRect(230, 1090, 850, 1230), "Revive", "ad", 60);
        // At 1420 this line lies below the popup, which ends at 1340, and so on the dimmed stage.
        Fonts.Text(c, "No, thanks", 540, 1420, 46, SKColors.White, Plum, 6);
    }

    private static void Result(SKCanvas c, Build b)
    {
        // Paints the background directly instead of through Stage, which would also hang the
        // garland across the top.
        c.DrawBitmap(b.Backgrounds.Get("Background/Wedding").Bitmap, 0, 0);
        AtPivot(c, b.Stage.Get("Stage/Wedding/arch"), 540, Py(CatY - 1.6f) + 10);
        // A local height, not CatY: -3.378 in world units, or about 1325 px, below the card's
        // lower edge at 1000.
        float catY = CatY - 1.6f;   // the result card owns the top: the cats celebrate lower down
        Shelves(c, b, catY, false, "Wedding");
        Cat(c, b, "Santa_Cat", -2.5f, catY, "eyes_happy", "mouth_open");
        Cat(c, b, "Reindeer_Cat", 2.5f, catY, "eyes_happy", "mouth_wide", true);
        // Painted before the card. At scale 1.2 it is 864 px tall and starts at y = 128, so it
        // shows mainly above the card's top at 250.
        Sprite(c, b.Fx.Get("Fx/complete_burst"), 540, 560, 1.2f, 0.9f);
        CoinPill(c, b, 1040, 90, "3,760");
        var r = new SKRect(110, 250, 970, 1000);
        PopupFrame(c, b, r, "Complete!", "Ui/result_frame", "Ui/result_ribbon");
        Fonts.Text(c, "耶，我们拿到了这个分数！", 540, 380, 44, Plum);
        Fonts.Text(c, "分数: 1280", 540, 470, 84, Ink.Hex("FF8A3D"), SKColors.White, 8);
        // progress towards the next cat
        Sprite(c, b.Ui.Get("Ui/dialog_new_skin"), 300, 690, 0.75f);
        var locked = b.Shop.Get("Shop/cat_Calico_Cat_locked");
        Sprite(c, locked, 300, 690, 0.62f);
        var bar = new SKRect(460, 640, 900, 700);
        NineSlice(c, b.Ui.Get("Ui/progress_bar_bg"), bar);
        // Ends at 460 + 440 * 0.66 = about 750. The "66%" text is written separately and must be
        // changed along with it.
        NineSlice(c, b.Ui.Get("Ui/progress_bar_fill"), new SKRect(bar.Left, bar.Top, bar.Left + bar.Width * 0.66f, bar.Bottom));
        Fonts.Text(c, "66%", bar.MidX, bar.MidY - 3, 38, SKColors.White, Plum, 5);
        Fonts.Text(c, "挑战更多歌曲即可解锁", 680, 770, 36, Plum);
        RoundButton(c, b, "home", 250, 900, "Ui/button_round_blue", 0.8f);
        RoundButton(c, b, "replay", 420, 900, "Ui/button_round", 0.8f);
        Button(c, b, "Ui/button_primary", new SKRect(520, 840, 880, 960), "Next", "play", 56);
    }

    private static void Shop(SKCanvas c, Build b)
    {
        c.DrawBitmap(b.Backgrounds.Get("Background/Default_shop").Bitmap, 0, 0);
        // Higher than on the other screens: about 712 px from the top, which keeps the cats above
        // the shop frame at 890.
        float shelfY = 2.3f;
        Shelves(c, b, shelfY, true);
        Cat(c, b, "Calico_Cat", -2.5f, shelfY, "eyes_happy", "mouth_open");
        Cat(c, b, "Grey_Cat", 2.5f, shelfY, "eyes_open", "mouth_closed", true);
        CoinPill(c, b, 1040, 90, "2,480");
        RoundButton(c, b, "close", 90, 92, "Ui/button_round_pink", 0.7f);
        var frame = new SKRect(30, 890, 1050, 1770);
        // Comes before the tabs, whose lower edge at 944 overlaps the frame's top by 54 px.
        NineSlice(c, b.Ui.Get("Ui/shop_frame"), frame);
        // tabs
        NineSlice(c, b.Ui.Get("Ui/tab_active"), new SKRect(90, 800, 520, 944));
        Label(c, "Cats", 305, 862, 56);
        NineSlice(c, b.Ui.Get("Ui/tab_inactive"), new SKRect(560, 818, 990, 944));
        Fonts.Text(c, "Foods", 775, 872, 52, Plum);
        Sprite(c, b.Ui.Get("Ui/badge"), 970, 826);
        string[] skins = { "White_Cat", "Brown_Cat", "Black_Cat", "Yellow_Cat", "Santa_Cat", "Reindeer_Cat", "Orange_Cat", "Grey_Cat", "Calico_Cat" };
        for (int i = 0; i < skins.Length; i++)
        {
            int col = i % 3, row = i / 3;
            // Three cards per row, with gaps of 25 px across and 18 px down. Card 5 is column 2,
            // row 1, at (710, 1227); the last card ends at (1000, 1733), inside the frame.
            var r = SKRect.Create(80 + col * 315, 965 + row * 262, 290, 244);
            // With nine skins this holds for index 6 alone, Orange_Cat. The selected ones, 7 and
            // 8, are the Grey_Cat and Calico_Cat shown on the shelves above, so a change to the
            // list order must be followed in these indices.
            bool locked = i >= 6 && i != 8 && i != 7;
            bool selected = i == 8 || i == 7;
            NineSlice(c, b.Ui.Get(selected ? "Ui/card_selected" : locked ? "Ui/card_locked" : "Ui/card"), r);
            var art = b.Shop.Get($"Shop/cat_{skins[i]}{(locked ? "_locked" : "")}");
            Sprite(c, art, r.MidX, r.MidY - 12, 0.54f);
            if (locked)
            {
                // The price pill hangs from the card's lower edge, inset 40 px at the sides, and
                // covers the bottom of the cat picture drawn before it.
                var pr = new SKRect(r.Left + 40, r.Bottom - 76, r.Right - 40, r.Bottom - 14);
                NineSlice(c, b.Ui.Get("Ui/coin_pill"), pr);
                Sprite(c, b.Fx.Get("Fx/coin"), pr.Left + 30, pr.MidY, 0.55f);
                Fonts.Text(c, "500", pr.MidX + 20, pr.MidY, 36, SKColors.White);
            }
            if (selected) Sprite(c, b.Ui.Get("Ui/check"), r.Right - 34, r.Top + 34, 0.9f);
        }
        Button(c, b, "Ui/button_primary", new SKRect(330, 1770, 750, 1900), "使用", null, 60);
        // Painted last, so the puff lies over the left cat.
        Sprite(c, b.Fx.Get("Fx/spawn_puff"), Px(-2.5f), Py(shelfY + 1.2f), 1f, 0.35f);
    }
}
