/*
 * Runs one popup object through repeated cycles of opening and closing. Show stores the callbacks,
 * registers for the back key, counts the popup in UiLayers and opens the window; Hide undoes this
 * and runs the close callback after a delay. The flags backRegistered and counted keep both
 * registrations balanced when Show or Hide is called twice. Subclasses that override Show do their
 * own preparation and then call the base.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Tweening;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>
/// A popup reused for every showing: <see cref="Show"/> replaces its callbacks, turns its window on and, once it
/// has had time to appear, tells the caller. The back key (Escape) closes it with its close callback.
/// </summary>
public class Popup : Behaviour, IBackPressListener
{
    private bool backRegistered;
    private bool counted;

    public UiWindow? window { get; set; }

    public bool hideOnBackPress { get; set; } = true;

    public float appearDuration { get; set; } = 0.2f;

    public float disappearDuration { get; set; } = 0.2f;

    protected Action? showCallback { get; set; }

    protected Action? hideCallback { get; set; }

    public bool IsShowing => window?.isOpen ?? false;

    private object TweenId { get; } = new();

    public virtual bool OnBackPress()
    {
        Hide(hideCallback);
        return false;
    }

    public virtual void Show(Action? onShown, Action? onClosed)
    {
        showCallback = onShown;
        hideCallback = onClosed;
        if (hideOnBackPress && !backRegistered)
        {
            BackPressHandler.AddListener(this);
            backRegistered = true;
        }
        if (!counted)
        {
            UiLayers.PopupOpened();
            counted = true;
        }
        // A second Show within appearDuration cancels the first one's pending call, so only the
        // newest onShown runs.
        Tweens.Kill(TweenId);
        window?.Open();
        Tweens.DelayedCall(appearDuration, () =>
        {
            onShown?.Invoke();
            OnAppeared();
        }).SetId(TweenId).SetPersistent();
    }

    public void Hide() => Hide(hideCallback);

    /// <summary>
    /// The callback is captured here, so a Show during disappearDuration can replace hideCallback
    /// without changing what this closing runs.
    /// </summary>
    public void Hide(Action? onClosed)
    {
        if (backRegistered)
        {
            BackPressHandler.RemoveListener(this);
            backRegistered = false;
        }
        if (counted)
        {
            UiLayers.PopupClosed();
            counted = false;
        }
        window?.Close();
        Tweens.DelayedCall(disappearDuration, () =>
        {
            onClosed?.Invoke();
            OnDisappeared();
        }).SetPersistent();
    }

    public virtual void OnAppeared()
    {
    }

    public virtual void OnDisappeared()
    {
    }

    protected override void OnDestroy()
    {
        Tweens.Kill(TweenId);
        // Destruction gives back the listener and the popup count, but runs no close callback.
        if (backRegistered)
        {
            BackPressHandler.RemoveListener(this);
        }
        if (counted)
        {
            UiLayers.PopupClosed();
        }
    }
}
