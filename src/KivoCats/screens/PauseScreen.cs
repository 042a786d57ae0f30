using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>The pause screen: resume (the song rewinds a little, then a touch continues) or go home.</summary>
public sealed class PauseScreen : ButtonScreen
{
    public UiWindow? window { get; set; }

    public bool IsOpen => window?.isOpen ?? false;

    /// <summary>The controls list's line for the mouse and touch, which depends on the mouse mode.</summary>
    public Engine.Ui.Text? pointerLine { get; set; }

    public const string DragLine = "Drag on a half: its cat follows";
    public const string MouseModeLine = "Mouse: point, and that half's cat goes there";

    public void Show()
    {
        if (pointerLine != null)
        {
            pointerLine.text = GameTexts.Get(SettingManager.GetBool(SettingName.MouseSteersBothCats) ? MouseModeLine : DragLine);
        }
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
