namespace KivoCats.Services;

/// <summary>First-time funnel steps of a new player; each is sent once per installation. The names go out as text.</summary>
public enum FnEvent
{
    fn_loading_start = 0,
    fn_loading_end = 1,
    fn_song_start_tutorial = 2,
    fn_song_end_tutorial = 3,
    fn_song_ap = 4,
    fn_song_revive = 5,
    fn_song_revive_impression = 6,
    fn_song_result = 7,
    fn_song_15s = 8,
    fn_song_30s = 9,
    fn_song_45s = 10,
    fn_song_fail = 11,
    fn_song_unlock_1 = 12,
    fn_song_unlock_2 = 13,
}
