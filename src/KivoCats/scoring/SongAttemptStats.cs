using KivoCats.Chart;
using KivoCats.Engine.Storage;

namespace KivoCats.Scoring;

/// <summary>
/// What the result card tells of one attempt at a song: the foods eaten (each food once, however often a rewind
/// brings it back), the longest run of foods eaten without a miss, the misses, and the song's best score before
/// the attempt. It starts again with the score (home, restart, a new scene), and is closed when the attempt ends.
/// Nothing here changes how score or coins are counted.
/// </summary>
public static class SongAttemptStats
{
    /// <summary>Best star grade per song, kept once a song has been completed.</summary>
    public const string StarsKeyPrefix = "song_stars_";

    private static readonly HashSet<int> eaten = new();
    private static int streak;

    public static int Eaten => eaten.Count;

    public static int LongestStreak { get; private set; }

    public static int Misses { get; private set; }

    /// <summary>The song's best score before this attempt; -1 when it had never been played.</summary>
    public static int BestBefore { get; private set; } = -1;

    /// <summary>The foods of the song's chart.</summary>
    public static int Total { get; private set; }

    /// <summary>The attempt's grade (see <see cref="StarsFor"/>).</summary>
    public static int Stars => StarsFor(Eaten, Total);

    /// <summary>The score the attempt ended with.</summary>
    public static int FinalScore { get; private set; }

    public static bool IsNewBest => FinalScore > 0 && FinalScore > BestBefore;

    /// <summary>The best of the song's score after this attempt.</summary>
    public static int Best => Math.Max(BestBefore, FinalScore);

    /// <summary>
    /// The grade of eaten ÷ total: three stars from 95 %, two from 80 %, one from 50 %, none below. 19 of 20 foods
    /// (95 %) are three stars, 18 of 20 (90 %) two.
    /// </summary>
    public static int StarsFor(int eatenCount, int total)
    {
        if (total <= 0)
        {
            return 0;
        }
        var ratio = Math.Min(1.0, eatenCount / (double)total);
        return ratio >= 0.95 ? 3 : ratio >= 0.80 ? 2 : ratio >= 0.50 ? 1 : 0;
    }

    /// <summary>The best grade a completed attempt of the song earned; -1 while it has none.</summary>
    public static int GetStars(string songId) => PlayerPrefs.GetInt(StarsKey(songId), -1);

    // The song list reads a row's grade each time it binds the row while scrolling: the keys are made once.
    private static readonly Dictionary<string, string> starsKeys = new();

    private static string StarsKey(string songId)
    {
        if (!starsKeys.TryGetValue(songId, out var key))
        {
            starsKeys[songId] = key = StarsKeyPrefix + songId;
        }
        return key;
    }

    /// <summary>
    /// Room for every food of a chart, made when the chart is read: a set that grows while the song plays
    /// allocates mid-song (64 KB at the 3,000th note of the stress chart).
    /// </summary>
    internal static void MakeRoom(int notes) => eaten.EnsureCapacity(notes);

    internal static void CountEaten(NoteData? note)
    {
        if (note != null)
        {
            eaten.Add(note.index);
        }
        streak++;
        LongestStreak = Math.Max(LongestStreak, streak);
    }

    internal static void CountMiss()
    {
        Misses++;
        streak = 0;
    }

    /// <summary>Closes the attempt before its score is recorded as the song's best; a completed song keeps its best grade.</summary>
    internal static void Finish(string songId, int score, int total, bool completed)
    {
        BestBefore = ScoresManager.GetHighScore(songId);
        FinalScore = score;
        Total = total;
        var stars = Stars;
        if (completed && stars > GetStars(songId))
        {
            PlayerPrefs.SetInt(StarsKey(songId), stars);
        }
    }

    internal static void Reset()
    {
        eaten.Clear();
        streak = 0;
        LongestStreak = 0;
        Misses = 0;
        BestBefore = -1;
        FinalScore = 0;
        Total = 0;
    }
}
