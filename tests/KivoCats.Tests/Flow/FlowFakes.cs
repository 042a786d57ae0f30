using KivoCats.Flow;
using KivoCats.Services;

namespace KivoCats.Tests.Flow;

/// <summary>Stands in for the song player: remembers whether the song is muted.</summary>
internal sealed class FakeSongPlayer : ISongPlayer
{
    public bool Muted { get; private set; }

    public int EndlessResets { get; private set; }

    public void Mute() => Muted = true;

    public void UnMute() => Muted = false;

    public void ResetEndlessModeSettingOnHomeAndRestart() => EndlessResets++;
}

/// <summary>Stands in for the gameplay scene manager: a settable life count.</summary>
internal sealed class FakeGameplay : IGameplaySceneManager
{
    public int CurrentLifes { get; set; } = 1;

    public int Resets { get; private set; }

    public void ResetGame() => Resets++;
}

/// <summary>Writes every analytics call it receives into a list.</summary>
internal sealed class RecordingAnalytics : IAnalyticsManager
{
    public List<string> Calls { get; } = new();

    public void Initialize() => Calls.Add("Initialize");

    public void SetAdLocation(AdsLocation location) => Calls.Add("ad:" + location);

    public void SetSongParams(SongLocation location, PlayType playType) => Calls.Add("song:" + location + "/" + playType);

    public void SendFnEvent(FnEvent fnEvent) => Calls.Add(fnEvent.ToString());

    public void SongEnd() => Calls.Add("SongEnd");

    public void SongFail() => Calls.Add("SongFail");

    public void SendFeedback(int rating, string text) => Calls.Add("feedback:" + rating + ":" + text);
}
