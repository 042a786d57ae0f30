/*
 * Turns notifications from adverts, songs, cats, the shop and result screens into analytics
 * events. Subscribe is the switch for the whole set: true builds the advert handlers and attaches
 * everything, false detaches it again. Advert handlers call LogAdEvent with a fixed event and two
 * flags, while the short methods at the end pass a swipe side to OnCharacterEvent or an item id to
 * SendItemEvent. The sources are static events, so they keep a reference to this manager until it
 * is detached.
 */
using KivoCats.Cats;
using KivoCats.Chart;
using KivoCats.Economy;
using KivoCats.Scoring;

namespace KivoCats.Services;

/// <summary>The notifications analytics follows once the services are up: adverts, checkpoints, cats, shop and progression.</summary>
public sealed partial class AnalyticsManager
{
    /// <summary>
    /// Kept in fields so that leaving can hand -= the delegates that joining added; a lambda
    /// written afresh there would not match, and the old handler would stay attached. They are null
    /// until the first join.
    /// </summary>
    private Action? onFsRequest, onFsRequestSuccess, onFsRequestFailed, onFsShowReady, onFsShowNotReady, onFsShow, onFsShowFailed, onFsClick, onFsFinish;
    private Action? onVideoShowReady, onVideoShowNotReady, onVideoShow, onVideoShowFailed, onVideoClick, onVideoFinish;

    /// <summary>
    /// Each join needs a leave before the next one: joining twice attaches the handlers twice, so
    /// one notification is logged twice, and a single leave takes off only one of the two. Leaving
    /// without a join does nothing, because removing a null or absent handler from an ordinary
    /// event is a no-op.
    /// </summary>
    private void Subscribe(bool join)
    {
        if (join)
        {
            // The first flag is false for the three request events and true for those from
            // show_ready to finish; the second separates fullads (false) from videoads (true).
            onFsRequest = () => LogAdEvent(AdsEvent.fullads_request, false, false);
            onFsRequestSuccess = () => LogAdEvent(AdsEvent.fullads_request_success, false, false);
            onFsRequestFailed = () => LogAdEvent(AdsEvent.fullads_request_failed, false, false);
            onFsShowReady = () => LogAdEvent(AdsEvent.fullads_show_ready, true, false);
            onFsShowNotReady = () => LogAdEvent(AdsEvent.fullads_show_notready, true, false);
            onFsShow = () => LogAdEvent(AdsEvent.fullads_show, true, false);
            onFsShowFailed = () => LogAdEvent(AdsEvent.fullads_show_failed, true, false);
            onFsClick = () => LogAdEvent(AdsEvent.fullads_click, true, false);
            onFsFinish = () => LogAdEvent(AdsEvent.fullads_finish, true, false);
            onVideoShowReady = () => LogAdEvent(AdsEvent.videoads_show_ready, true, true);
            onVideoShowNotReady = () => LogAdEvent(AdsEvent.videoads_show_notready, true, true);
            onVideoShow = () => LogAdEvent(AdsEvent.videoads_show, true, true);
            onVideoShowFailed = () => LogAdEvent(AdsEvent.videoads_show_failed, true, true);
            onVideoClick = () => LogAdEvent(AdsEvent.videoads_click, true, true);
            onVideoFinish = () => LogAdEvent(AdsEvent.videoads_finish, true, true);
            AdsManager.FsAdRequest += onFsRequest;
            AdsManager.FsAdRequestSuccess += onFsRequestSuccess;
            AdsManager.FsAdRequestFailed += onFsRequestFailed;
            AdsManager.FsAdShowReady += onFsShowReady;
            AdsManager.FsAdShowNotReady += onFsShowNotReady;
            // The success notification is the one logged as fullads_show; VideoAdShowSuccess maps
            // to videoads_show in the same way.
            AdsManager.FsAdShowSuccess += onFsShow;
            AdsManager.FsAdShowFailed += onFsShowFailed;
            AdsManager.FsAdClick += onFsClick;
            AdsManager.FsAdFinish += onFsFinish;
            AdsManager.VideoAdShowReady += onVideoShowReady;
            AdsManager.VideoAdShowNotReady += onVideoShowNotReady;
            AdsManager.VideoAdShowSuccess += onVideoShow;
            AdsManager.VideoAdShowFailed += onVideoShowFailed;
            AdsManager.VideoAdClick += onVideoClick;
            AdsManager.VideoAdFinish += onVideoFinish;
            // From here on named methods are attached directly. Their delegates compare equal by
            // target and method, so -= finds them without a field.
            AdsManager.OnImpression += OnImpression;
            SongPlayer.OnSongCheckPoint += OnSongCheckPoint;
            CatSwipeControl.OnCharacterTap += OnCharacterTap;
            CatSwipeControl.OnCharacterSwipe += OnCharacterSwipe;
            ShopItemPage.onItemSelectStaticEvent += ShopItemClick;
            SkinSelectScreen.OnCatSkinSelected += CharacterSelect;
            ResultScreen.OnProgressItemComplete += OnProgressItemComplete;
            ResultScreen.OnProgressItemUnlocked += OnProgressItemUnlocked;
            ShopManager.OnItemUnlocked += OnShopItemUnlocked;
            return;
        }
        // Mirrors the joining list: a source added above needs its line here too, or it goes on
        // calling this manager after the leave.
        AdsManager.FsAdRequest -= onFsRequest;
        AdsManager.FsAdRequestSuccess -= onFsRequestSuccess;
        AdsManager.FsAdRequestFailed -= onFsRequestFailed;
        AdsManager.FsAdShowReady -= onFsShowReady;
        AdsManager.FsAdShowNotReady -= onFsShowNotReady;
        AdsManager.FsAdShowSuccess -= onFsShow;
        AdsManager.FsAdShowFailed -= onFsShowFailed;
        AdsManager.FsAdClick -= onFsClick;
        AdsManager.FsAdFinish -= onFsFinish;
        AdsManager.VideoAdShowReady -= onVideoShowReady;
        AdsManager.VideoAdShowNotReady -= onVideoShowNotReady;
        AdsManager.VideoAdShowSuccess -= onVideoShow;
        AdsManager.VideoAdShowFailed -= onVideoShowFailed;
        AdsManager.VideoAdClick -= onVideoClick;
        AdsManager.VideoAdFinish -= onVideoFinish;
        AdsManager.OnImpression -= OnImpression;
        SongPlayer.OnSongCheckPoint -= OnSongCheckPoint;
        CatSwipeControl.OnCharacterTap -= OnCharacterTap;
        CatSwipeControl.OnCharacterSwipe -= OnCharacterSwipe;
        ShopItemPage.onItemSelectStaticEvent -= ShopItemClick;
        SkinSelectScreen.OnCatSkinSelected -= CharacterSelect;
        ResultScreen.OnProgressItemComplete -= OnProgressItemComplete;
        ResultScreen.OnProgressItemUnlocked -= OnProgressItemUnlocked;
        ShopManager.OnItemUnlocked -= OnShopItemUnlocked;
    }

    private void OnCharacterTap(CatSwipeControl.SwipeType side) => OnCharacterEvent(GeneralEvent.character_tap, side);

    private void OnCharacterSwipe(CatSwipeControl.SwipeType side) => OnCharacterEvent(GeneralEvent.character_swipe, side);

    /// <summary>
    /// Completing an item is logged as progression_item_show; the unlock has its own event below.
    /// </summary>
    private void OnProgressItemComplete(string itemId) => SendItemEvent(GeneralEvent.progression_item_show, itemId);

    private void OnProgressItemUnlocked(string itemId) => SendItemEvent(GeneralEvent.progression_item_unlock, itemId);

    /// <summary>
    /// Only the id is sent, so the item must not be null.
    /// </summary>
    private void OnShopItemUnlocked(ShopItemData item) => SendItemEvent(GeneralEvent.shop_item_unlock, item.id);
}
