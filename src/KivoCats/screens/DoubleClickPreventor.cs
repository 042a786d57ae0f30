/*
 * Turns a clicked button non-interactable at once and schedules a delayed call that makes it
 * interactable again after the set duration, listening to clicks only while this component is
 * enabled.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>Holds a plain button still for a moment after each click, so a double click acts once.</summary>
public sealed class DoubleClickPreventor : Behaviour
{
    public float duration { get; set; } = 0.5f;

    public Button? button { get; private set; }

    protected override void Awake() => button = GetComponent<Button>();

    protected override void OnEnable()
    {
        if (button != null)
        {
            button.onClick += OnClicked;
        }
    }

    protected override void OnDisable()
    {
        if (button != null)
        {
            button.onClick -= OnClicked;
        }
    }

    private void OnClicked()
    {
        var b = button!;
        b.interactable = false;
        Tweens.DelayedCall(duration, () =>
        {
            // The button can be destroyed during the wait, so it is checked before being touched
            // again.
            if (b.IsAlive)
            {
                b.interactable = true;
            }
        }).SetPersistent();
    }
}
