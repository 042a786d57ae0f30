using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>The pause screen: resume (the song rewinds a little, then a touch continues) or go home.</summary>
public sealed class PauseScreen : Behaviour
{
    public UiWindow? window { get; set; }

    public ButtonManager? buttonManager { get; set; }

    public bool IsOpen => window?.isOpen ?? false;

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

    public void Show()
    {
        buttonManager?.ResetClicks();
        window?.Open();
    }

    public void Hide() => window?.Close();

    private void OnButtonClicked(ButtonID id)
    {
        var machine = StatesManager.instance;
        switch (id)
        {
            case ButtonID.Resume:
                Hide();
                machine?.ChangeToResume();
                break;
            case ButtonID.Home:
                if (machine != null && machine.ChangeToHome(true))
                {
                    Hide();
                    SongManager.FinishTutorial();
                }
                break;
        }
    }
}
