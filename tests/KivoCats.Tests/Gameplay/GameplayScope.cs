using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Scoring;
using KivoCats.Tests.Flow;

namespace KivoCats.Tests.Gameplay;

/// <summary>A flow scope whose scene "Main" is built by the test.</summary>
internal sealed class GameplayScope : IDisposable
{
    public GameplayScope(Action buildMain, int width = 1080, int height = 1920)
    {
        Flow = new FlowScope(width, height);
        Flow.StartStateMachine();
        SceneManager.RegisterScene(StatesManager.gameplayScene, buildMain);
    }

    public FlowScope Flow { get; }

    /// <summary>A HUD row of lives and the gameplay scene manager that keeps them, as scene "Main" has them.</summary>
    public static GameplaySceneManager AddLivesAndManager()
    {
        var canvas = new GameObject("HUD").AddComponent<Canvas>();
        var row = new GameObject("lives");
        row.transform.SetParent(canvas.transform, false);
        row.AddComponent<RectTransform>();
        var lives = row.AddComponent<LifeManager>();
        lives.lifeIcon = LifeIcon.Build("template", row.transform, null, null, new Vector2(90, 90));
        var manager = new GameObject(nameof(GameplaySceneManager)).AddComponent<GameplaySceneManager>();
        manager.lifeManager = lives;
        return manager;
    }

    public StatesManager Machine => Flow.Machine;

    public GameState State => Flow.Machine.GAMESTATE;

    public void Dispose()
    {
        Flow.Dispose();
    }
}
