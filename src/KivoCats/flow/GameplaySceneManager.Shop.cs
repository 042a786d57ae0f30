/*
 * Moves the cats and their shelves between the height they have in play and a shop height worked
 * out from the camera, and slides the cats' group sideways to show one cat or the other. Opening
 * the shop raises them and turns cat movement off; closing it centres the group first, then lowers
 * them and turns movement on. The play heights must be measured before the climb starts, because
 * closing returns to those stored values. Height and sideways motion run as tweens under two
 * separate ids, so one can be stopped without the other.
 */
using System.Numerics;
using KivoCats.Cats;
using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Tweening;

namespace KivoCats.Flow;

/// <summary>The shop's framing of the cats: up above the shelves of tiles, slid sideways to the cat being dressed.</summary>
public sealed partial class GameplaySceneManager
{
    /// <summary>
    /// Height of the cats' feet in the shop, as a fraction of the screen from the bottom. At 0.8 the heads of
    /// these 2.6-unit cats would reach under the coin counter; 0.66 leaves them between it and the tabs.
    /// </summary>
    public const float SHOP_CAT_SCREEN_PCT = 0.66f;

    /// <summary>
    /// World units the group moves per unit of swipe distance: a swipe of 50 gives 0.31, and from
    /// the centre about 97 reaches the default limit of 0.6.
    /// </summary>
    public const float convertFactor = 0.0062f;

    /// <summary>
    /// Shared by the slide between cats and the slide back to the centre on closing; each kills
    /// this id before it starts, so two tweens don't both write the group's X.
    /// </summary>
    public const string tweenIdShop = "shop_tween";

    // The climb to the shop's height has its own id: sliding between the cats must not stop it.
    private const string tweenIdShopHeight = "shop_tween.height";

    private float _catYInShop;
    private float _shelfYShop;
    private float _tableContactLocalPositionFromCat;
    private CatScreenPercentage? _leftCharacterScreenPct;
    private CatScreenPercentage? _rightCharacterScreenPct;
    private bool isSetUp;
    private float startX;
    /// <summary>
    /// NaN marks a height not measured yet, since 0 would be a valid one. MoveY ignores NaN, so an
    /// unmeasured object stays where it is.
    /// </summary>
    private float shelfPosition = float.NaN;
    private float characterPosition = float.NaN;
    /// <summary>
    /// OnEnable returns early for a component that stood down, so OnDisable can reach
    /// UnsubscribeShop with nothing hooked.
    /// </summary>
    private bool shopRegistered;

    public Shelf? leftShelf { get; set; }

    public Shelf? rightShelf { get; set; }

    public CatMovement? leftCharacter { get; set; }

    public CatMovement? rightCharacter { get; set; }

    public Transform? CharacterGroup { get; set; }

    /// <summary>How far the cats slide sideways to bring one forward, world units.</summary>
    public float deltaX { get; set; } = 0.6f;

    private void SubscribeShop()
    {
        shopRegistered = true;
        ShopScreen.OnShopOpen += OnShopOpen;
        ShopScreen.OnShopClose += OnShopClose;
        ShopScreen.OnShopIndexChanged += OnShopIndexChanged;
        ShopItemPageCharacter.OnCharacterSwitch += OnCharacterSwitch;
        ShopItemPageCharacter.OnSwipeStartEvent += OnSwipeStart;
        ShopItemPageCharacter.OnSwipeMoveEvent += OnSwipeMove;
    }

    private void UnsubscribeShop()
    {
        if (!shopRegistered)
        {
            return;
        }
        shopRegistered = false;
        ShopScreen.OnShopOpen -= OnShopOpen;
        ShopScreen.OnShopClose -= OnShopClose;
        ShopScreen.OnShopIndexChanged -= OnShopIndexChanged;
        ShopItemPageCharacter.OnCharacterSwitch -= OnCharacterSwitch;
        ShopItemPageCharacter.OnSwipeStartEvent -= OnSwipeStart;
        ShopItemPageCharacter.OnSwipeMoveEvent -= OnSwipeMove;
    }

    /// <summary>Puts a character on a cat, with its appearance effect.</summary>
    public void SetCharacter(CharacterData characterData, bool isLeft)
    {
        // Uses the cats that FindCats found by tag, not leftCharacter and rightCharacter; until
        // they are found this does nothing.
        var cat = GetCharacter(isLeft);
        cat?.GetComponent<CatSkinSetup>()?.SetCatSkin(characterData, false);
    }

    public float GetCharacterGroupPositionX() => CharacterGroup?.localPosition.X ?? 0f;

    /// <summary>The cats stand at the shop's height, or are on their way up or back: not where play places them.</summary>
    public bool IsFramingShop { get; private set; }

    public void TurnOffShelfHighlights()
    {
        leftShelf?.SetActive(false);
        rightShelf?.SetActive(false);
    }

    /// <summary>
    /// Start calls this first and OnShopOpen calls it again, so a camera or left cat that was
    /// absent at start gets another chance. Once it succeeds, the heights are kept and not worked
    /// out again.
    /// </summary>
    private void PrepareShopFraming()
    {
        if (isSetUp)
        {
            return;
        }
        var cam = Camera.main;
        if (cam == null || leftCharacter == null)
        {
            return;
        }
        _leftCharacterScreenPct = leftCharacter.GetComponent<CatScreenPercentage>();
        _rightCharacterScreenPct = rightCharacter?.GetComponent<CatScreenPercentage>();
        _catYInShop = cam.ScreenToWorldPoint(new Vector3(0f, SHOP_CAT_SCREEN_PCT * cam.pixelHeight, 0f)).Y;
        // The shelf's top goes where the cat meets it, however far that point is from the cat's origin.
        _tableContactLocalPositionFromCat = _leftCharacterScreenPct?.tableContactWorldPos?.localPosition.Y ?? 0f;
        _shelfYShop = _catYInShop + _tableContactLocalPositionFromCat;
        isSetUp = true;
    }

    /// <summary>
    /// The left shelf and left cat stand for both sides: closing sends the right ones to the same
    /// heights. A missing object leaves its earlier value in place.
    /// </summary>
    private void MeasurePlacement()
    {
        if (leftShelf != null)
        {
            shelfPosition = leftShelf.transform.position.Y;
        }
        if (leftCharacter != null)
        {
            characterPosition = leftCharacter.transform.position.Y;
        }
    }

    public void OnShopOpen()
    {
        // Stops a descent still running from the last close, and with it the delayed call that
        // would clear IsFramingShop while the shop is open.
        Tweens.Kill(tweenIdShopHeight);
        // Measured only when no height is known: on a quick reopening the cats may still be above
        // their play height, and that would be stored as the place to return to.
        if (float.IsNaN(characterPosition))
        {
            MeasurePlacement();
        }
        PrepareShopFraming();
        IsFramingShop = true;
        MoveY(leftShelf?.transform, _shelfYShop);
        MoveY(rightShelf?.transform, _shelfYShop);
        MoveY(leftCharacter?.transform, _catYInShop);
        MoveY(rightCharacter?.transform, _catYInShop);
        SetMovement(false);
    }

    public void OnShopClose()
    {
        Tweens.Kill(tweenIdShop);
        if (CharacterGroup == null)
        {
            IsFramingShop = false;
            return;
        }
        // A tab other than the first may have hidden the group, and the cats must be visible again
        // for play.
        CharacterGroup.gameObject.SetActive(true);
        Tweens.Kill(tweenIdShopHeight);
        TweenLocalX(CharacterGroup, 0f, 0.2f).SetUpdate(true).SetId(tweenIdShop).OnComplete(() =>
        {
            MoveY(leftShelf?.transform, shelfPosition);
            MoveY(rightShelf?.transform, shelfPosition);
            MoveY(leftCharacter?.transform, characterPosition);
            MoveY(rightCharacter?.transform, characterPosition);
            SetMovement(true);
            // The wait equals MoveY's 0.2 s, so the flag clears as the descent ends, about 0.4 s
            // after closing began.
            Tweens.DelayedCall(0.2f, () => IsFramingShop = false).SetUpdate(true).SetId(tweenIdShopHeight).SetLink(gameObject);
        });
    }

    private void OnShopIndexChanged(int index) => CharacterGroup?.gameObject.SetActive(index == 0);

    /// <summary>
    /// Outside the shop the request is dropped and the callback is not run.
    /// </summary>
    public void OnCharacterSwitch(GameplaySceneTesterSetting.CatIndex selectedCat, Action<bool> callback)
    {
        if (StatesManager.instance?.GAMESTATE != GameState.Shop)
        {
            GameSystem.Log("Should not read event when not in shop", LogLevel.Error);
            return;
        }
        SwitchCharacter(selectedCat == GameplaySceneTesterSetting.CatIndex.Left, callback, 0.2f);
    }

    public void SwitchCharacter(bool isLeft, Action<bool> callback, float duration = 0.1f)
    {
        Tweens.Kill(tweenIdShop);
        if (CharacterGroup != null)
        {
            // The left cat comes forward when the group moves right, to +deltaX, and the right cat
            // when it moves to -deltaX. The callback waits for the slide to end, while the shelf
            // highlights change at once.
            TweenLocalX(CharacterGroup, isLeft ? deltaX : -deltaX, duration).SetUpdate(true).SetId(tweenIdShop)
            .OnComplete(() => callback(isLeft));
        }
        leftShelf?.SetActive(isLeft);
        rightShelf?.SetActive(!isLeft);
    }

    private void OnSwipeStart() => startX = CharacterGroup?.localPosition.X ?? 0f;

    private void OnSwipeMove(float distance)
    {
        if (CharacterGroup == null)
        {
            return;
        }
        var p = CharacterGroup.localPosition;
        // The distance is added to the X held at the swipe's start, not to the current X, so it
        // must be the whole distance so far. From 0.6, a distance of -100 gives 0.6 - 0.62 =
        // -0.02, just past the centre.
        CharacterGroup.localPosition = new Vector3(Math.Clamp(startX + distance * convertFactor, -deltaX, deltaX), p.Y, p.Z);
    }

    /// <summary>
    /// Y and Z are read afresh at each step, so the slide changes only X and keeps any other move
    /// of the group.
    /// </summary>
    private static Tween TweenLocalX(Transform t, float x, float duration) =>
        Tweens.To(() => t.localPosition.X, v => t.localPosition = new Vector3(v, t.localPosition.Y, t.localPosition.Z), x, duration).SetLink(t.gameObject);

    private static void MoveY(Transform? t, float y)
    {
        if (t != null && !float.IsNaN(y))
        {
            t.TweenMoveY(y, 0.2f).SetUpdate(true).SetId(tweenIdShopHeight).SetLink(t.gameObject);
        }
    }

    private void SetMovement(bool on)
    {
        if (leftCharacter != null)
        {
            leftCharacter.enabled = on;
        }
        if (rightCharacter != null)
        {
            rightCharacter.enabled = on;
        }
    }
}
