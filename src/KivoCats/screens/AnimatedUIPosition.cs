/*
 * Moves an element's RectTransform with tweens, fading it alongside when fadingEffect is on. When
 * a position or the RectTransform is missing, Appear only switches the object on. Appear and
 * Disappear do nothing while isEnabled is false, but SetDisappear ignores that flag, which is how
 * SetEnabled(false) can hide the element.
 */
using System.Numerics;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>
/// Slides between two anchored positions: in from <see cref="disappearPosition"/> to <see cref="appearPosition"/>,
/// and out either by fading in place or by sliding back.
/// </summary>
public sealed class AnimatedUIPosition : AnimatedUI
{
    public Vector2? appearPosition { get; set; }

    public Vector2? disappearPosition { get; set; }

    public bool fadingEffect { get; set; } = true;

    private RectTransform? Rect => GetComponent<RectTransform>();

    public override void Appear(Action? onComplete = null)
    {
        // A disabled element drops the call without running onComplete, so nothing may depend on
        // that callback here.
        if (!isEnabled)
        {
            return;
        }
        if (isAppeared)
        {
            // Raised again although nothing moves, so a listener can hear OnAppeared more than
            // once for one appearance.
            RaiseAppeared();
            onComplete?.Invoke();
            return;
        }
        isAppeared = true;
        var rt = Rect;
        if (appearPosition is not { } to || disappearPosition is not { } from || rt == null)
        {
            gameObject.SetActive(true);
            onComplete?.Invoke();
            return;
        }
        gameObject.SetActive(true);
        StopTweens();
        if (fadingEffect)
        {
            var g = Group;
            if (g == null)
            {
                rt.anchoredPosition = to;
                onComplete?.Invoke();
                return;
            }
            // The fade gets no callback: it shares the slide's delay and duration (0.2 s, then
            // 0.35 s by default), and the slide reports for both.
            FadeIn(g, null);
        }
        rt.anchoredPosition = from;
        Tweens.To(() => rt.anchoredPosition, p => rt.anchoredPosition = p, to, appearDuration)
            .SetDelay(appearDelay).SetUpdate(true).SetId(AnimId).SetLink(gameObject)
            .OnComplete(() =>
            {
                RaiseAppeared();
                onComplete?.Invoke();
            });
    }

    public override void Disappear(Action? onComplete = null)
    {
        if (!isEnabled)
        {
            return;
        }
        if (!isAppeared)
        {
            onComplete?.Invoke();
            return;
        }
        isAppeared = false;
        StopTweens();
        var rt = Rect;
        void Done()
        {
            DeactivateIfAsked();
            onComplete?.Invoke();
        }
        if (fadingEffect)
        {
            var g = Group;
            if (g == null)
            {
                Done();
                return;
            }
            // It fades where it stands; the next Appear puts it back at its starting position
            // before sliding.
            FadeOut(g, Done);
            return;
        }
        if (appearPosition is not { } from || disappearPosition is not { } to || rt == null)
        {
            Done();
            return;
        }
        // Sliding out starts from the appear position, whatever point an interrupted slide had
        // reached.
        rt.anchoredPosition = from;
        Tweens.To(() => rt.anchoredPosition, p => rt.anchoredPosition = p, to, disappearDuration)
            .SetUpdate(true).SetId(AnimId).SetLink(gameObject).OnComplete(Done);
    }

    public override void SetDisappear()
    {
        isAppeared = false;
        StopTweens();
        if (fadingEffect && Group != null)
        {
            Group.alpha = 0f;
        }
        var rt = Rect;
        if (disappearPosition is { } p && rt != null)
        {
            rt.anchoredPosition = p;
        }
        DeactivateIfAsked();
    }
}
