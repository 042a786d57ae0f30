using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Screens;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Bot;

/// <summary>
/// The shop the way a keen player uses it, for --autoplay runs: after a song, when the wallet holds the price of a
/// character still to be bought, it goes home, opens the shop with the Skins button, buys the cheapest such
/// character, dresses the cat still in its first coat with it (the left one when both are dressed), closes the
/// shop and plays on. Each step waits a moment, as a player looks before pressing.
/// </summary>
public sealed class ShopAutoplay : Behaviour
{
    /// <summary>Seconds it may take from leaving the next-song screen to being back home with the new cat.</summary>
    public const double Patience = 15;

    private double since = -1;
    private double wantedSince = -1;
    private bool bought;

    // A song ended since the bot last looked at the shop: back home, it looks again before it plays.
    private static bool songEnded;

    /// <summary>The character the bot is on its way to buy; null when it has none.</summary>
    public static CharacterData? Wanted { get; private set; }

    /// <summary>True while the bot has shopping to do; its fingers stay off the field until then.</summary>
    public static bool Busy => Wanted != null;

    public ShopScreen? shop { get; set; }

    /// <summary>
    /// Asked by the next-song screen's autoplay, and on the way home after a song: true when a character is
    /// affordable and the Skins button is open, and the bot goes to buy it.
    /// </summary>
    public static bool TakeOver()
    {
        if (!ScreensAutoplay.Enabled || ShopScreen.instance == null || CanvasMenuGameplay.instance?.skinButton is not { isEnabled: true })
        {
            return false;
        }
        songEnded = false;
        Wanted = Affordable();
        return Wanted != null;
    }

    /// <summary>The cheapest coin character not owned yet that the wallet can pay, in catalogue order among equals.</summary>
    public static CharacterData? Affordable()
    {
        var coins = CurrencyManager.GetCurrencyValue(CurrencyType.Coin);
        CharacterData? best = null;
        foreach (var c in ShopManager.GetListCharacterData())
        {
            if (c.unlockType == ItemUnlockType.Currency && !ShopManager.IsItemUnlocked(c) && c.price <= coins && (best == null || c.price < best.price))
            {
                best = c;
            }
        }
        return best;
    }

    internal static void ResetStatics()
    {
        Wanted = null;
        songEnded = false;
    }

    protected override void OnEnable() => StatesManager.OnGameStateChanged += OnGameStateChanged;

    protected override void OnDisable() => StatesManager.OnGameStateChanged -= OnGameStateChanged;

    private static void OnGameStateChanged(GameState state)
    {
        if (state is GameState.Complete or GameState.Failed)
        {
            songEnded = true;
        }
    }

    protected override void Update()
    {
        // Home by another way than the next-song screen (the song list unlocking a song): the same look.
        if (Wanted == null && songEnded && StatesManager.instance?.GAMESTATE == GameState.ActionPhase
            && !ScreensAutoplay.Busy && SongListAutoplay.Wanted == null)
        {
            TakeOver();
        }
        var wanted = Wanted;
        if (!ScreensAutoplay.Enabled || wanted == null || shop == null)
        {
            since = -1;
            wantedSince = -1;
            bought = false;
            return;
        }
        var now = EngineTime.unscaledTime;
        wantedSince = wantedSince < 0 ? now : wantedSince;
        var state = StatesManager.instance?.GAMESTATE ?? GameState.None;
        if (bought && !shop.IsOpen && state is GameState.Home or GameState.ActionPhase)
        {
            // Dressed and home: play on.
            Finish();
            return;
        }
        if (now - wantedSince > Patience)
        {
            GameSystem.Log("Autoplay gave up buying " + wanted.id + " in the shop", LogLevel.Warning);
            if (shop.IsOpen)
            {
                shop.GoBack();
            }
            Finish();
            return;
        }
        if (UiLayers.Top == UiLayer.Advert || PopupManager.AnyShowing || ScreensAutoplay.Busy || !Read(now))
        {
            return;
        }
        if (!shop.IsOpen)
        {
            if (state == GameState.ActionPhase && !bought)
            {
                CanvasMenuGameplay.instance?.buttonManager?.PublicButtonClicked(ButtonID.SelectSkins);
            }
            return;
        }
        if (bought)
        {
            shop.GoBack();
            return;
        }
        if (shop.CurrentTab != 0 || shop.CurrentPage is not ShopItemPageCharacter page || !page.itemsGenerated)
        {
            return;
        }
        var left = DressesLeft();
        if (page._selectedCat != (left ? GameplaySceneTesterSetting.CatIndex.Left : GameplaySceneTesterSetting.CatIndex.Right))
        {
            if (left)
            {
                page.SwitchToLeft(true);
            }
            else
            {
                page.SwitchToRight(true);
            }
            return;
        }
        var tile = TileOf(page, wanted);
        if (tile == null)
        {
            shop.GoBack();
            Finish();
            return;
        }
        page.SetFocus(page.listItems.IndexOf(tile));
        tile.Choose();
        bought = ShopManager.IsItemUnlocked(wanted);
    }

    // A loop, not a Find with a lambda: a lambda over a local makes its closure at the top of Update, every frame.
    private static ShopItemView? TileOf(ShopItemPage page, CharacterData wanted)
    {
        foreach (var v in page.listItems)
        {
            if (v.Data == wanted)
            {
                return v;
            }
        }
        return null;
    }

    // The cat that still wears a free coat gets the new one; with both dressed already, the left cat.
    private static bool DressesLeft()
    {
        var leftFree = ShopManager.GetCurrentCharacter(true) is not { } l || l.unlockType == ItemUnlockType.Free;
        var rightFree = ShopManager.GetCurrentCharacter(false) is not { } r || r.unlockType == ItemUnlockType.Free;
        return leftFree || !rightFree;
    }

    private void Finish()
    {
        Wanted = null;
        since = -1;
        wantedSince = -1;
        bought = false;
    }

    // True once the reading time has passed since the last step.
    private bool Read(double now)
    {
        if (since < 0)
        {
            since = now;
            return false;
        }
        if (now - since < ScreensAutoplay.ReadingTime)
        {
            return false;
        }
        since = now;
        return true;
    }
}
