using KivoCats.Content;

namespace KivoCats.Services;

/// <summary>
/// What the game tells analytics: start-up, the context events carry, funnel steps, and one call for each event a
/// screen raises. The flow reaches it through <see cref="ServiceLinks.AnalyticsManager"/>.
/// </summary>
public interface IAnalyticsManager
{
    void Initialize();

    void SetAdLocation(AdsLocation location);

    void SetSongParams(SongLocation location, PlayType playType);

    /// <summary>The song the next events are about (the song list and the next-song screen set it).</summary>
    void SetSongInfo(SongInfo? song);

    void SendFnEvent(FnEvent fnEvent);

    /// <summary>A funnel step about a song: carries the song's name and unlock type.</summary>
    void SendFnSongEvent(FnEvent fnEvent, SongInfo? song);

    void SongStart();

    void SongEnd();

    void SongResult();

    void SongFail();

    void SongRevive();

    void SongReviveImpression();

    /// <summary>A song was chosen to play on the song list.</summary>
    void SongClick();

    void SongAp();

    /// <summary>A song was unlocked (by adverts, coins or the next-song screen).</summary>
    void SongUnlock(SongInfo song);

    /// <summary>Skins were chosen on the skin screen.</summary>
    void CharacterSelect(string leftCharacter, string rightCharacter);

    /// <summary>A shop item was selected on a shop page.</summary>
    void ShopItemClick(string itemId);

    /// <summary>The player sent feedback from the rating prompt.</summary>
    void SendFeedback(int rating, string message);
}
