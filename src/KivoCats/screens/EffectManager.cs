/*
 * Animates a coin sprite across a dedicated canvas and tells the caller when it has landed. Create
 * builds the canvas, the backdrop, three position markers and a hidden coin that serves as the
 * pattern for flying ones. The static claim methods find the registered instance, count the flight
 * and start the Fly coroutine, which waits, builds a coin and hands it to FlyOne. FlyOne chains
 * its tweens through completion callbacks, and the last one cleans up and reports back, which
 * lowers the flight count again.
 */
using System.Collections;
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Routines;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>
/// Flies a coin from the middle of the screen to the coin counter when coins are won, over a soft backdrop.
/// Lives for the whole run on its own canvas, over the popups (coins are won in the daily popup) and under adverts.
/// </summary>
public sealed class EffectManager : Behaviour
{
    public const float TIMEDELAY = 0.2f;
    /// <summary>
    /// Coins per claim. A claim raises the flight count once but the completion callback runs per
    /// coin, so the two balance with this at 1.
    /// </summary>
    public const int COUNT = 1;
    public const int CanvasOrder = 60;

    public string targetId { get; set; } = "CoinEffect";

    public GameObject? background { get; set; }

    public RectTransform? center { get; set; }

    public RectTransform? source { get; set; }

    public RectTransform? target { get; set; }

    public Image? coin { get; set; }

    public static EffectManager? instance { get; private set; }

    /// <summary>Coins are on their way to the counter.</summary>
    public static bool IsFlying => instance != null && instance.flying > 0;

    /// <summary>
    /// Claims started and not yet finished; IsFlying reads it.
    /// </summary>
    private int flying;

    public static EffectManager Create(ScreenKit kit)
    {
        var canvas = new GameObject("Effect Canvas").AddComponent<Canvas>();
        canvas.sortingOrder = CanvasOrder;
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var fx = canvas.gameObject.AddComponent<EffectManager>();
        var back = ScreenKit.Full("backdrop", canvas.transform);
        var dim = back.AddComponent<Image>();
        dim.color = new Engine.Rendering.Color(1f, 0.95f, 0.85f, 0.25f);
        dim.raycastTarget = false;
        fx.background = back;
        fx.center = Marker("center", canvas.transform, new Vector2(540, 1100));
        fx.source = Marker("source", canvas.transform, new Vector2(540, 960));
        fx.target = Marker("target", canvas.transform, new Vector2(900, 1850));
        // Pattern for the flying coins: Fly copies its size and sprite, so it stays inactive
        // itself.
        var c = ScreenKit.Box("coin", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        fx.coin = kit.Image(c, "Fx/coin", preserveAspect: true);
        c.SetActive(false);
        return fx;
    }

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        background?.SetActive(false);
        center?.gameObject.SetActive(false);
        source?.gameObject.SetActive(false);
        target?.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // An instance that stood down is not the registered one and must not clear the reference
        // to it.
        if (instance == this)
        {
            instance = null;
        }
        for (var i = 0; i < COUNT; i++)
        {
            // Ids are built as in FlyOne, so the default prefix gives "CoinEffect0" for the first
            // coin.
            Tweens.Kill(targetId + i);
        }
    }

    /// <summary>Flies the coin to a point in canvas units; the count does not change how many coins fly.</summary>
    public static void ClaimCoinWithPosition(Vector2 targetPosition, Action? onComplete = null, float maxScale = 2.0f, float targetScale = 0.3f, int count = 5)
    {
        _ = count;
        var fx = instance;
        // With reduced motion the coins arrive without flying across the screen.
        if (fx == null || !fx.isActiveAndEnabled || Accessibility.ReducedMotion)
        {
            // The callback still runs, at once, so a caller waiting on it to go on is not left
            // hanging.
            onComplete?.Invoke();
            return;
        }
        // Counted before the coroutine starts, so IsFlying is already true during the initial
        // delay.
        fx.flying++;
        fx.StartCoroutine(fx.Fly(targetPosition, () =>
        {
            // Lowered before the callback, so code run from it no longer sees this flight as under
            // way.
            fx.flying--;
            onComplete?.Invoke();
        }, maxScale, targetScale));
    }

    /// <summary>The same, from a source that is not used: the coin always starts at the source marker.</summary>
    public static void ClaimCoinWithPosition(Transform? sourceTransform, Vector2 targetPosition, Action? onComplete = null, float maxScale = 2.0f, float targetScale = 0.3f, int count = 5)
    {
        _ = sourceTransform;
        ClaimCoinWithPosition(targetPosition, onComplete, maxScale, targetScale, count);
    }

    private IEnumerator Fly(Vector2 targetPosition, Action? onComplete, float maxScale, float targetScale)
    {
        for (var i = 0; i < COUNT; i++)
        {
            yield return new WaitForSecondsRealtime(TIMEDELAY);
            if (coin == null || target == null || source == null || center == null)
            {
                // Reports completion even with nothing to fly; otherwise the flight count would
                // stay raised.
                onComplete?.Invoke();
                yield break;
            }
            var icon = ScreenKit.Box("coin " + i, transform, Vector2.Zero, coin.rectTransform.sizeDelta);
            var img = icon.AddComponent<Image>();
            img.sprite = coin.sprite;
            img.preserveAspect = true;
            img.raycastTarget = false;
            // FlyOne reads the destination back from this marker once the coin has reached the
            // centre.
            target.anchoredPosition = targetPosition;
            FlyOne(icon, img, i, onComplete, maxScale, targetScale);
        }
    }

    /// <summary>
    /// With the default delay a flight takes about 1.2 seconds: 0.2 waiting in Fly, 0.2 to the
    /// centre, 0.2 resting there, 0.4 to the target and 0.2 fading.
    /// </summary>
    private void FlyOne(GameObject icon, Image img, int i, Action? onComplete, float maxScale, float targetScale)
    {
        var id = targetId + i;
        var rt = icon.GetComponent<RectTransform>()!;
        background?.SetActive(true);
        icon.SetActive(true);
        rt.anchoredPosition = source!.anchoredPosition;
        // Taken before the coin grows to maxScale, so the second leg can shrink it back to this
        // size.
        var startScale = icon.transform.localScale;
        icon.transform.TweenScale(maxScale, 0.2f).SetId(id).SetUpdate(true);
        Tweens.To(() => rt.anchoredPosition, p => rt.anchoredPosition = p, center!.anchoredPosition, 0.2f).SetId(id).SetUpdate(true).SetLink(icon)
            .OnComplete(() =>
            {
                var to = target!.anchoredPosition;
                // X and Y are separate tweens so each can have its own easing. Each setter reads
                // the other axis live, so neither overwrites the other's progress. Going from 540
                // to 900, the linear X is at 720 halfway.
                Tweens.To(() => rt.anchoredPosition.X, x => rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y), to.X, 0.4f)
                    .SetDelay(0.2f).SetEase(Ease.Linear).SetId(id).SetUpdate(true).SetLink(icon);
                icon.transform.TweenScale(startScale, 0.4f).SetDelay(0.2f).SetId(id).SetUpdate(true);
                // Y has the same delay and length as X, so its completion alone starts the fade.
                Tweens.To(() => rt.anchoredPosition.Y, y => rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y), to.Y, 0.4f)
                    .SetDelay(0.2f).SetId(id).SetUpdate(true).SetLink(icon)
                    .OnComplete(() =>
                    {
                        icon.transform.TweenScale(targetScale, 0.2f).SetId(id).SetUpdate(true);
                        Tweens.To(() => img.color.a, a => img.color = img.color.WithAlpha(a), 0f, 0.2f).SetId(id).SetUpdate(true).SetLink(icon)
                            .OnComplete(() =>
                            {
                                // The callback comes last, when the coin is marked for destruction
                                // and the backdrop is hidden.
                                GameObject.Destroy(icon);
                                background?.SetActive(false);
                                onComplete?.Invoke();
                            });
                    });
            });
    }

    private static RectTransform Marker(string name, Transform parent, Vector2 at)
    {
        // Anchored at zero like the flying coin, so anchoredPosition values can be copied straight
        // between them.
        var go = ScreenKit.Box(name, parent, Vector2.Zero, new Vector2(10, 10), at);
        return go.GetComponent<RectTransform>()!;
    }

    internal static void ResetStatics() => instance = null;
}
