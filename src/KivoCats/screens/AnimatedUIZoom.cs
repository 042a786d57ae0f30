/*
 * Scales an element's transform and, when it has a CanvasGroup, fades it at the same time. Both
 * tweens carry AnimId, so StopTweens ends them together before a new direction starts, and only
 * the scale tween reports completion.
 */
using System.Numerics;
using KivoCats.Engine.Tweening;

namespace KivoCats.Screens;

/// <summary>Grows from <see cref="startScale"/> to <see cref="endScale"/> when it appears, and shrinks back when it goes.</summary>
public sealed class AnimatedUIZoom : AnimatedUI
{
    public Vector3 startScale { get; set; } = Vector3.Zero;

    public Vector3 endScale { get; set; } = Vector3.One;

    public override void Appear(Action? onComplete = null)
    {
        if (isAppeared)
        {
            onComplete?.Invoke();
            return;
        }
        isAppeared = true;
        gameObject.SetActive(true);
        StopTweens();
        var g = Group;
        if (g != null)
        {
            FadeIn(g, null);
        }
        // With reduced motion it only fades in, at its full size.
        transform.localScale = Accessibility.ReducedMotion ? endScale : startScale;
        // With reduced motion this tween runs from endScale to endScale: nothing moves, but
        // OnAppeared and onComplete still come after the same 0.2 s delay and 0.35 s duration.
        transform.TweenScale(endScale, appearDuration).SetDelay(appearDelay).SetEase(Ease.OutBack)
            .SetUpdate(true).SetId(AnimId).OnComplete(() =>
            {
                RaiseAppeared();
                onComplete?.Invoke();
            });
    }

    public override void Disappear(Action? onComplete = null)
    {
        if (!isAppeared)
        {
            onComplete?.Invoke();
            return;
        }
        isAppeared = false;
        StopTweens();
        var g = Group;
        if (g != null)
        {
            FadeOut(g, null);
        }
        // Shrinking starts at full size even if Disappear interrupts the growth halfway.
        transform.localScale = endScale;
        transform.TweenScale(startScale, disappearDuration).SetUpdate(true).SetId(AnimId).OnComplete(() =>
        {
            DeactivateIfAsked();
            onComplete?.Invoke();
        });
    }
}
