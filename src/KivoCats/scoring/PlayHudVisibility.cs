using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Scoring;

/// <summary>Shows the in-play score and lives only from the start of play to its end, not over the home screen.</summary>
public sealed class PlayHudVisibility : Behaviour
{
    public CanvasGroup? group { get; set; }

    protected override void OnEnable() => StatesManager.OnGameStateChanged += OnGameStateChanged;

    protected override void OnDisable() => StatesManager.OnGameStateChanged -= OnGameStateChanged;

    protected override void Start() => Show(false);

    private void OnGameStateChanged(GameState state) => Show(state is GameState.Playing or GameState.Paused or GameState.Missed
        or GameState.Continue or GameState.ShowRevive or GameState.Revive or GameState.Resume or GameState.Restart
        or GameState.Complete or GameState.Failed);

    private void Show(bool visible)
    {
        if (group != null)
        {
            group.alpha = visible ? 1f : 0f;
        }
    }
}
