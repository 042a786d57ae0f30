namespace KivoCats.Services;

/// <summary>Remote configuration: started once the service client is known to be usable.</summary>
public interface IRemoteConfig
{
    bool IsInitialized { get; }

    void Initialize();
}
