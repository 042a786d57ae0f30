using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>The pause screen: resume (the song rewinds a little, then a touch continues) or go home.</summary>
public sealed class PauseScreen : ButtonScreen
{
    public UiWindow? window { get; set; }

    public bool IsOpen => window?.isOpen ?? false;

    public void Show()
    {
        buttonManager?.ResetClicks();
        window?.Open();
    }

    public void Hide() => window?.Close();

    protected override void OnButtonClicked(ButtonID id)
    {
        var machine = StatesManager.instance;
        switch (id)
        {
            case ButtonID.Resume:
                Hide();
                machine?.ChangeToResume();
                break;
            case ButtonID.Home:
                // The tutorial ends before Home is announced, so the home menu comes back whole.
                SongManager.FinishTutorial();
                if (machine != null && machine.ChangeToHome(true))
                {
                    Hide();
                }
                break;
        }
    }
}
