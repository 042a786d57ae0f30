using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Chart;

/// <summary>A label showing the played time as mm:ss:hh; hidden (fully transparent) before the song has a time.</summary>
public sealed class SongTimeMonitor : Behaviour
{
    /// <summary>The label (scene data).</summary>
    public Text? text;

    private int shownHundredths = -1;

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

    private void Show(float playedTime)
    {
        if (text == null)
        {
            return;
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
            text.text = Format(playedTime);
        }
    }
}
