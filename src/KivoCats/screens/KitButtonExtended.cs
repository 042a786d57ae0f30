using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>Drives a button of the interface kit: sound, a block of <see cref="ButtonBase.blockDuration"/> s, then the click.</summary>
public sealed class KitButtonExtended : ButtonBase
{
    public Button? button { get; set; }

    protected override void Awake()
    {
        base.Awake();
        button ??= GetComponent<Button>();
        if (button != null)
        {
            button.pressedScale = 1f;
            button.onClick += OnButtonClick;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (button != null)
        {
            button.onClick -= OnButtonClick;
        }
    }

    public void OnButtonClick()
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

    public override void SetEnabled(bool enabled)
    {
        base.SetEnabled(enabled);
        if (button != null)
        {
            button.interactable = enabled;
        }
    }

    protected override bool CanBeClicked() => button != null && button.interactable && gameObject.activeInHierarchy;

    protected override void ClickFromKey() => button?.Click();
}
