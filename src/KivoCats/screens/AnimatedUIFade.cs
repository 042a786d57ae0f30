/*
 * Fades an element through its CanvasGroup. isAppeared flips before the tween starts, so a call
 * made in mid-animation is judged by where the element is heading, and StopTweens ends the
 * opposite fade first.
 */
namespace KivoCats.Screens;

/// <summary>Fades in and out through its transparency group.</summary>
public sealed class AnimatedUIFade : AnimatedUI
{
    public override void Appear(Action? onComplete = null)
    {
        var g = Group;
        if (isAppeared || g == null)
        {
            // With no group there is nothing to fade, so the object is switched on at once and
            // OnAppeared is not raised.
            if (!isAppeared)
            {
                isAppeared = true;
                gameObject.SetActive(true);
            }
            onComplete?.Invoke();
            return;
        }
        isAppeared = true;
        StopTweens();
        gameObject.SetActive(true);
        FadeIn(g, () =>
        {
            RaiseAppeared();
            onComplete?.Invoke();
        });
    }

    public override void Disappear(Action? onComplete = null)
    {
        var g = Group;
        if (!isAppeared)
        {
            onComplete?.Invoke();
            return;
        }
        isAppeared = false;
        StopTweens();
        if (g == null)
        {
            DeactivateIfAsked();
            onComplete?.Invoke();
            return;
        }
        FadeOut(g, () =>
        {
            DeactivateIfAsked();
            onComplete?.Invoke();
        });
    }
}
