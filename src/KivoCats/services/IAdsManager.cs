namespace KivoCats.Services;

/// <summary>The advertisement placement: started once the service client is usable, told when the application pauses.</summary>
public interface IAdsManager
{
    bool IsInitialized { get; }

    void Initialize();

    /// <summary>Passes the application's pause flag on to the mediation service.</summary>
    void SetPause(bool paused);
}
