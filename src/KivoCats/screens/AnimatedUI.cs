using KivoCats.Engine.Core;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>
/// An interface element that appears and disappears with a short animation in real time, so it still plays
/// while the game is frozen under the pause screen or an advert.
/// </summary>
public abstract class AnimatedUI : Behaviour
{
    private CanvasGroup? group;
    private bool groupLooked;

    public float appearDelay { get; set; } = 0.2f;

    public float appearDuration { get; set; } = 0.35f;

    public float disappearDuration { get; set; } = 0.2f;

    public bool deactivateOnDisappear { get; set; } = true;

    public bool isAppeared { get; protected set; } = true;

    public bool isEnabled { get; protected set; } = true;

    public event Action<AnimatedUI>? OnAppeared;

    /// <summary>The id of this element's tweens.</summary>
    public object AnimId { get; } = new();

    /// <summary>The element's transparency group; null when it has none (it is then not faded).</summary>
    protected CanvasGroup? Group
    {
        get
        {
            if (!groupLooked)
            {
                group = GetComponent<CanvasGroup>();
                groupLooked = true;
            }
            return group;
        }
    }

    public abstract void Appear(Action? onComplete = null);

    public abstract void Disappear(Action? onComplete = null);

    /// <summary>Disappeared at once: no animation, transparent, and inactive when it deactivates on disappearing.</summary>
    public virtual void SetDisappear()
    {
        isAppeared = false;
        StopTweens();
        if (Group != null)
        {
            Group.alpha = 0f;
        }
        DeactivateIfAsked();
    }

    public void SetEnabled(bool enabled)
    {
        isEnabled = enabled;
        if (!enabled)
        {
            SetDisappear();
        }
    }

    protected override void OnDestroy() => Tweens.Kill(AnimId);

    protected void RaiseAppeared() => OnAppeared?.Invoke(this);

    protected void StopTweens() => Tweens.Kill(AnimId);

    /// <summary>Fades the group from 0 to 1 after the appear delay, then calls back.</summary>
    protected void FadeIn(CanvasGroup g, Action? onComplete)
    {
        g.alpha = 0f;
        Tweens.To(() => g.alpha, a => g.alpha = a, 1f, appearDuration)
            .SetDelay(appearDelay).SetUpdate(true).SetId(AnimId).SetLink(gameObject)
            .OnComplete(() => onComplete?.Invoke());
    }

    /// <summary>Fades the group from 1 to 0, then calls back.</summary>
    protected void FadeOut(CanvasGroup g, Action? onComplete)
    {
        g.alpha = 1f;
        Tweens.To(() => g.alpha, a => g.alpha = a, 0f, disappearDuration)
            .SetUpdate(true).SetId(AnimId).SetLink(gameObject)
            .OnComplete(() => onComplete?.Invoke());
    }

    protected void DeactivateIfAsked()
    {
        if (deactivateOnDisappear)
        {
            gameObject.SetActive(false);
        }
    }
}
