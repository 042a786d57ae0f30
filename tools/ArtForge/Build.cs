/*
 * Holds ten sprite sheets and fills them in one pass: DrawAll adds the art for a sheet and then
 * packs it. The shop and screen art also receive this Build, so the cats, foods, stage, effects
 * and UI are drawn before them. Find searches the sheets by sprite name and sees only what has
 * been added by then.
 */
namespace ArtForge;

/// <summary>All sheets of the game, drawn in a fixed order.</summary>
public sealed class Build
{
    public const int WorldPpu = 108;
    public const int UiPpu = 100;

    public Sheet Cats { get; } = new("cats", WorldPpu);
    public Sheet Foods { get; } = new("foods", WorldPpu);
    public Sheet Stage { get; } = new("stage", WorldPpu);
    public Sheet Backgrounds { get; } = new("backgrounds", WorldPpu);
    public Sheet Fx { get; } = new("fx", WorldPpu);
    public Sheet Ui { get; } = new("ui", UiPpu);
    public Sheet Shop { get; } = new("shop", UiPpu);
    public Sheet Screens { get; } = new("screens", UiPpu);
    public Sheet Tutorial { get; } = new("tutorial", UiPpu);

    public Sheet Browser { get; } = new("browser", UiPpu);

    /// <summary>
    /// Rebuilt on each read; sheets without sprites are left out, so the list is empty until
    /// drawing starts.
    /// </summary>
    public IReadOnlyList<Sheet> Sheets => new[] { Cats, Foods, Stage, Backgrounds, Fx, Ui, Shop, Screens, Tutorial, Browser }.Where(s => s.Sprites.Count > 0).ToList();

    public void DrawAll()
    {
        CatArt.AddAll(Cats);
        Cats.Pack(2048);
        FoodArt.AddAll(Foods);
        Foods.Pack(2048);
        StageArt.AddAll(Stage, Backgrounds);
        Stage.Pack(2048);
        Backgrounds.Pack(4096);
        FxArt.AddAll(Fx);
        Fx.Pack(2048);
        UiArt.AddAll(Ui);
        Ui.Pack(2048);
        ShopArt.AddAll(Shop, this);
        Shop.Pack(2048);
        ScreenArt.AddAll(Screens, this);
        Screens.Pack(4096);
        TutorialArt.AddAll(Tutorial);
        Tutorial.Pack(512);
        BrowserArt.AddAll(Browser);
        Browser.Pack(512);
    }

    public SpriteArt Find(string name)
    {
        // The match is exact, and the earlier sheet wins if two sheets hold the same name.
        foreach (var s in Sheets)
            foreach (var a in s.Sprites)
                if (a.Name == name) return a;
        throw new KeyNotFoundException(name);
    }
}
