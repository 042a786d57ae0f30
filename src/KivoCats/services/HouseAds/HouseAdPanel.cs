using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Services.HouseAds;

/// <summary>
/// The full-screen house advert: the game's logo bouncing over a pink room, a countdown in the corner and a
/// close button. An interstitial may be closed once its countdown ends; a rewarded advert may be closed at
/// any time, but pays out only when its countdown has run out.
/// </summary>
public sealed class HouseAdPanel : Behaviour, IBackPressListener
{
    public const int CanvasOrder = 100;

    private HouseAdsMediation? owner;
    private GameObject? root;
    // The top right corner (from the corner, in reference units), and the countdown's step left of the close button.
    private static readonly Vector2 CornerSpot = new(-100, -90);
    private static readonly Vector2 BesideClose = new(-160, 0);

    private Text? countdown;
    private Text? caption;
    private GameObject? closeButton;
    private Transform? logo;
    private bool rewardedAdvert;
    private float remaining;
    private bool watchedToEnd;
    private int shownSecond = -1;

    public bool IsShowing { get; private set; }

    public bool WatchedToEnd => watchedToEnd;

    public bool CanClose => IsShowing && (rewardedAdvert || remaining <= 0f);

    public static HouseAdPanel Build(ScreenKit kit, HouseAdsMediation owner)
    {
        var canvas = new GameObject("House Ad Canvas").AddComponent<Canvas>();
        canvas.sortingOrder = CanvasOrder;
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var panel = canvas.gameObject.AddComponent<HouseAdPanel>();
        panel.owner = owner;
        var root = ScreenKit.Full("advert", canvas.transform);
        panel.root = root;
        var back = root.AddComponent<Image>();
        back.color = Color.FromHex("#FFD6E4");
        back.raycastTarget = true;
        // A tap on the advert itself is the advert's click.
        root.AddComponent<AdClickArea>().panel = panel;
        var stripe = ScreenKit.Box("stripe", root.transform, new Vector2(0.5f, 0.5f), new Vector2(1080, 700), new Vector2(0, 80));
        stripe.AddComponent<Image>().color = Color.FromHex("#FFEFF4");
        var logoGo = ScreenKit.Box("logo", root.transform, new Vector2(0.5f, 0.62f), new Vector2(860, 430));
        kit.Image(logoGo, "Ui/logo", preserveAspect: true);
        panel.logo = logoGo.transform;
        // Three of the cats sing along under the logo, with a coin and a star for the rewards.
        kit.Picture("coin", root.transform, "Fx/coin", new Vector2(0.09f, 0.44f), new Vector2(110, 110));
        kit.Picture("cat left", root.transform, "Shop/cat_Orange_Cat", new Vector2(0.28f, 0.41f), new Vector2(180, 251));
        kit.Picture("cat middle", root.transform, "Shop/cat_White_Cat", new Vector2(0.5f, 0.415f), new Vector2(205, 286));
        kit.Picture("cat right", root.transform, "Shop/cat_Panda_Cat", new Vector2(0.72f, 0.41f), new Vector2(180, 251));
        kit.Picture("star", root.transform, "Ui/icon_star", new Vector2(0.91f, 0.44f), new Vector2(110, 110));
        kit.Label("pitch", root.transform, "New songs for your cats every week!", 48, ScreenKit.Brown, new Vector2(0.5f, 0.3f), new Vector2(1000, 80), title: true);
        kit.Label("pitch zh", root.transform, "每周都有新歌曲！", 50, ScreenKit.Pink, new Vector2(0.5f, 0.25f), new Vector2(1000, 80), title: true);
        var badge = ScreenKit.Box("ad badge", root.transform, new Vector2(0f, 1f), new Vector2(120, 64), new Vector2(100, -70));
        badge.AddComponent<Image>().color = Color.FromHex("#5B3A29");
        kit.Label(badge, "AD", 40, ScreenKit.White, title: true);
        panel.caption = kit.Label("caption", root.transform, "", 44, ScreenKit.SoftBrown, new Vector2(0.5f, 0.12f), new Vector2(1000, 70));
        var timer = ScreenKit.Box("countdown", root.transform, new Vector2(1f, 1f), new Vector2(120, 120), CornerSpot);
        kit.Image(timer, "Ui/progress_circle_bg", preserveAspect: true);
        panel.countdown = kit.Label(timer, "", 56, ScreenKit.Pink, title: true);
        var close = kit.RoundButton("close", root.transform, ButtonID.Back, "Ui/button_round", "Ui/icon_close", new Vector2(1f, 1f), 130,
            CornerSpot, shortcut: Key.Enter, layer: UiLayer.Advert);
        close.blockDuration = 0f;
        close.OnClick += _ => panel.Close();
        panel.closeButton = close.gameObject;
        root.SetActive(false);
        return panel;
    }

    public void Show(bool rewardedAdvert, float seconds)
    {
        if (root == null)
        {
            return;
        }
        this.rewardedAdvert = rewardedAdvert;
        remaining = Math.Max(0f, seconds);
        watchedToEnd = remaining <= 0f;
        shownSecond = -1;
        IsShowing = true;
        UiLayers.AdvertOpened();
        BackPressHandler.AddListener(this);
        root.SetActive(true);
        logo?.TweenScale(1.08f, 0.45f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUpdate(true).SetId("HouseAdLogo");
        Refresh();
    }

    /// <summary>Closes the advert if it may be closed now. True when it closed.</summary>
    public bool Close()
    {
        if (!CanClose)
        {
            return false;
        }
        IsShowing = false;
        UiLayers.AdvertClosed();
        BackPressHandler.RemoveListener(this);
        Tweens.Kill("HouseAdLogo");
        if (logo != null)
        {
            logo.localScale = Vector3.One;
        }
        root?.SetActive(false);
        owner?.Closed(rewardedAdvert, watchedToEnd);
        return true;
    }

    public bool OnBackPress()
    {
        Close();
        return false;
    }

    internal void OnAdvertTapped() => owner?.Clicked(rewardedAdvert);

    protected override void Update()
    {
        if (!IsShowing)
        {
            return;
        }
        if (remaining > 0f)
        {
            remaining -= EngineTime.unscaledDeltaTime;
            if (remaining <= 0f)
            {
                remaining = 0f;
                watchedToEnd = true;
            }
        }
        Refresh();
        if (remaining <= 0f && (owner?.settings.AutoClose ?? false))
        {
            Close();
        }
    }

    private void Refresh()
    {
        var second = (int)MathF.Ceiling(remaining);
        closeButton?.SetActive(CanClose);
        countdown?.gameObject.SetActive(remaining > 0f);
        if (second == shownSecond)
        {
            return;
        }
        shownSecond = second;
        if (countdown != null)
        {
            countdown.text = second.ToString();
        }
        if (caption != null)
        {
            caption.text = rewardedAdvert
                ? remaining > 0f ? GameTexts.Format("Reward in {0} s", second) : GameTexts.Get("Reward granted! Close the advert to carry on")
                : remaining > 0f ? GameTexts.Format("The advert can be closed in {0} s", second) : "";
        }
        // A rewarded advert's close button is there from the start, so its countdown sits left of it, in the
        // same row; an interstitial's countdown holds the corner until the close button takes it.
        if (countdown != null)
        {
            countdown.rectTransform.anchoredPosition = rewardedAdvert ? CornerSpot + BesideClose : CornerSpot;
        }
    }

    /// <summary>The advert's picture: a tap on it is a click on the advert.</summary>
    private sealed class AdClickArea : Behaviour, IPointerClickHandler
    {
        public HouseAdPanel? panel { get; set; }

        public void OnPointerClick(PointerEventData e) => panel?.OnAdvertTapped();
    }
}
