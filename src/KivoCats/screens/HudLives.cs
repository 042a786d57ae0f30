using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Scoring;

namespace KivoCats.Screens;

/// <summary>Hands the in-play panel's row of hearts to the gameplay scene manager, which keeps the lives.</summary>
public sealed class HudLives : Behaviour
{
    public LifeManager? lifeManager { get; set; }

    protected override void Start()
    {
        var manager = GameplaySceneManager.instance;
        if (manager == null || lifeManager == null)
        {
            return;
        }
        manager.lifeManager = lifeManager;
        lifeManager.Initialize(manager.CurrentLifes > 0 ? manager.CurrentLifes : SettingManager.GetInt(SettingName.LifeCount));
    }
}
