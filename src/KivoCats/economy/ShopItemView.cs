/*
 * Draws one shop item and carries a click on it through to ownership. SetData stores the item and
 * Refresh copies its state from ShopManager into isUnlocked and isAvailable, which
 * UpdateUnlockState and SetSelected then turn into picture, button and card. A click enters at
 * Choose, which goes by the stored isUnlocked: owned items go to OnSelectClicked, others to
 * OnUnlockClicked, where coins or an advert may end in Unlock. Unlock finishes by selecting the
 * item, so a purchase also chooses it. Clicks do not read ownership again, so a change made
 * elsewhere needs a Refresh first.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Storage;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;
using KivoCats.Services;

namespace KivoCats.Economy;

/// <summary>
/// One tile of a shop shelf: the item's picture (or its locked shadow), the price or progress on its button, a
/// tick when it is the chosen one, a "new" badge, and a frame that shows the keyboard's focus.
/// </summary>
public class ShopItemView : Behaviour, IPointerClickHandler
{
    public const string CHARACTER_CELL_IDENTIFIER = "Shop Item Character";
    public const string FOOD_CELL_IDENTIFIER = "Shop Item Food";

    public const string NoCoinsTitle = "很抱歉";
    public const string NoCoinsMessage = "你没有足够的金币";
    public const string UseLabel = "使用";

    private ShopItemData? _data;

    /// <summary>
    /// Raised for unowned items too, as a try-on, so a handler must check isUnlocked before
    /// treating the item as chosen.
    /// </summary>
    public event Action<ShopItemView>? onSelectItem;

    /// <summary>
    /// Raised after the item is stored as owned and the tile redrawn, but before the onSelectItem
    /// that follows an unlock.
    /// </summary>
    public event Action<ShopItemData>? onItemUnlock;

    public string cellIdentifier { get; set; } = CHARACTER_CELL_IDENTIFIER;

    public Image? background { get; set; }
    public Image? previewImage { get; set; }
    public Text? title { get; set; }
    public GameObject? buttonUnlock { get; set; }
    public Image? buttonIcon { get; set; }
    public Text? buttonLabel { get; set; }
    public GameObject? selectedUI { get; set; }
    public GameObject? notification { get; set; }
    public GameObject? focusFrame { get; set; }
    public Sprite? spriteCoin { get; set; }
    public Sprite? spriteVideo { get; set; }
    public Sprite? spriteSong { get; set; }
    public Sprite? cardNormal { get; set; }
    public Sprite? cardSelected { get; set; }
    public Sprite? cardLocked { get; set; }
    public SpriteAtlas? atlas { get; set; }

    /// <summary>
    /// True once progress reaches the price. It is worked out for any unlock type, but only
    /// Progression items act on it.
    /// </summary>
    public bool isAvailable { get; private set; }

    public bool isUnlocked { get; private set; }

    /// <summary>
    /// Can be true on an unowned item; the tick then stays hidden until isUnlocked is true as well.
    /// </summary>
    public bool isSelected { get; private set; }

    public ShopItemData? Data => _data;

    /// <summary>
    /// Leaves isSelected as it was, so a tile given another item keeps its mark until SetSelected
    /// is called.
    /// </summary>
    public virtual void SetData(ShopItemData item)
    {
        _data = item;
        Refresh();
    }

    /// <summary>Reads the item's state again: owned or not, progress, badge, picture.</summary>
    public void Refresh()
    {
        if (_data == null)
        {
            return;
        }
        if (title != null)
        {
            title.text = _data.title;
        }
        isUnlocked = ShopManager.IsItemUnlocked(_data);
        // Must be set before UpdateUnlockState, which reads it to pick the picture and the button.
        isAvailable = ShopManager.GetProgression(_data.id) >= _data.price;
        notification?.SetActive(ShopManager.CheckNotification(_data));
        UpdateUnlockState(isUnlocked);
    }

    public virtual void UpdateUnlockState(bool unlocked)
    {
        if (_data == null)
        {
            return;
        }
        // A Progression item at 12 of 12 shows its real picture though still unowned; at 3 of 12
        // it shows the locked one, if it has one.
        var showsLocked = !unlocked && !(_data.unlockType == ItemUnlockType.Progression && isAvailable);
        if (previewImage != null && atlas != null)
        {
            previewImage.sprite = atlas.Get(showsLocked && _data.previewLocked != "" ? _data.previewLocked : _data.previewImage);
            // Progress 3 of price 12 fills 0.25 of the picture. The float cast avoids whole-number
            // division, and the price check avoids dividing by zero.
            previewImage.fillAmount = unlocked || _data.unlockType != ItemUnlockType.Progression || _data.price <= 0
                ? 1f
                : Math.Clamp(ShopManager.GetProgression(_data.id) / (float)_data.price, 0f, 1f);
        }
        buttonUnlock?.SetActive(!unlocked);
        if (!unlocked)
        {
            switch (_data.unlockType)
            {
                case ItemUnlockType.Currency:
                    SetButton(spriteCoin, _data.price.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case ItemUnlockType.NotAvailable:
                    SetButton(null, "—");
                    break;
                case ItemUnlockType.Ads:
                    SetButton(spriteVideo, GameTexts.Get(UseLabel) + " " + ShopManager.GetProgression(_data.id) + "/" + _data.price);
                    break;
                case ItemUnlockType.Progression:
                    // At 3 of 12 the button reads "3/12" with the song icon; at 12 it turns to the
                    // video icon, because an advert still stands before the unlock.
                    SetButton(isAvailable ? spriteVideo : spriteSong,
                        isAvailable ? GameTexts.Get(UseLabel) : ShopManager.GetProgression(_data.id) + "/" + _data.price);
                    break;
            }
        }
        // The card sprite depends on ownership, so it is chosen again here even though the
        // selection has not changed.
        SetSelected(isSelected);
    }

    /// <summary>The tick and the warm frame of the chosen item; only an owned item shows them.</summary>
    public void SetSelected(bool selected)
    {
        isSelected = selected;
        var shows = selected && isUnlocked;
        selectedUI?.SetActive(shows);
        if (background != null)
        {
            background.sprite = shows ? cardSelected : isUnlocked ? cardNormal : cardLocked;
        }
    }

    public void SetFocused(bool focused) => focusFrame?.SetActive(focused);

    public void OnPointerClick(PointerEventData e) => Choose();

    /// <summary>What a click or Enter does: an owned item is chosen, any other is offered for unlocking.</summary>
    public void Choose()
    {
        if (_data == null)
        {
            return;
        }
        if (isUnlocked)
        {
            OnSelectClicked();
        }
        else
        {
            OnUnlockClicked();
        }
    }

    public void OnSelectClicked()
    {
        if (_data == null)
        {
            return;
        }
        // An unobtainable item only clicks: no event is raised and its badge stays.
        if (_data.unlockType == ItemUnlockType.NotAvailable && !isUnlocked)
        {
            SoundManager.PlayClickSfx();
            return;
        }
        ClearBadge();
        if (_data is CharacterData)
        {
            SoundManager.PlayMeowSfx();
        }
        // Raised before this tile marks itself, so a handler that clears the shelf's selection
        // still leaves this tile ticked.
        onSelectItem?.Invoke(this);
        if (isUnlocked)
        {
            SetSelected(true);
        }
    }

    /// <summary>
    /// Currency, NotAvailable and unfinished Progression items return inside the switch; Ads items
    /// and finished Progression items fall through to the advert.
    /// </summary>
    public void OnUnlockClicked()
    {
        if (_data == null)
        {
            return;
        }
        // Keeps an owned item from being paid for again.
        if (isUnlocked)
        {
            OnSelectClicked();
            return;
        }
        switch (_data.unlockType)
        {
            case ItemUnlockType.NotAvailable:
                OnSelectClicked();
                return;
            case ItemUnlockType.Currency:
                // Looking first: the cat tries the coat on while the wallet decides.
                onSelectItem?.Invoke(this);
                // When the coins fall short nothing is unlocked, yet the try-on above has already
                // been announced. A successful purchase raises onSelectItem a second time through
                // Unlock.
                if (!CurrencyManager.SpendCurrency(CurrencyType.Coin, _data.price))
                {
                    PopupManager.ShowError(NoCoinsTitle, NoCoinsMessage);
                    return;
                }
                SoundManager.PlayPurchasedSfx();
                Unlock();
                return;
            case ItemUnlockType.Progression when !isAvailable:
                onSelectItem?.Invoke(this);
                PopupManager.ShowError("Not available", "挑战更多歌曲即可解锁");
                return;
        }
        // The reward kind comes from cellIdentifier, not from the item, so it must hold one of the
        // two constants above.
        var reward = cellIdentifier switch
        {
            CHARACTER_CELL_IDENTIFIER => RewardType.character_unlock,
            FOOD_CELL_IDENTIFIER => RewardType.food_unlock,
            _ => RewardType.none,
        };
        if (reward == RewardType.none)
        {
            GameSystem.Log("Fail to read reward type", LogLevel.Error);
        }
        var item = _data;
        // The advert's analytics name the item it is watched for.
        AdsManager.RewardItemId = item.id;
        AdsManager.instance?.ShowRewardVideo(reward, () =>
        {
            // With a price of 3, the first two adverts store progress 1 and 2; the third makes 2 +
            // 1 = 3, which is not below 3, and unlocks. A Progression item needs just one advert.
            if (item.unlockType == ItemUnlockType.Ads && ShopManager.GetProgression(item.id) + 1 < item.price)
            {
                ShopManager.SetProgression(item.id, ShopManager.GetProgression(item.id) + 1);
                Refresh();
                return;
            }
            Unlock();
        });
    }

    private void Unlock()
    {
        if (_data == null)
        {
            return;
        }
        ClearBadge();
        ShopManager.UnlockItem(_data);
        // Set before the redraw and the selection below, since SetSelected shows the tick only
        // when this is true.
        isUnlocked = true;
        UpdateUnlockState(true);
        onItemUnlock?.Invoke(_data);
        OnSelectClicked();
    }

    private void ClearBadge()
    {
        // The visible badge doubles as the flag: if it is not showing, the store and the counters
        // are left alone.
        if (_data == null || notification == null || !notification.activeSelf)
        {
            return;
        }
        // The badge store keeps one flag per item kind and id; the home menu's counters count again.
        NotificationCount.ClearNotification(ShopManager.GetNotificationType(_data), _data.id);
        notification.SetActive(false);
        NotificationCount.UpdateAll();
    }

    private void SetButton(Sprite? icon, string label)
    {
        if (buttonIcon != null)
        {
            buttonIcon.sprite = icon;
            // Without an icon the image is switched off, so an unobtainable item shows only its
            // dash.
            buttonIcon.enabled = icon != null;
        }
        if (buttonLabel != null)
        {
            buttonLabel.text = label;
        }
    }
}
