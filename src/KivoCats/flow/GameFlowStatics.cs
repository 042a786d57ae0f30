using KivoCats.Services;

namespace KivoCats.Flow;

/// <summary>Puts every static service of the flow back to how a new process starts (tests run many games in one process).</summary>
internal static class GameFlowStatics
{
    internal static void ResetAll()
    {
        StatesManager.ResetStatics();
        GameSystem.ResetStatics();
        SettingManager.Reset();
        GameLinks.Reset();
        ServiceLinks.Reset();
        BackPressHandler.ResetStatics();
        QueueManager.ResetStatics();
        ApplicationManager.ResetStatics();
        SoundManager.ResetStatics();
        ImpactAudio.ResetStatics();
        MainSceneManager.ResetStatics();
    }
}
