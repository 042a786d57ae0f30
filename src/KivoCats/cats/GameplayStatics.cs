using KivoCats.Flow;
using KivoCats.Scoring;

namespace KivoCats.Cats;

/// <summary>Puts the static state of cats, scores and lives back to how a new process starts (tests run many games in one process).</summary>
internal static class GameplayStatics
{
    internal static void ResetAll()
    {
        CatSwipeControl.ResetStatics();
        InputManager.ResetStatics();
        GameplaySceneManager.ResetStatics();
        ScoresManager.ResetStatics();
        LifeManager.ResetStatics();
        BoosterExtraHearts.ResetStatics();
        CatBodyLogicCollision.ResetStatics();
        ShelfScreenPositionPercentage.ResetStatics();
        GameplayRunStats.Reset();
        SongAttemptStats.Reset();
    }
}
