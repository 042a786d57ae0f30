namespace KivoCats.Services;

/// <summary>The analytics calls the flow makes: start-up, the context events carry, funnel steps, song end and failure.</summary>
public interface IAnalyticsManager
{
    void Initialize();

    void SetAdLocation(AdsLocation location);

    void SetSongParams(SongLocation location, PlayType playType);

    void SendFnEvent(FnEvent fnEvent);

    void SongEnd();

    void SongFail();

    /// <summary>A song was chosen to play on the song list.</summary>
    void SongClick(Content.SongInfo song)
    {
    }

    /// <summary>A song was unlocked on the song list (adverts or coins).</summary>
    void SongUnlock(Content.SongInfo song)
    {
    }
}
