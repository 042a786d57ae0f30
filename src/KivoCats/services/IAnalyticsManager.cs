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

    /// <summary>The player's feedback text with the stars they gave.</summary>
    void SendFeedback(int rating, string text);
}
