using KivoCats.Engine.Tweening;

namespace KivoCats.Screens;

/// <summary>Drives a button of the interface kit: sound, a block of <see cref="ButtonBase.blockDuration"/> s, then the click.</summary>
public sealed class KitButtonExtended : ButtonBase
{
    public override void OnButtonClick()
    {
        PlaySfx(soundFx);
        var b = button;
        if (b != null)
        {
            b.interactable = false;
        }
        if (isEnabled)
        {
            RaiseClick();
        }
        Tweens.DelayedCall(blockDuration, () =>
        {
            if (b != null && b.IsAlive)
            {
                b.interactable = true;
            }
        }).SetPersistent();
    }

    protected override bool CanBeClicked() => button != null && button.interactable && gameObject.activeInHierarchy && InteractableGroups();
}
