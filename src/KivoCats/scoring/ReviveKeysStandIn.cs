using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Flow;

namespace KivoCats.Scoring;

/// <summary>
/// Stands in for the revive and result screens until they exist, so a song can be played through by hand:
/// with no lives left, R revives (full lives, the song rewinds) and F gives up; after a failed or finished song
/// Enter goes home, from where play starts again.
/// </summary>
public sealed class ReviveKeysStandIn : Behaviour
{
    /// <summary>The hint shown while it waits; hidden otherwise.</summary>
    public GameObject? hint { get; set; }

    protected override void OnEnable() => StatesManager.OnGameStateChanged += OnGameStateChanged;

    protected override void OnDisable() => StatesManager.OnGameStateChanged -= OnGameStateChanged;

    protected override void Start() => hint?.SetActive(false);

    protected override void Update()
    {
        var machine = StatesManager.instance;
        if (machine == null)
        {
            return;
        }
        switch (machine.GAMESTATE)
        {
            case GameState.ShowRevive when Input.GetKeyDown(Key.R):
                if (machine.ChangeToRevive())
                {
                    GameplaySceneManager.instance?.ResetGame();
                }
                break;
            case GameState.ShowRevive when Input.GetKeyDown(Key.F):
                machine.ChangeToFailed();
                break;
            case GameState.Failed or GameState.Complete when Input.GetKeyDown(Key.Enter):
                machine.ChangeToHome();
                break;
        }
    }

    private void OnGameStateChanged(GameState state) =>
        hint?.SetActive(state is GameState.ShowRevive or GameState.Failed or GameState.Complete);
}
