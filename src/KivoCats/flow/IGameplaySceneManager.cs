namespace KivoCats.Flow;

/// <summary>What the state machine asks of the gameplay scene manager: the lives left after a miss, and a fresh game on going home.</summary>
public interface IGameplaySceneManager
{
    int CurrentLifes { get; }

    void ResetGame();
}
