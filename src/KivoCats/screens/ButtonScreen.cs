using KivoCats.Engine.Core;

namespace KivoCats.Screens;

/// <summary>A screen that answers the clicks of its button manager while it is enabled.</summary>
public abstract class ButtonScreen : Behaviour
{
    public ButtonManager? buttonManager { get; set; }

    protected override void OnEnable()
    {
        if (buttonManager != null)
        {
            buttonManager.OnButtonClicked += OnButtonClicked;
        }
    }

    protected override void OnDisable()
    {
        if (buttonManager != null)
        {
            buttonManager.OnButtonClicked -= OnButtonClicked;
        }
    }

    protected abstract void OnButtonClicked(ButtonID id);
}
