namespace KivoCats.Flow;

/// <summary>A static service the splash starts: the coin wallet, the shop, the song catalogue.</summary>
public interface IStartupService
{
    bool IsInitialized { get; }

    void Initialize();
}
