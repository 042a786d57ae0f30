/*
 * Creates the objects of the daily-reward popup and stores them in the fields that
 * DailyRewardPopup and its tiles work with. Build makes the shell, then the tiles, labels and
 * buttons, and binds the filled ButtonManager to the popup at the end. Texts and states set here
 * are only starting values, since the popup's Refresh writes the real ones when it is shown.
 * Several elements deliberately share a position and rely on Refresh to show one of them at a
 * time.
 */
using System.Numerics;
using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>Lays out the daily-reward popup: a row of four coin days, the wide fifth day, the status and the buttons.</summary>
public static class DailyRewardPopupBuilder
{
    /// <summary>
    /// The last component is the opacity: at 0.45 the tile stays visible through the cover.
    /// </summary>
    private static readonly Color Veil = new(1f, 0.97f, 0.93f, 0.45f);

    public static DailyRewardPopup Build(ScreenKit kit, Transform parent)
    {
        var (popup, window, card) = PopupShell.Build<DailyRewardPopup>(kit, parent, "Daily Reward Popup", "dailyReward",
            new Vector2(0.5f, 0.49f), new Vector2(980, 1400), "Daily Rewards", 680);
        var root = popup.gameObject;

        // Tiles are added in reward order because Refresh pairs tile i with COIN_REWARDS[i].
        for (var i = 0; i < DailyRewardManager.COIN_REWARDS.Count; i++)
        {
            popup._rewardUIs.Add(CoinTile(kit, card.transform, i));
        }
        popup._specialReward = SpecialTile(kit, card.transform);

        popup._statusText = kit.Label("status", card.transform, "", 44, ScreenKit.Brown, new Vector2(0.5f, 1f), new Vector2(900, 70), new Vector2(0, -840));
        popup._timeLeftText = kit.Label("time left", card.transform, "00:00:00", 84, ScreenKit.Pink, new Vector2(0.5f, 1f), new Vector2(600, 110), new Vector2(0, -935), title: true);

        var buttons = root.AddComponent<ButtonManager>();
        // Parented to the card and not to the claim group, so it can stay visible while the group
        // is hidden. The "+500" is replaced by the manager's amount on the first Refresh.
        var ads = kit.WideButton("ads", card.transform, DailyRewardPopup.AdsId, "Ui/button_primary", "+500", new Vector2(0.5f, 0f), new Vector2(560, 140),
            new Vector2(0, 330), icon: "Ui/icon_ad", layer: UiLayer.Popup);
        popup._adsBtn = ads;
        // Finds the text by child name, so it depends on WideButton naming its label "label". If
        // the child is missing the field is null, and the popup's SetText then skips it without an
        // error.
        popup._adsText = ads.transform.Find("label")?.gameObject.GetComponent<Text>();
        buttons.Add(ads);

        // Stands at the same place as the close button below, 150 units above the card's bottom
        // edge. Refresh shows either this group or the close button; moving one means checking the
        // other.
        var group = ScreenKit.Box("claim buttons", card.transform, new Vector2(0.5f, 0f), new Vector2(600, 160), new Vector2(0, 150));
        popup._buttons = group;
        var claim = kit.WideButton("claim", group.transform, DailyRewardPopup.ClaimCoinId, "Ui/button_green", "Claim", new Vector2(0.5f, 0.5f), new Vector2(560, 150),
            shortcut: Key.Enter, layer: UiLayer.Popup);
        AddDisabledLook(kit, claim);
        popup._claimCoinBtn = claim;
        buttons.Add(claim);
        // Has the same place, size, caption and Enter shortcut as the coin claim button. That
        // works because Refresh activates only one of them; the differing button id decides which
        // claim runs.
        var claimCat = kit.WideButton("claim cat", group.transform, DailyRewardPopup.ClaimCatId, "Ui/button_green", "Claim", new Vector2(0.5f, 0.5f), new Vector2(560, 150),
            shortcut: Key.Enter, layer: UiLayer.Popup);
        AddDisabledLook(kit, claimCat);
        popup._claimCatBtn = claimCat;
        buttons.Add(claimCat);

        var close = kit.WideButton("close", card.transform, DailyRewardPopup.CloseId, "Ui/button_pink", "Close", new Vector2(0.5f, 0f), new Vector2(460, 150),
            new Vector2(0, 150), shortcut: Key.Escape, layer: UiLayer.Popup);
        popup.closeButton = close;
        buttons.Add(close);

        // The coins won here count up on a counter of the popup's own, at the place of the home screen's.
        ScreensBuilder.CoinPill(kit, window.transform, "coin display");

        // Comes after all the buttons are added. The popup component existed before its
        // ButtonManager, so this call is what connects the clicks to it.
        popup.Bind(buttons);
        window.SetClosed();
        return popup;
    }

    private static RewardUI CoinTile(ScreenKit kit, Transform card, int index)
    {
        // The horizontal offsets for indexes 0 to 3 are -345, -115, 115 and 345, a row centred on
        // the card with 20 units between tiles 210 wide. The start value suits four tiles only;
        // another count needs a new start or step.
        var tile = ScreenKit.Box("day " + (index + 1), card, new Vector2(0.5f, 1f), new Vector2(210, 250), new Vector2(-345 + 230 * index, -250));
        var ui = tile.AddComponent<RewardUI>();
        ui._backgroundColorState = kit.Image(tile, "Ui/daily_tile", ImageType.Sliced);
        ui.backgroundNormal = kit.Sprite("Ui/daily_tile");
        ui.backgroundActive = kit.Sprite("Ui/daily_tile_active");
        var spin = kit.Picture("highlight", tile.transform, "Ui/shine_rays", new Vector2(0.5f, 0.5f), new Vector2(230, 230), new Vector2(0, 5));
        ui._effectAutoRotate = spin.gameObject.AddComponent<AutoRotate>();
        ui._rewardImage = kit.Picture("coin", tile.transform, "Ui/icon_coin", new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(0, 5)).gameObject;
        ui._dayCountText = kit.Label("day", tile.transform, "", 38, ScreenKit.Brown, new Vector2(0.5f, 1f), new Vector2(190, 56), new Vector2(0, -38), title: true);
        ui._rewardAmountText = kit.Label("amount", tile.transform, "", 40, ScreenKit.Orange, new Vector2(0.5f, 0f), new Vector2(190, 56), new Vector2(0, 40), title: true);
        ui._unavailableCover = Cover(tile.transform);
        // Holds the claimed background and the tick under one object, so a single reference covers
        // both.
        var claimed = ScreenKit.Full("claimed", tile.transform);
        kit.Image(claimed, "Ui/daily_tile_claimed", ImageType.Sliced);
        kit.Picture("tick", claimed.transform, "Ui/check", new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(0, 5));
        ui._rewardedOverlay = claimed;
        // Set after the parts are assigned, as a starting look until the first Refresh gives the
        // tile its real state.
        ui.SetState(RewardUI.RewardUIState.Locked);
        return ui;
    }

    private static SpecialRewardUI SpecialTile(ScreenKit kit, Transform card)
    {
        // The width of 900 matches the coin row above: three steps of 230 plus one tile of 210.
        // Change the row's step or tile size and this should follow.
        var tile = ScreenKit.Box("day 5", card, new Vector2(0.5f, 1f), new Vector2(900, 360), new Vector2(0, -580));
        var ui = tile.AddComponent<SpecialRewardUI>();
        ui.sprites = kit.Sprites;
        ui._specialRewardBackgroundImage = kit.Image(tile, "Ui/daily_tile", ImageType.Sliced);
        ui._inactiveBackgroundSprite = kit.Sprite("Ui/daily_tile");
        ui._activeBackgroundSprite = kit.Sprite("Ui/daily_tile_active");
        kit.Label("day", tile.transform, "第5天", 40, ScreenKit.Brown, new Vector2(0f, 1f), new Vector2(200, 60), new Vector2(130, -45), title: true);

        // The cat and coins boxes share one anchor, size and offset, because they are two pictures
        // of the same reward; ShowReward is told through its coins argument which is meant.
        var cat = ScreenKit.Box("cat", tile.transform, new Vector2(0f, 0.5f), new Vector2(280, 280), new Vector2(190, -10));
        ui._catUI = cat;
        ui._effectCat = kit.Picture("shine", cat.transform, "Ui/shine_rays", new Vector2(0.5f, 0.5f), new Vector2(340, 340)).gameObject;
        ui._effectCat.AddComponent<AutoRotate>().rotateVector = RewardUI.SpinDegreesPerSecond;
        ui._catLocked = kit.Picture("locked", cat.transform, "Ui/icon_lock", new Vector2(0.5f, 0.5f), new Vector2(240, 240));
        ui._catImage = kit.Picture("preview", cat.transform, "Ui/icon_lock", new Vector2(0.5f, 0.5f), new Vector2(240, 240));

        var coins = ScreenKit.Box("coins", tile.transform, new Vector2(0f, 0.5f), new Vector2(280, 280), new Vector2(190, -10));
        ui._coinUI = coins;
        ui._effectCoin = kit.Picture("shine", coins.transform, "Ui/shine_rays", new Vector2(0.5f, 0.5f), new Vector2(340, 340)).gameObject;
        ui._effectCoin.AddComponent<AutoRotate>().rotateVector = RewardUI.SpinDegreesPerSecond;
        ui._coinImage = kit.Picture("coin", coins.transform, "Ui/icon_coin", new Vector2(0.5f, 0.5f), new Vector2(170, 170));

        ui.title = kit.Label("title", tile.transform, "", 54, ScreenKit.Brown, new Vector2(0.5f, 0.5f), new Vector2(540, 80), new Vector2(150, 50), title: true);
        ui.description = kit.Label("description", tile.transform, "", 40, ScreenKit.SoftBrown, new Vector2(0.5f, 0.5f), new Vector2(540, 70), new Vector2(150, -40));
        ui._tick = kit.Picture("tick", tile.transform, "Ui/check", new Vector2(1f, 1f), new Vector2(96, 96), new Vector2(-60, -60)).gameObject;
        // No character is known while building, so the tile starts with the coin picture, which
        // needs none; RefreshSpecial later passes the actual reward.
        ui.ShowReward(null, coins: true);
        ui.SetState(RewardUI.RewardUIState.Locked);
        return ui;
    }

    private static GameObject Cover(Transform parent)
    {
        var go = ScreenKit.Full("unavailable", parent);
        var img = go.AddComponent<Image>();
        img.color = Veil;
        // The cover is only a tint, so it is kept out of pointer hit tests and does not take input
        // from what lies beneath.
        img.raycastTarget = false;
        return go;
    }

    /// <summary>
    /// Lays a sliced overlay across the button and registers it in disabledLook, leaving the button
    /// in charge of it. At 0.85 opacity the button still shows faintly through. It starts inactive,
    /// and the popup's Refresh sets the enabled state through SetEnabled.
    /// </summary>
    private static void AddDisabledLook(ScreenKit kit, ButtonExtended b)
    {
        var dim = ScreenKit.Full("disabled look", b.transform);
        var img = kit.Image(dim, "Ui/button_disabled", ImageType.Sliced);
        img.color = new Color(1f, 1f, 1f, 0.85f);
        b.disabledLook.Add(dim);
        dim.SetActive(false);
    }
}
