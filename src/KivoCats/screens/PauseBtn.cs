/*
 * Turns a press of the pause button into a paused game and keeps the button and the pause screen
 * in step with the game. While enabled it listens to static events of StatesManager and
 * SongPlayer, so each subscription in OnEnable needs its match in OnDisable. A press only asks
 * StatesManager for the pause; the pauseUI elements appear when the Paused state is announced.
 */
using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>The pause button of the in-play panel; it opens the pause screen when the game accepts the pause.</summary>
public sealed class PauseBtn : Behaviour
{
    public Button? btn { get; set; }

    public PauseScreen? PauseWindow { get; set; }

    public List<AnimatedUI> pauseUI { get; } = new();

    protected override void OnEnable()
    {
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        SongPlayer.OnSongEnd += OnSongEnd;
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        SongPlayer.OnSongEnd -= OnSongEnd;
    }

    public void OnPauseButtonClicked()
    {
        var player = SongPlayer.instance;
        // A press counts only while a song is under way: a song time of 0 or below is dropped, and
        // so is a press while the song's end is awaited.
        if (SongPlayer.isWatingForSongEnd || player == null || player.GetCurrentSongTime() <= 0f)
        {
            return;
        }
        // A refused pause, or no StatesManager at all, leaves the window shut.
        if (StatesManager.instance?.PauseGame(false) ?? false)
        {
            PauseWindow?.Show();
        }
    }

    public void OnPlayerReadyBtnClickable()
    {
        if (btn != null)
        {
            btn.interactable = true;
        }
    }

    private void OnSongEnd()
    {
        if (btn != null)
        {
            btn.interactable = false;
        }
    }

    private void OnGameStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.Home:
            case GameState.ActionPhase:
            case GameState.Revive:
            case GameState.Restart:
                foreach (var ui in pauseUI)
                {
                    ui.Disappear();
                }
                PauseWindow?.Hide();
                break;
            case GameState.Playing:
                if (btn != null)
                {
                    btn.interactable = true;
                }
                break;
            case GameState.Paused:
                foreach (var ui in pauseUI)
                {
                    ui.Appear();
                }
                break;
        }
    }
}
