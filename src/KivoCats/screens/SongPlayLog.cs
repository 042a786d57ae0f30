using KivoCats.Content;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>The ids of the songs started in this run, in order (the run report's "songsPlayed").</summary>
public static class SongPlayLog
{
    private static readonly List<string> played = new();
    private static bool listening;

    public static IReadOnlyList<string> Played => played;

    public static void Listen()
    {
        if (!listening)
        {
            listening = true;
            StatesManager.OnGameStateChanged += OnState;
        }
    }

    // A song starts when play begins from the waiting state or a restart; a resume after a miss or a pause does not count.
    private static void OnState(GameState state)
    {
        var last = StatesManager.instance?.LASTSTATE ?? GameState.None;
        if (state == GameState.Playing && last is GameState.ActionPhase or GameState.Restart && SongManager.GetCurrentSong() is { } song)
        {
            played.Add(song.id);
        }
    }

    internal static void Reset()
    {
        played.Clear();
        if (listening)
        {
            StatesManager.OnGameStateChanged -= OnState;
            listening = false;
        }
    }
}
