/*
 * Runs the shop window as a single instance that follows the game state: entering the Shop state
 * opens it, and leaving that state closes it. Opening records what the cats have, takes over the
 * back key and turns off the keyboard's virtual fingers; closing undoes the last two, so the two
 * paths must stay paired. The pages do the item work, while this class picks which page is shown,
 * passes keys to it and raises static events for listeners elsewhere. The chosen tab is the state
 * that links opening, key handling and closing.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;
using KivoCats.Services;

namespace KivoCats.Economy;

/// <summary>
/// The shop, opened from the home menu's Skins button: a tab for characters and one for foods, shelves of
/// tiles, the coin counter, and the close button home. Keys: arrows move between tiles, Enter buys or chooses,
/// Tab switches tabs, Q and E choose the left or right cat, Escape goes back.
/// </summary>
public sealed class ShopScreen : Behaviour, IBackPressListener
{
    public const float FirstTabDelay = 0.05f;

    /// <summary>
    /// Set only once Awake has accepted this object as the instance, so a duplicate that stood down
    /// does not subscribe to state changes in OnEnable.
    /// </summary>
    private bool registered;
    /// <summary>
    /// Index into listPages, or -1 while no tab is chosen. At -1 CurrentPage is null, which makes
    /// Update ignore keys.
    /// </summary>
    private int tab = -1;

    public static ShopScreen? instance { get; private set; }

    public static event Action? OnShopOpen;

    public static event Action? OnShopClose;

    public static event Action<int>? OnShopIndexChanged;

    /// <summary>What the cats wore and the notes were when the shop opened; tried-on coats go back to these.</summary>
    public static CharacterData? currentCharacterLeft { get; private set; }

    public static CharacterData? currentCharacterRight { get; private set; }

    public static string currentFoodId { get; private set; } = "";

    public UiWindow? window { get; set; }

    public List<ShopItemPage> listPages { get; } = new();

    /// <summary>The tab buttons' pictures, in page order: active and inactive looks.</summary>
    public List<Image> tabButtons { get; } = new();

    public Engine.Rendering.Sprite? tabActive { get; set; }

    public Engine.Rendering.Sprite? tabInactive { get; set; }

    public List<AnimatedUI> animations { get; } = new();

    public bool IsOpen => window?.isOpen ?? false;

    public int CurrentTab => tab;

    public ShopItemPage? CurrentPage => tab >= 0 && tab < listPages.Count ? listPages[tab] : null;

    private object TweenId { get; } = new();

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        registered = true;
        AddToReport();
        window?.SetClosed();
        foreach (var a in animations)
        {
            a.SetDisappear();
        }
        foreach (var p in listPages)
        {
            p.Hide();
        }
    }

    protected override void OnEnable()
    {
        if (registered)
        {
            StatesManager.OnGameStateChanged += OnGameStateChanged;
        }
    }

    /// <summary>
    /// Unsubscribing needs no registered check, because removing a handler that was not added does
    /// nothing. The fingers are turned back on only if the shop was open, so disabling a closed
    /// shop leaves another screen's setting alone.
    /// </summary>
    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        BackPressHandler.RemoveListener(this);
        if (IsOpen)
        {
            Input.virtualFingers.enabled = true;
        }
    }

    protected override void OnDestroy()
    {
        Tweens.Kill(TweenId);
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The run report's "owned" (ids of every item the player has) and "equipped" (left, right, food).</summary>
    private static void AddToReport()
    {
        var report = RunReport.Current;
        if (report == null)
        {
            return;
        }
        // The section is given as a function, so the owned ids are read when the report calls it
        // and not at the moment of registration.
        report.AddSection("owned", () =>
        {
            var owned = new System.Text.Json.Nodes.JsonArray();
            foreach (var c in ShopManager.GetUnlockedCharacters())
            {
                owned.Add(c.id);
            }
            foreach (var f in ShopManager.GetUnlockedFood())
            {
                owned.Add(f.id);
            }
            return owned;
        });
        report.AddSection("equipped", () => new System.Text.Json.Nodes.JsonObject
        {
            ["left"] = ShopManager.GetCurrentCharacter(true)?.id,
            ["right"] = ShopManager.GetCurrentCharacter(false)?.id,
            ["food"] = ShopManager.CurrentFood?.id,
        });
    }

    private void OnGameStateChanged(GameState state)
    {
        if (state == GameState.Shop && !IsOpen)
        {
            Show();
        }
        else if (state != GameState.Shop && IsOpen)
        {
            // The state has already moved on, so goHome is false; asking for home here would
            // override the state the game is entering.
            Close(goHome: false);
        }
    }

    public void Show()
    {
        ServiceLinks.AnalyticsManager?.SetAdLocation(AdsLocation.shop);
        // The snapshot is taken before OnShopOpen is raised and the pages open, so their handlers
        // already see this visit's values.
        currentCharacterLeft = ShopManager.GetCurrentCharacter(true);
        currentCharacterRight = ShopManager.GetCurrentCharacter(false);
        currentFoodId = ShopManager.CurrentFood?.id ?? "";
        window?.Open();
        // The arrows walk the shelves here: the keyboard's two fingers would press tiles under them.
        Input.virtualFingers.enabled = false;
        BackPressHandler.AddListener(this);
        OnShopOpen?.Invoke();
        foreach (var p in listPages)
        {
            p.OnShopOpen();
        }
        foreach (var a in animations)
        {
            a.Appear();
        }
        CurrencyManager.UpdateAll();
        tab = -1;
        // The call carries TweenId so that Close and OnDestroy can kill it. Without that, closing
        // within 0.05 seconds would still select a tab on a closed shop.
        Tweens.DelayedCall(FirstTabDelay, () => SelectTab(0)).SetId(TweenId).SetLink(gameObject);
    }

    /// <summary>
    /// An index outside the pages is ignored, which also covers a shop with no pages. The chosen
    /// page gets Show even if it is already shown, while the others are hidden only when shown.
    /// There may be fewer tab buttons than pages, hence the separate bound check.
    /// </summary>
    public void SelectTab(int index)
    {
        if (index < 0 || index >= listPages.Count)
        {
            return;
        }
        tab = index;
        for (var i = 0; i < listPages.Count; i++)
        {
            if (i == index)
            {
                listPages[i].Show();
            }
            else if (listPages[i].IsShown)
            {
                listPages[i].Hide();
            }
            if (i < tabButtons.Count)
            {
                tabButtons[i].sprite = i == index ? tabActive : tabInactive;
            }
        }
        OnShopIndexChanged?.Invoke(index);
    }

    public void Hide() => Close(goHome: true);

    /// <summary>Closes the shop; it asks for home unless the game is already going elsewhere (the skin picker).</summary>
    private void Close(bool goHome)
    {
        // Leaves early when the window is not open, so the close event and the pages' clean-up do
        // not run for a shop that is not showing.
        if (!IsOpen)
        {
            return;
        }
        // Must come before the tab is reset, or a pending first-tab call could set it again after
        // closing.
        Tweens.Kill(TweenId);
        OnShopClose?.Invoke();
        foreach (var p in listPages)
        {
            p.OnShopClose();
        }
        BackPressHandler.RemoveListener(this);
        Input.virtualFingers.enabled = true;
        window?.Close();
        GameplaySceneManager.instance?.TurnOffShelfHighlights();
        foreach (var a in animations)
        {
            a.SetDisappear();
        }
        tab = -1;
        if (goHome)
        {
            CanvasMenuGameplay.instance?.CloseShop();
            StatesManager.instance?.ChangeToHome();
        }
    }

    public void GoBack() => Hide();

    internal static void ResetStatics()
    {
        instance = null;
        OnShopOpen = null;
        OnShopClose = null;
        OnShopIndexChanged = null;
        currentCharacterLeft = null;
        currentCharacterRight = null;
        currentFoodId = "";
        // Show turns the fingers off globally, so a game that ended with the shop open would
        // otherwise hand that setting to the next one.
        Input.virtualFingers.enabled = true;
        ShopItemPage.ResetStatics();
        SkinSelectScreen.ResetStatics();
        ShopItemPageCharacter.ResetStatics();
    }

    /// <summary>
    /// The result tells BackPressHandler whether to drop this listener: true removes a stale entry
    /// for a closed shop, false means the press was used, and Close has by then removed the
    /// listener itself.
    /// </summary>
    public bool OnBackPress()
    {
        if (!IsOpen)
        {
            return true;
        }
        Hide();
        return false;
    }

    protected override void Update()
    {
        if (!IsOpen || CurrentPage is not { } page || !UiLayers.Accepts(UiLayer.Screen))
        {
            return;
        }
        if (Input.GetKeyDown(Key.Tab))
        {
            // Wraps round to the first tab: with two pages, tab 1 gives (1 + 1) % 2 = 0. The count
            // cannot be zero here because CurrentPage was not null.
            SelectTab((tab + 1) % listPages.Count);
        }
        else if (!FocusGridKeys.Handle(page) && page is ShopItemPageCharacter characters)
        {
            if (Input.GetKeyDown(Key.Q))
            {
                characters.SwitchToLeft(true);
            }
            else if (Input.GetKeyDown(Key.E))
            {
                characters.SwitchToRight(true);
            }
        }
    }
}
