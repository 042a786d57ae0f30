using KivoCats.Engine.Core;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>
/// Drives a standard button: plays its sound, reports the click while enabled and then holds the button still
/// for <see cref="ButtonBase.blockDuration"/> seconds of real time, so a double tap counts once.
/// </summary>
public sealed class ButtonExtended : ButtonBase
{
    /// <summary>Shown while the button is enabled.</summary>
    public List<GameObject> enabledLook { get; } = new();

    /// <summary>Shown while the button is disabled.</summary>
    public List<GameObject> disabledLook { get; } = new();

    public override void OnButtonClick()
    {
        PlaySfx(soundFx);
        if (isEnabled)
        {
            RaiseClick();
        }
        if (blockDuration > 0f && button != null)
        {
            button.interactable = false;
            // Run on the persistent delayed-call clock, not on this button: a screen that closes on the click
            // must still find its button usable when it opens again.
            var b = button;
            Tweens.DelayedCall(blockDuration, () =>
            {
                if (isEnabled && b.IsAlive)
                {
                    b.interactable = true;
                }
            }).SetPersistent();
        }
    }

    public override void SetEnabled(bool enabled)
    {
        base.SetEnabled(enabled);
        foreach (var go in enabledLook)
        {
            go.SetActive(enabled);
        }
        foreach (var go in disabledLook)
        {
            go.SetActive(!enabled);
        }
    }

    protected override bool CanBeClicked() => button != null && button.interactable && gameObject.activeInHierarchy && InteractableGroups();
}
