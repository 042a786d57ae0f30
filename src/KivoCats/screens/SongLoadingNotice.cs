using KivoCats.Chart;
using KivoCats.Engine.Core;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Screens;

/// <summary>
/// "Loading song…" over the field while play waits for the song's audio. A quick decode never shows it; one that
/// takes longer than a blink (a slow machine, a long song) tells the player why nothing moves yet.
/// </summary>
public sealed class SongLoadingNotice : Behaviour
{
    public const string Text = "Loading song…";

    /// <summary>Real seconds of waiting before the notice shows.</summary>
    public const float ShowAfter = 0.3f;

    public GameObject? notice;

    private float waited;

    protected override void Update()
    {
        var waiting = SongPlayer.instance?.IsWaitingForAudio ?? false;
        waited = waiting ? waited + EngineTime.unscaledDeltaTime : 0f;
        var show = waiting && waited >= ShowAfter;
        if (notice != null && notice.activeSelf != show)
        {
            notice.SetActive(show);
        }
    }
}
