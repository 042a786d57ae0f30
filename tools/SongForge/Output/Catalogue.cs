using System.Text.Json;
using SongForge.Music;

namespace SongForge.Output;

/// <summary>Writes the song catalogue ("SongData_Config") and the built-in song control ("jsonFile").</summary>
public static class Catalogue
{
    private sealed record Entry(string Category, string UnlockType, int Price, bool CatSong);

    // Coins come one to one from score, and a song scores roughly its note count (long notes a little more),
    // so a coin song costs about two plays of the songs before it.
    private static readonly Dictionary<string, Entry> Entries = new()
    {
        ["twinkle_star"] = new("Folk", "Free", 0, true),
        ["ode_to_joy"] = new("Classical", "Free", 0, false),
        ["greensleeves"] = new("Folk", "Ads", 1, false),
        ["brother_john"] = new("Folk", "Ads", 2, true),
        ["oh_susanna"] = new("Folk", "Currency", 400, false),
        ["mountain_king"] = new("Classical", "Ads", 3, false),
        ["can_can"] = new("Classical", "Currency", 800, false),
        ["kivo_dash"] = new("Original", "Currency", 1200, true),
    };

    public static void Write(string root, IReadOnlyList<Song> songs)
    {
        var options = new JsonWriterOptions { Indented = true };
        using (var stream = File.Create(Path.Combine(root, "assets", "Json", "SongData_Config.json")))
        using (var json = new Utf8JsonWriter(stream, options))
        {
            json.WriteStartObject();
            WriteList(json, root, "tutorialSongs", songs.Where(s => s.Difficulty == Difficulty.Tutorial));
            WriteList(json, root, "testSongs", songs.Where(s => s.Difficulty == Difficulty.Test));
            WriteList(json, root, "listSongs", songs.Where(s => s.Difficulty is not (Difficulty.Test or Difficulty.Tutorial)));
            json.WriteEndObject();
        }
        using (var stream = File.Create(Path.Combine(root, "assets", "Json", "jsonFile.json")))
        using (var json = new Utf8JsonWriter(stream, options))
        {
            // The shipped order, before any remote change: the round comes early because two voices at once
            // are a good second lesson, and the hardest song stays last.
            json.WriteStartObject();
            json.WriteStartArray("songs");
            json.WriteStartObject();
            json.WriteString("id", "can_can");
            json.WriteString("unlockType", "Currency");
            json.WriteNumber("price", 700);
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteStartArray("topOrder");
            foreach (string id in new[] { "twinkle_star", "brother_john", "ode_to_joy" })
            {
                json.WriteStringValue(id);
            }
            json.WriteEndArray();
            json.WriteStartArray("bottomOrder");
            json.WriteStringValue("kivo_dash");
            json.WriteEndArray();
            json.WriteEndObject();
        }
    }

    private static void WriteList(Utf8JsonWriter json, string root, string name, IEnumerable<Song> songs)
    {
        json.WriteStartArray(name);
        int index = 0;
        foreach (var song in songs)
        {
            bool cloud = Forge.IsCloud(song);
            var entry = Entries.GetValueOrDefault(song.Id) ?? new Entry(
                song.Difficulty == Difficulty.Test ? "Test" : "Folk", "Free", 0, false);
            string prefix = cloud ? Forge.CloudAddress : "";
            json.WriteStartObject();
            json.WriteNumber("index", index++);
            json.WriteString("id", song.Id);
            json.WriteString("name", song.Name);
            // A shipped chart is named as a resource of the "Midi" folder; a cloud one by its full address.
            json.WriteString("fileData", cloud ? prefix + song.Id + ".mid" : song.Id);
            json.WriteString("fileAudio", prefix + song.Id + ".mp3");
            json.WriteString("cover", song.Id);
            json.WriteString("filePreview", song.Difficulty is Difficulty.Test or Difficulty.Tutorial
                ? "" : prefix + song.Id + "_preview.mp3");
            json.WriteString("unlockType", entry.UnlockType);
            json.WriteString("category", entry.Category);
            json.WriteNumber("price", entry.Price);
            if (song.Difficulty is not (Difficulty.Test or Difficulty.Tutorial))
            {
                // What the song list shows beside the name: 1 (easy) to 4 (expert), and the seconds from the
                // start to the end of the last food, rounded up.
                json.WriteNumber("difficulty", (int)song.Difficulty);
                var end = song.Chart.Count == 0 ? 0 : song.Chart.Max(n => n.Tick + n.Length);
                json.WriteNumber("duration", (int)Math.Ceiling(song.Tempo.Milliseconds(end) / 1000.0));
            }
            json.WriteBoolean("tutorial", song.Difficulty == Difficulty.Tutorial);
            json.WriteBoolean("isLocal", false);
            json.WriteBoolean("offlineAudio", !cloud);
            json.WriteBoolean("offlineData", !cloud);
            json.WriteBoolean("catSong", entry.CatSong);
            if (cloud)
            {
                // The game checks each downloaded file against these before it caches it.
                json.WriteString("sha256Data", Sha256(Forge.ChartPath(root, song)));
                json.WriteString("sha256Audio", Sha256(Forge.AudioPath(root, song)));
                json.WriteString("sha256Preview", Sha256(Forge.AudioPath(root, song, preview: true)));
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    private static string Sha256(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(stream));
    }
}
