using SkiaSharp;
using static ArtForge.Ink;

namespace ArtForge;

/// <summary>Shop pictures: every cat and every food, unlocked and locked, drawn from the finished sprites.</summary>
public static class ShopArt
{
    public static void AddAll(Sheet s, Build b)
    {
        foreach (var skin in CatArt.Skins)
        {
            using var cat = CatArt.Composite(b.Cats, skin.Name, "eyes_happy", "mouth_open", 0.9f);
            s.Add($"Shop/cat_{skin.Name}", Copy(cat));
            s.Add($"Shop/cat_{skin.Name}_locked", Silhouette(cat));
        }
        foreach (var f in FoodArt.Foods)
        {
            var icon = Draw(220, 180, c =>
            {
                UiKit.Sprite(c, b.Foods.Get($"Food/{f.Name}/Brown/short"), 74, 96, 1.05f);
                UiKit.Sprite(c, b.Foods.Get($"Food/{f.Name}/Pink/short"), 146, 84, 1.05f);
            });
            s.Add($"Shop/food_{f.Name}", icon);
            s.Add($"Shop/food_{f.Name}_locked", Silhouette(icon));
        }
    }

    private static SKBitmap Copy(SKBitmap src) => Draw(src.Width, src.Height, c => c.DrawBitmap(src, 0, 0));

    /// <summary>A soft lilac shadow of the picture with a question mark: "someone is waiting here".</summary>
    public static SKBitmap Silhouette(SKBitmap src) => Draw(src.Width, src.Height, c =>
    {
        using var paint = new SKPaint
        {
            ColorFilter = SKColorFilter.CreateBlendMode(Hex("B7A6C9"), SKBlendMode.SrcIn),
        };
        c.DrawBitmap(src, 0, 0, paint);
        Fonts.Text(c, "?", src.Width / 2f, src.Height * 0.55f, Math.Min(src.Width, src.Height) * 0.45f, SKColors.White, Hex("9C89B0"), 6);
    });
}
