using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>A play button that shows the song's lock state: "开始" with a play mark, or "解锁" with a video mark.</summary>
public sealed class PlayButton : Behaviour
{
    public Text? label { get; set; }

    public GameObject? iconPlay { get; set; }

    public GameObject? iconVideo { get; set; }

    public void SetData(SongInfo song)
    {
        var playable = song.IsPlayable();
        if (label != null)
        {
            label.text = GameTexts.Get(playable ? SongItemView.PlayText : "解锁");
        }
        iconPlay?.SetActive(playable);
        iconVideo?.SetActive(!playable);
    }
}
