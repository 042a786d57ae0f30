using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Scoring;

namespace KivoCats.Screens;

/// <summary>The in-play panel: the score, the lives and the pause button, over the cats while a song plays.</summary>
public sealed class GameplayUI : Behaviour
{
    public ScoreText? scoreText { get; set; }

    public PauseBtn? pausebtn { get; set; }

    public GameObject? SettingBtn { get; set; }

    public List<AnimatedUI> gameplayUI { get; } = new();

    public bool appeared { get; private set; }

    protected override void Awake()
    {
        // Hidden interface still works: with ShowGameUI off the panel is see-through, not gone.
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.alpha = SettingManager.GetBool(SettingName.ShowGameUI) ? 1f : 0f;
    }

    public void Show(bool isSettingOn = false)
    {
        _ = isSettingOn;
        if (appeared)
        {
            return;
        }
        appeared = true;
        scoreText?.ForceRead();
        foreach (var ui in gameplayUI)
        {
            ui.Appear();
        }
    }

    public void Hide()
    {
        foreach (var ui in gameplayUI)
        {
            ui.Disappear();
        }
        appeared = false;
    }

    public void SetDisappear()
    {
        foreach (var ui in gameplayUI)
        {
            ui.SetDisappear();
        }
        appeared = false;
    }
}
