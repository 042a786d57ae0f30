using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Chart;

/// <summary>A label showing the played time as mm:ss:hh; hidden (fully transparent) before the song has a time.</summary>
public sealed class SongTimeMonitor : Behaviour
{
    /// <summary>The label (scene data).</summary>
    public Text? text;

    private static readonly string[] TwoDigits = Enumerable.Range(0, 100).Select(static i => i.ToString("00")).ToArray();

    private int shownHundredths = -1;

    /// <summary>
    /// When set, the minutes, seconds and hundredths go to these three labels (the separators are labels of their
    /// own) as ready-made two-digit strings, so the readout makes no garbage at a new hundredth every frame.
    /// </summary>
    public Text?[]? parts { get; set; }

    /// <summary>With <see cref="parts"/>: the group that hides the whole readout before the song has a time.</summary>
    public CanvasGroup? group { get; set; }

    /// <summary>Adds the monitor to the object of an existing label.</summary>
    public static SongTimeMonitor Create(Text label)
    {
        var monitor = label.gameObject.AddComponent<SongTimeMonitor>();
        monitor.text = label;
        return monitor;
    }

    protected override void OnEnable() => SongPlayer.OnSongPlaying += Show;

    protected override void OnDisable() => SongPlayer.OnSongPlaying -= Show;

    /// <summary>83.456 s shows as "01:23:45".</summary>
    public static string Format(float t)
    {
        var minutes = (int)Math.Floor(t) / 60;
        var seconds = (int)Math.Floor(t - 60 * minutes);
        var hundredths = (int)Math.Floor((t - 60 * minutes - seconds) * 100);
        return minutes.ToString("00") + ":" + seconds.ToString("00") + ":" + hundredths.ToString("00");
    }

    private static void Set(Text? t, string s)
    {
        if (t != null)
        {
            t.text = s;
        }
    }

    private void Show(float playedTime)
    {
        if (text == null)
        {
            return;
        }
        if (group != null)
        {
            group.alpha = playedTime < 0 ? 0f : 1f;
        }
        var c = text.color;
        if (playedTime < 0)
        {
            text.color = new Color(c.r, c.g, c.b, 0);
            return;
        }
        if (c.a != 1)
        {
            text.color = new Color(c.r, c.g, c.b, 1);
        }
        // The text only changes a hundred times a second: no new string on the frames in between.
        var hundredths = (int)Math.Floor(playedTime * 100);
        if (hundredths != shownHundredths)
        {
            shownHundredths = hundredths;
            if (parts is { Length: 3 } p)
            {
                var minutes = (int)Math.Floor(playedTime) / 60;
                var seconds = (int)Math.Floor(playedTime - 60 * minutes);
                var h = (int)Math.Floor((playedTime - 60 * minutes - seconds) * 100);
                Set(p[0], TwoDigits[Math.Min(99, minutes)]);
                Set(p[1], TwoDigits[Math.Clamp(seconds, 0, 99)]);
                Set(p[2], TwoDigits[Math.Clamp(h, 0, 99)]);
            }
            else
            {
                text.text = Format(playedTime);
            }
        }
    }
}
