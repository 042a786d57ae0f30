namespace KivoCats.Services;

/// <summary>Song events of the analytics. The names go out as text.</summary>
public enum SongEvent
{
    song_start = 0,
    song_end = 1,
    song_result = 2,
    song_fail = 3,
    song_revive = 4,
    me_start = 5,
    me_result = 6,
    song_revive_impression = 7,
    song_click = 8,
    song_ap = 9,
    song_unlock = 10,
}
