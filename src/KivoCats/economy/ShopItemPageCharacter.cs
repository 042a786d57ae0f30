using KivoCats.Cats;
using KivoCats.Engine.Core;
using KivoCats.Engine.Storage;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Economy;

/// <summary>
/// The characters' page: the tiles dress the cat that is selected above them, left or right, chosen by tapping a
/// cat, swiping between them, or Q and E. Trying a coat on is free; on closing the shop a cat keeps what it wears
/// only if it is owned.
/// </summary>
public sealed class ShopItemPageCharacter : ShopItemPage
{
    public const string SHOP_AUTO_SWITCH = "shop_auto_switch";

    private object TweenId { get; } = new();

    private static Random random = new(2203);

    // When the random tile routine acts next, in real time; below 0 while the page is hidden.
    private double nextTileAction = -1;

    /// <summary>Seconds between the random actions of the live tiles.</summary>
    public float actionInterval { get; set; } = 3f;

    public GameplaySceneTesterSetting.CatIndex _selectedCat { get; private set; } = GameplaySceneTesterSetting.CatIndex.None;

    public CatSkinSetup? _leftCatSkin { get; set; }

    public CatSkinSetup? _rightCatSkin { get; set; }

    /// <summary>The band over the cats where taps and swipes choose a cat.</summary>
    public CatSwitchArea? swipeControl { get; set; }

    public bool characterMoving { get; private set; }

    /// <summary>The hint arrow towards the other cat, and its name ("LeftCharacter", "RightCharacter"), shown after a tap on the chosen cat.</summary>
    public string hintState { get; private set; } = "ShopNoCharacter";

    public static event Action? OnSwipeStartEvent;

    public static event Action? OnSwipeStopEvent;

    public static event Action<float>? OnSwipeMoveEvent;

    public static event Action<GameplaySceneTesterSetting.CatIndex, Action<bool>>? OnCharacterSwitch;

    internal static new void ResetStatics()
    {
        random = new Random(2203);
        CharacterItemView.ResetStatics();
        SkeletonGraphic.ResetStatics();
        OnSwipeStartEvent = null;
        OnSwipeStopEvent = null;
        OnSwipeMoveEvent = null;
        OnCharacterSwitch = null;
    }

    public override void Show()
    {
        base.Show();
        hintState = "ShopNoCharacter";
        nextTileAction = EngineTime.unscaledTime + actionInterval;
        if (swipeControl != null)
        {
            swipeControl.page = this;
            swipeControl.gameObject.SetActive(true);
        }
        if (_selectedCat is GameplaySceneTesterSetting.CatIndex.Left or GameplaySceneTesterSetting.CatIndex.None)
        {
            SwitchToLeft(true);
        }
        else
        {
            SwitchToRight(true);
        }
        if (PlayerPrefs.GetInt(SHOP_AUTO_SWITCH, 0) == 0)
        {
            PlayerPrefs.SetInt(SHOP_AUTO_SWITCH, 1);
            PlayerPrefs.Save();
            // The first visit shows that the page dresses either cat.
            Tweens.DelayedCall(1f, () => SwitchToRight(true)).SetId(TweenId).SetLink(gameObject);
        }
    }

    public override void Hide()
    {
        base.Hide();
        swipeControl?.gameObject.SetActive(false);
        Tweens.Kill(TweenId);
        nextTileAction = -1;
    }

    protected override void Update()
    {
        if (nextTileAction < 0 || EngineTime.unscaledTime < nextTileAction)
        {
            return;
        }
        nextTileAction = EngineTime.unscaledTime + actionInterval;
        // One of the cats on show, chosen at random, licks a paw or looks about.
        var live = 0;
        foreach (var view in listItems)
        {
            if (view is CharacterItemView { IsAnimating: true })
            {
                live++;
            }
        }
        if (live == 0)
        {
            return;
        }
        var pick = random.Next(live);
        foreach (var view in listItems)
        {
            if (view is CharacterItemView { IsAnimating: true } tile && pick-- == 0)
            {
                tile.RandomAction();
                return;
            }
        }
    }

    protected override string SelectedId() => SelectedSkin()?.WornId ?? "";

    public void SwitchToLeft(bool notify) => Switch(GameplaySceneTesterSetting.CatIndex.Left, notify);

    public void SwitchToRight(bool notify) => Switch(GameplaySceneTesterSetting.CatIndex.Right, notify);

    private void Switch(GameplaySceneTesterSetting.CatIndex cat, bool notify)
    {
        if (_selectedCat == cat)
        {
            hintState = cat == GameplaySceneTesterSetting.CatIndex.Left ? "RightCharacter" : "LeftCharacter";
            GameSystem.Log("ShowArrowAnimation:" + hintState, LogLevel.Error);
            return;
        }
        _selectedCat = cat;
        hintState = "ShopNoCharacter";
        MarkSelected(SelectedSkin()?.WornId ?? "");
        if (notify)
        {
            OnCharacterSwitch?.Invoke(cat, _ => { });
        }
    }

    public CatSkinSetup? SelectedSkin() => _selectedCat == GameplaySceneTesterSetting.CatIndex.Right ? _rightCatSkin : _leftCatSkin;

    public override void OnSelectItem(ShopItemView view)
    {
        base.OnSelectItem(view);
        if (view.Data is not CharacterData c || view.Data.unlockType == ItemUnlockType.NotAvailable && !view.isUnlocked)
        {
            return;
        }
        var skin = SelectedSkin();
        if (skin != null && skin.WornId != c.id)
        {
            skin.SetCatSkin(c);
        }
        if (view is CharacterItemView { IsAnimating: true } tile)
        {
            tile.RandomAction();
        }
        else
        {
            SoundManager.PlayClickSfx();
        }
    }

    public override void OnItemUnlock(ShopItemData item)
    {
        base.OnItemUnlock(item);
        if (item is CharacterData c)
        {
            SelectedSkin()?.SetCatSkin(c);
        }
    }

    /// <summary>Owned coats stay on and become the cats' own; a coat only tried on goes back.</summary>
    public override void OnShopClose()
    {
        base.OnShopClose();
        Keep(_leftCatSkin, true, ShopScreen.currentCharacterLeft);
        Keep(_rightCatSkin, false, ShopScreen.currentCharacterRight);
        _selectedCat = GameplaySceneTesterSetting.CatIndex.None;
    }

    private static void Keep(CatSkinSetup? cat, bool isLeft, CharacterData? before)
    {
        var worn = cat?.CharacterAnim?.CatSkinData;
        if (cat == null || worn == null)
        {
            return;
        }
        if (ShopManager.IsItemUnlocked(worn))
        {
            ShopManager.SetCurrentCharacter(worn, isLeft);
        }
        else if (before != null)
        {
            cat.SetCatSkin(before, skipEffect: true);
        }
    }

    // ---- taps and swipes over the cats --------------------------------------------------------------------

    internal void Tap(bool leftSide)
    {
        if (leftSide)
        {
            SwitchToLeft(true);
        }
        else
        {
            SwitchToRight(true);
        }
    }

    internal void SwipeStart()
    {
        characterMoving = true;
        hintState = "ShopNoCharacter";
        OnSwipeStartEvent?.Invoke();
    }

    internal void SwipeMove(float distance) => OnSwipeMoveEvent?.Invoke(distance);

    /// <summary>A swipe settles on the cat it pulled towards the middle, or a flick on the cat it names.</summary>
    internal void SwipeStop(bool? flickToLeftCat = null)
    {
        OnSwipeStopEvent?.Invoke();
        characterMoving = false;
        var groupX = GameplaySceneManager.instance?.GetCharacterGroupPositionX() ?? 0f;
        // Force the switch even onto the cat already selected, so the group slides back into place.
        _selectedCat = GameplaySceneTesterSetting.CatIndex.None;
        if (!(flickToLeftCat ?? groupX >= 0f))
        {
            SwitchToRight(true);
        }
        else
        {
            SwitchToLeft(true);
        }
    }
}
