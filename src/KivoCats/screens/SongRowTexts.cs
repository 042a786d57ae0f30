using System.Globalization;
using KivoCats.Content;
using KivoCats.Flow;
using KivoCats.Scoring;

namespace KivoCats.Screens;

/// <summary>
/// The texts a song row shows, made once per song and value and kept, so rows that scroll in and out make no new
/// strings: a list of two thousand songs scrolls without garbage once each song's texts exist.
/// </summary>
public static class SongRowTexts
{
    public const string NoScore = "---";

    private static readonly Dictionary<SongInfo, Entry> Entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>Category and length, such as "Folk · 1:13".</summary>
    public static string Details(SongInfo song)
    {
        var e = Get(song);
        var language = GameTexts.Current;
        if (e.details == null || e.detailsLanguage != language)
        {
            var length = song.duration > 0f ? Length(song.duration) : "";
            var category = GameTexts.Get(song.category);
            e.details = category.Length > 0 && length.Length > 0 ? category + " · " + length : category + length;
            e.detailsLanguage = language;
        }
        return e.details;
    }

    /// <summary>"---" for a song never scored, otherwise the best score as a plain integer.</summary>
    public static string HighScore(SongInfo song)
    {
        var e = Get(song);
        var score = ScoresManager.GetHighScore(song.id);
        if (e.scoreText == null || e.score != score)
        {
            e.score = score;
            e.scoreText = score <= 0 ? NoScore : score.ToString(CultureInfo.InvariantCulture);
        }
        return e.scoreText;
    }

    /// <summary>Adverts watched of the price, "{0}/{1}".</summary>
    public static string AdsProgress(SongInfo song, int watched)
    {
        var e = Get(song);
        if (e.progressText == null || e.progress != watched || e.progressPrice != song.price)
        {
            e.progress = watched;
            e.progressPrice = song.price;
            e.progressText = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", watched, song.price);
        }
        return e.progressText;
    }

    /// <summary>The coin price, with thousands separators as the coin counter writes them.</summary>
    public static string Price(SongInfo song)
    {
        var e = Get(song);
        if (e.priceText == null || e.pricedAt != song.price)
        {
            e.pricedAt = song.price;
            e.priceText = song.price.ToString("N0", CultureInfo.InvariantCulture);
        }
        return e.priceText;
    }

    /// <summary>Makes every text of these songs now (when the list fills), instead of while it scrolls.</summary>
    public static void Warm(List<SongInfo> songs)
    {
        foreach (var s in songs)
        {
            Details(s);
            HighScore(s);
            Price(s);
            if (s.unlockType == SongInfo.UNLOCK_ADS)
            {
                AdsProgress(s, SongManager.GetUnlockProgress(s.id));
            }
        }
    }

    public static string Length(float seconds)
    {
        var total = (int)MathF.Ceiling(seconds);
        return (total / 60).ToString(CultureInfo.InvariantCulture) + ":" + (total % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    internal static void Reset() => Entries.Clear();

    private static Entry Get(SongInfo song)
    {
        if (!Entries.TryGetValue(song, out var e))
        {
            e = new Entry();
            Entries[song] = e;
        }
        return e;
    }

    private sealed class Entry
    {
        public string? details;
        public Language detailsLanguage;
        public int score;
        public string? scoreText;
        public int progress;
        public int progressPrice;
        public string? progressText;
        public int pricedAt;
        public string? priceText;
    }
}
