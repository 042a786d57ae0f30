/*
 * Keeps a fixed set of popups alive and opens them through static calls, so callers need no
 * reference to a manager. Create makes the canvas, adds the manager, whose Awake fills instance,
 * then builds the popups as children of that canvas and hands ContentLinks a DownloadLink. The
 * static Show calls look up instance, write the data where the popup takes any, and only then show
 * it. The same popup objects serve call after call, so texts and callbacks are written afresh each
 * time. The catalogue reaches the download popup through DownloadLink, which goes through instance
 * as well.
 */
using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using System.Numerics;

namespace KivoCats.Screens;

/// <summary>
/// Opens the game's popups over every screen: notices, errors, confirmations and the song download. Lives for
/// the whole run on its own canvas above the screens, with the rating, feedback and daily-reward popups.
/// </summary>
public sealed class PopupManager : Behaviour
{
    public const int CanvasOrder = 50;

    /// <summary>
    /// Null until Awake has run, and again after OnDestroy or ResetStatics, so the static methods
    /// check it at each call.
    /// </summary>
    public static PopupManager? instance { get; private set; }

    /// <summary>
    /// The base type is enough to show it and to ask IsShowing; ScreensAutoplay casts it to
    /// RatePopup to press its buttons.
    /// </summary>
    public Popup? ratePopup { get; set; }

    public Popup? feebackPopup { get; set; }

    public NoticePopup? noticePopup { get; set; }

    /// <summary>
    /// The same type as noticePopup but a separate object, because its buttons (Yes and No) and its
    /// confirm callback differ from a notice's.
    /// </summary>
    public NoticePopup? confirmPopup { get; set; }

    public DownloadPopup? downloadPopup { get; set; }

    public Popup? dailyRewardPopup { get; set; }

    /// <summary>Builds the manager, its canvas and its popups, kept across scene loads.</summary>
    public static PopupManager Create(ScreenKit kit)
    {
        var canvas = new GameObject("Popup Canvas").AddComponent<Canvas>();
        canvas.sortingOrder = CanvasOrder;
        // The popups hang under this object, so keeping it across a scene load keeps them too.
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var m = canvas.gameObject.AddComponent<PopupManager>();
        m.noticePopup = BuildNotice(kit, canvas.transform, "Notice Popup", confirm: false);
        m.confirmPopup = BuildNotice(kit, canvas.transform, "Confirm Popup", confirm: true);
        m.downloadPopup = BuildDownload(kit, canvas.transform);
        m.ratePopup = RatePopupsBuilder.BuildRate(kit, canvas.transform);
        m.feebackPopup = RatePopupsBuilder.BuildFeedback(kit, canvas.transform);
        m.dailyRewardPopup = DailyRewardPopupBuilder.Build(kit, canvas.transform);
        // The link stores no manager and reads instance on each call, so it need not be replaced
        // when instance changes.
        ContentLinks.DownloadPopup = new DownloadLink();
        return m;
    }

    protected override void Awake()
    {
        // When this is true the earlier manager keeps its place and instance stays as it was.
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        // Only the manager held in instance clears it; one that gave way can be destroyed without
        // unseating the other.
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>
    /// Forgets the manager of an earlier run. Its objects stay alive when their world is dropped, so the next
    /// run's manager would otherwise give way to it and its popups would never update again.
    /// </summary>
    internal static void ResetStatics() => instance = null;

    public static bool AnyShowing
    {
        get
        {
            var m = instance;
            // A missing manager or popup counts as not showing.
            return m != null && ((m.noticePopup?.IsShowing ?? false) || (m.confirmPopup?.IsShowing ?? false) || (m.downloadPopup?.IsShowing ?? false)
                || (m.ratePopup?.IsShowing ?? false) || (m.feebackPopup?.IsShowing ?? false) || (m.dailyRewardPopup?.IsShowing ?? false));
        }
    }

    public static void ShowNotice(string title, string message, Action? onClosed = null) => ShowNoticePopup(title, message, isError: false, onClosed);

    public static void ShowError(string title, string message, Action? onClosed = null) => ShowNoticePopup(title, message, isError: true, onClosed);

    /// <summary>
    /// Common path of ShowNotice and ShowError, which differ only in isError. Without a manager the
    /// message is dropped and onClosed is not invoked.
    /// </summary>
    private static void ShowNoticePopup(string title, string message, bool isError, Action? onClosed)
    {
        var p = instance?.noticePopup;
        if (p == null)
        {
            return;
        }
        p.SetData(title, message, isError);
        // The popup is reused, so the callback is cleared rather than left at whatever was set
        // before.
        p.SetConfirmCallback(null);
        p.Show(null, onClosed);
    }

    public static void ShowConfirm(string title, string message, Action? onConfirm, Action? onClosed = null)
    {
        var p = instance?.confirmPopup;
        if (p == null)
        {
            return;
        }
        // A confirmation passes the same isError flag as ShowError.
        p.SetData(title, message, isError: true);
        p.SetConfirmCallback(onConfirm);
        p.Show(null, onClosed);
    }

    public static void ShowRate(Action? onClosed = null) => ShowOrPass(instance, instance?.ratePopup, onClosed);

    public static void ShowFeedback(Action? onClosed = null) => ShowOrPass(instance, instance?.feebackPopup, onClosed);

    /// <summary>Opens the daily-reward popup; it takes no callbacks.</summary>
    public static void ShowDailyReward(Action? onClosed = null)
    {
        _ = onClosed;
        instance?.dailyRewardPopup?.Show(null, null);
    }

    /// <summary>
    /// Returns the popup so the caller can go on driving it, or null without a manager.
    /// </summary>
    public static DownloadPopup? ShowDownload(SongInfo songInfo, Action? onClosed = null)
    {
        var p = instance?.downloadPopup;
        if (p == null)
        {
            return null;
        }
        p.SetData(songInfo);
        p.Show(null, onClosed);
        return p;
    }

    public static void HideDownload() => instance?.downloadPopup?.Hide();

    /// <summary>
    /// Tells two cases apart: no manager ends the call with nothing invoked, while a manager
    /// lacking this popup invokes onClosed at once, so a flow that continues from that callback
    /// moves on.
    /// </summary>
    private static void ShowOrPass(PopupManager? m, Popup? popup, Action? onClosed)
    {
        if (m == null)
        {
            return;
        }
        if (popup == null)
        {
            onClosed?.Invoke();
            return;
        }
        popup.Show(null, onClosed);
    }

    private static NoticePopup BuildNotice(ScreenKit kit, Transform parent, string name, bool confirm)
    {
        var root = ScreenKit.Full(name, parent);
        var popup = root.AddComponent<NoticePopup>();
        var window = kit.Window("window", root.transform, dim: true, screenName: null);
        var card = kit.Card("card", window.transform, new Vector2(0.5f, 0.52f), new Vector2(860, 640));
        window.card = card.transform;
        // The two looks differ in the ribbon's colour: pink for notices, a warm red for errors.
        var noticeRibbon = ScreenKit.Box("notice look", card.transform, new Vector2(0.5f, 1f), Vector2.Zero);
        // Both ribbons sit at the same point of the card and have empty titles; the one title
        // label made below serves either look.
        kit.Ribbon(noticeRibbon.transform, "", width: 620);
        var errorRibbon = ScreenKit.Box("error look", card.transform, new Vector2(0.5f, 1f), Vector2.Zero);
        kit.Ribbon(errorRibbon.transform, "", width: 620, tint: Engine.Rendering.Color.FromHex("#F7B08A"));
        popup.positive.Add(noticeRibbon);
        popup.negative.Add(errorRibbon);
        // The offset of 16 matches the title place inside a ribbon: Ribbon sits 6 above the card's
        // top edge and its text 10 above the ribbon's centre.
        var title = kit.Label("title", card.transform, "", 60, ScreenKit.White, new Vector2(0.5f, 1f), new Vector2(520, 90), new Vector2(0, 16), title: true);
        var message = kit.Label("message", card.transform, "", 46, ScreenKit.Brown, new Vector2(0.5f, 0.58f), new Vector2(740, 260));
        message.wrap = true;
        popup.title = title;
        popup.message = message;
        var buttons = root.AddComponent<ButtonManager>();
        if (confirm)
        {
            // Buttons 330 wide at +180 and -180 leave a gap of 30 between them: Yes spans 15 to
            // 345, No -345 to -15. Yes alone carries ButtonID.Next, and Enter presses it.
            buttons.Add(kit.KitWideButton("yes", card.transform, ButtonID.Next, "Ui/button_green", "Yes", new Vector2(0.5f, 0f), new Vector2(330, 150),
                new Vector2(180, 150), shortcut: Key.Enter));
            buttons.Add(kit.KitWideButton("no", card.transform, ButtonID.Back, "Ui/button_pink", "No", new Vector2(0.5f, 0f), new Vector2(330, 150),
                new Vector2(-180, 150)));
        }
        else
        {
            // OK carries ButtonID.Back, the same id as No, so acknowledging a notice is a
            // dismissal and not a confirmation.
            buttons.Add(kit.KitWideButton("ok", card.transform, ButtonID.Back, "Ui/button_primary", "OK", new Vector2(0.5f, 0f), new Vector2(400, 150),
                new Vector2(0, 150), shortcut: Key.Enter));
        }
        popup.buttonManager = buttons;
        popup.window = window;
        // ScreenKit.Window does not call SetClosed, so the builder does it last, once the content
        // is in place.
        window.SetClosed();
        return popup;
    }

    private static DownloadPopup BuildDownload(ScreenKit kit, Transform parent)
    {
        var root = ScreenKit.Full("Download Popup", parent);
        var popup = root.AddComponent<DownloadPopup>();
        // A download cannot be waved away; the popup closes when the audio has arrived.
        popup.hideOnBackPress = false;
        var window = kit.Window("window", root.transform, dim: true);
        var card = kit.Card("card", window.transform, new Vector2(0.5f, 0.52f), new Vector2(800, 720));
        window.card = card.transform;
        popup.title = kit.Ribbon(card.transform, DownloadPopup.Title, width: 640);
        popup.message = kit.Label("message", card.transform, "", 46, ScreenKit.Brown, new Vector2(0.5f, 0.78f), new Vector2(700, 80));
        var ring = ScreenKit.Box("ring", card.transform, new Vector2(0.5f, 0.4f), new Vector2(300, 300));
        kit.Image(ring, "Ui/revive_timer_bg", preserveAspect: true);
        // Beads of 26 on a radius of 118 reach 131 from the centre, inside the 150 half-width of
        // the ring's box.
        popup._percentageCircle = RadialFill.Build(ring.transform, kit.Sprite("Fx/particle_dot/Pink"), ScreenKit.Pink, 118, 26);
        popup._percentageText = kit.Label("percentage", ring.transform, "0%", 72, ScreenKit.Pink, new Vector2(0.5f, 0.5f), new Vector2(260, 100), title: true);
        popup.window = window;
        window.SetClosed();
        return popup;
    }

    /// <summary>What the catalogue calls while it downloads a song.</summary>
    private sealed class DownloadLink : ISongDownloadPopup
    {
        public void Show(SongInfo song, bool isDataDownload)
        {
            var p = instance?.downloadPopup;
            if (p == null)
            {
                return;
            }
            // A repeated call for the song already on show changes nothing, so the open popup is
            // not set up again; another song goes through.
            if (p.IsShowing && p.Song == song)
            {
                return;
            }
            // Set before ShowDownload, so the popup already knows the kind of download when
            // SetData and Show run.
            p.downloadData = isDataDownload;
            ShowDownload(song);
        }

        public void SetProgress(float progress) => instance?.downloadPopup?.SetDataDownloadProgress(progress);

        public void Hide()
        {
            // Hides only a popup that is showing, unlike HideDownload, which calls Hide either
            // way.
            if (instance?.downloadPopup is { IsShowing: true } p)
            {
                p.Hide();
            }
        }
    }
}
