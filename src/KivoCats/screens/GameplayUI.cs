using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Scoring;

namespace KivoCats.Screens;

/// <summary>The in-play panel: the score, the lives, the pause button and, before the song starts, the settings
/// button, over the cats while a song plays.</summary>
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

    /// <param name="isSettingOn">whether the settings button shows: only while the game waits for the fingers,
    /// the one moment of a song the settings screen may open</param>
    public void Show(bool isSettingOn = false)
    {
        SettingBtn?.SetActive(isSettingOn);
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
        SettingBtn?.SetActive(false);
        foreach (var ui in gameplayUI)
        {
            ui.Disappear();
        }
        appeared = false;
    }

    public void SetDisappear()
    {
        SettingBtn?.SetActive(false);
        foreach (var ui in gameplayUI)
        {
            ui.SetDisappear();
        }
        appeared = false;
    }
}
