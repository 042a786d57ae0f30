using KivoCats.Content;
using KivoCats.Flow;
using KivoCats.Services;

namespace KivoCats.Tests.Flow;

/// <summary>Stands in for the song player: remembers whether the song is muted.</summary>
internal sealed class FakeSongPlayer : ISongPlayer
{
    public bool Muted { get; private set; }

    /// <summary>
    /// A counter and not a flag, because a refused request for Home calls the reset as well, and
    /// the test has to see that second call.
    /// </summary>
    public int EndlessResets { get; private set; }

    public void Mute() => Muted = true;

    public void UnMute() => Muted = false;

    public void ResetEndlessModeSettingOnHomeAndRestart() => EndlessResets++;
}

/// <summary>Stands in for the gameplay scene manager: a settable life count.</summary>
internal sealed class FakeGameplay : IGameplaySceneManager
{
    /// <summary>
    /// Starts at 1 so that a miss leads to Continue; with 0 or less it leads to ShowRevive.
    /// </summary>
    public int CurrentLifes { get; set; } = 1;

    public int Resets { get; private set; }

    public void ResetGame() => Resets++;
}

/// <summary>Writes every analytics call it receives into a list.</summary>
internal sealed class RecordingAnalytics : IAnalyticsManager
{
    /// <summary>
    /// Kept in call order, since one test compares the whole list with an exact sequence.
    /// </summary>
    public List<string> Calls { get; } = new();

    public void Initialize() => Calls.Add("Initialize");

    /// <summary>
    /// The texts are what tests match exactly: the location gameplay is kept as "ad:gameplay".
    /// </summary>
    public void SetAdLocation(AdsLocation location) => Calls.Add("ad:" + location);

    public void SetSongParams(SongLocation location, PlayType playType) => Calls.Add("song:" + location + "/" + playType);

    public void SendFnEvent(FnEvent fnEvent) => Calls.Add(fnEvent.ToString());

    public void SongEnd() => Calls.Add("SongEnd");

    public void SongFail() => Calls.Add("SongFail");

    /// <summary>
    /// With a null song nothing follows the colon.
    /// </summary>
    public void SetSongInfo(SongInfo? song) => Calls.Add("songInfo:" + song?.id);

    public void SendFnSongEvent(FnEvent fnEvent, SongInfo? song) => Calls.Add(fnEvent + ":" + song?.id);

    public void SongStart() => Calls.Add("SongStart");

    public void SongResult() => Calls.Add("SongResult");

    public void SongRevive() => Calls.Add("SongRevive");

    public void SongReviveImpression() => Calls.Add("SongReviveImpression");

    public void SongClick() => Calls.Add("SongClick");

    public void SongAp() => Calls.Add("SongAp");

    public void SongUnlock(SongInfo song) => Calls.Add("SongUnlock:" + song.id);

    public void CharacterSelect(string leftCharacter, string rightCharacter) => Calls.Add("CharacterSelect");

    public void ShopItemClick(string itemId) => Calls.Add("ShopItemClick:" + itemId);

    public void SendFeedback(int rating, string message) => Calls.Add("SendFeedback:" + rating + ":" + message);
}
