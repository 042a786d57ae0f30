using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>
/// A panel that is turned on and off: it fades in (its card popping up a little) and fades out, in real time,
/// and ignores the pointer while it goes. Opening one with a name adds the name to the screens shown.
/// </summary>
public sealed class UiWindow : Behaviour
{
    public const float FadeDuration = 0.2f;

    private CanvasGroup? group;

    /// <summary>The name written to the screens shown when it opens; null for none.</summary>
    public string? screenName { get; set; }

    /// <summary>The card inside the window that pops up as it opens (optional).</summary>
    public Transform? card { get; set; }

    public bool isOpen { get; private set; }

    private object TweenId { get; } = new();

    private CanvasGroup Group => group ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    public void Open()
    {
        var g = Group;
        Tweens.Kill(TweenId);
        var wasOpen = isOpen && gameObject.activeSelf;
        isOpen = true;
        gameObject.SetActive(true);
        g.interactable = true;
        g.blocksRaycasts = true;
        // The pause button and the state change both open the pause screen: it opened once.
        if (screenName != null && !wasOpen)
        {
            ScreenLog.Opened(screenName);
        }
        if (wasOpen)
        {
            // A second open in the same moment (the pause button and the state change) killed the pop-up: the
            // card is put at its full size, or it would stay shrunk under labels that keep theirs.
            g.alpha = 1f;
            if (card != null)
            {
                card.localScale = Vector3.One;
            }
            return;
        }
        g.alpha = 0f;
        Tweens.To(() => g.alpha, a => g.alpha = a, 1f, FadeDuration).SetUpdate(true).SetId(TweenId).SetLink(gameObject);
        if (card != null && !Accessibility.ReducedMotion)
        {
            var c = card;
            c.localScale = new Vector3(0.85f, 0.85f, 1f);
            c.TweenScale(Vector3.One, FadeDuration * 1.5f).SetEase(Ease.OutBack).SetUpdate(true).SetId(TweenId);
        }
    }

    public void Close()
    {
        if (!isOpen)
        {
            return;
        }
        isOpen = false;
        var g = Group;
        Tweens.Kill(TweenId);
        if (card != null)
        {
            card.localScale = Vector3.One;
        }
        g.interactable = false;
        g.blocksRaycasts = false;
        if (!gameObject.activeInHierarchy)
        {
            gameObject.SetActive(false);
            return;
        }
        Tweens.To(() => g.alpha, a => g.alpha = a, 0f, FadeDuration).SetUpdate(true).SetId(TweenId).SetLink(gameObject)
            .OnComplete(() =>
            {
                if (!isOpen)
                {
                    gameObject.SetActive(false);
                }
            });
    }

    /// <summary>Closed at once, without fading (how a screen starts).</summary>
    public void SetClosed()
    {
        Tweens.Kill(TweenId);
        isOpen = false;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy() => Tweens.Kill(TweenId);
}
