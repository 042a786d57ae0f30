using KivoCats.Cats;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Tests.Flow;

namespace KivoCats.Tests.Gameplay;

/// <summary>
/// A flow scope whose scene "Main" is built by the test, with the static state of cats, scores and lives reset
/// before and after.
/// </summary>
internal sealed class GameplayScope : IDisposable
{
    public GameplayScope(Action buildMain, int width = 1080, int height = 1920)
    {
        Flow = new FlowScope(width, height);
        Flow.StartStateMachine();
        SceneManager.RegisterScene(StatesManager.gameplayScene, buildMain);
    }

    public FlowScope Flow { get; }

    public StatesManager Machine => Flow.Machine;

    public GameState State => Flow.Machine.GAMESTATE;

    public void Dispose()
    {
        Flow.Dispose();
    }
}
