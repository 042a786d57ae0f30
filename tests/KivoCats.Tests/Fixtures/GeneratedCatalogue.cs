using KivoCats.Content;

namespace KivoCats.Tests.Fixtures;

/// <summary>
/// A catalogue of any size, made up: names, categories, difficulties, lengths and every kind of unlock in turn.
/// The songs have no preview, so a list of them plays no audio. Also compiled into the benchmarks.
/// </summary>
public static class GeneratedCatalogue
{
    private static readonly string[] Categories = ["Folk", "Classical", "Original", "Pop"];
    private static readonly string[] Words = ["Moon", "Cat", "River", "Candy", "Star", "Waltz", "Paw", "Jelly", "Night", "Dash"];

    public static List<SongInfo> Generate(int count)
    {
        var songs = new List<SongInfo>(count);
        for (var i = 0; i < count; i++)
        {
            var unlock = (i % 5) switch
            {
                1 => SongInfo.UNLOCK_ADS,
                3 => SongInfo.UNLOCK_CURRENCY,
                _ => SongInfo.UNLOCK_FREE,
            };
            songs.Add(new SongInfo
            {
                index = i,
                id = "generated_" + i.ToString("0000", System.Globalization.CultureInfo.InvariantCulture),
                name = Words[i % Words.Length] + " " + Words[(i / Words.Length) % Words.Length] + " " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                fileData = "generated",
                fileAudio = "generated.mp3",
                unlockType = unlock,
                price = unlock == SongInfo.UNLOCK_ADS ? 1 + i % 3 : unlock == SongInfo.UNLOCK_CURRENCY ? 100 * (1 + i % 9) : 0,
                category = Categories[i % Categories.Length],
                difficulty = 1 + i % 4,
                duration = 60 + i % 90,
                offlineAudio = true,
                offlineData = true,
                catSong = i % 7 == 0,
            });
        }
        return songs;
    }
}
