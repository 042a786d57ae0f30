using System.Text.Json.Nodes;
using KivoCats.Content;
using KivoCats.Flow;

namespace KivoCats.Scoring;

/// <summary>What the run report says of the play: score, best score, eaten notes, misses, lives lost, the last state.</summary>
public static class GameplayRunStats
{
    public static int NotesEaten { get; private set; }

    /// <summary>Notes that reached the floor, forgiven ones included.</summary>
    public static int Misses { get; private set; }

    public static int LivesLost { get; private set; }

    internal static void CountEaten() => NotesEaten++;

    internal static void CountMiss() => Misses++;

    internal static void CountLifeLost() => LivesLost++;

    /// <summary>Adds the play's fields to the run report, when one was asked for.</summary>
    public static void AttachToReport()
    {
        var report = RunReport.Current;
        if (report == null)
        {
            return;
        }
        report.AddSection("score", static () => ScoresManager.instance?.Score ?? 0);
        report.AddSection("bestScore", static () =>
        {
            var song = ScoresManager.CurrentSong != null ? ScoresManager.CurrentSong() : SongManager.GetCurrentSong();
            return song == null ? null : ScoresManager.GetHighScore(song.id);
        });
        report.AddSection("notesEaten", static () => NotesEaten);
        report.AddSection("misses", static () => Misses);
        report.AddSection("livesLost", static () => LivesLost);
        report.AddSection("finalState", static () => StatesManager.instance?.GAMESTATE.ToString());
    }

    internal static void Reset()
    {
        NotesEaten = 0;
        Misses = 0;
        LivesLost = 0;
    }
}
