/*
 * Run picks seed inputs and a feed method by reader name, then passes Mutator's variants to that
 * feed one at a time, timing each call. The feeds swallow only the exceptions that count as a
 * proper refusal, so whatever still escapes is recorded as a crash and the loop goes on. Console
 * output and the log level are static settings switched off for the run and put back afterwards,
 * so two runs must not overlap. The results come back as one Outcome for the caller to judge.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using KivoCats.Chart;
using KivoCats.Chart.Midi;
using KivoCats.Content;
using KivoCats.Economy;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Services;

namespace KivoCats.Tests.Fuzz;

/// <summary>
/// Feeds mutated inputs to the readers that take bytes from outside, in this process: the chart reader, the
/// preference store, the remote configuration document and the catalogue documents (catalogue, song control,
/// shop pricing). An exception the game would not catch is a crash; each is kept with the input that caused it.
/// </summary>
internal static class ReaderFuzz
{
    /// <summary>
    /// These names must match the cases of the switch in Run, which throws ArgumentException for
    /// any other.
    /// </summary>
    public static readonly string[] Readers = ["chart", "prefs", "remote", "catalogue"];

    /// <summary>
    /// Over100Ms counts inputs that took strictly more than 100 ms. MemoryGrowthBytes compares two
    /// full collections, so it can be negative, and it includes the crashes kept in the list.
    /// </summary>
    public sealed record Outcome(string Reader, int Inputs, List<(byte[] Input, Exception Error)> Crashes, double SlowestMs, int Over100Ms, long MemoryGrowthBytes)
    {
        public override string ToString() =>
            Reader + ": " + Inputs + " inputs, " + Crashes.Count + " crashes, slowest " + SlowestMs.ToString("0.0") + " ms, "
            + Over100Ms + " over 100 ms, memory " + (MemoryGrowthBytes / 1024) + " KB more after than before";
    }

    /// <param name="forget">called every thousand inputs, so a test scope can drop the log lines it recorded</param>
    public static Outcome Run(string reader, int count, int seed, Action? forget = null)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var folder = Path.Combine(Path.GetTempPath(), "kivocats-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The cast in the first arm gives the feed its delegate type, which the lambda and the
        // method groups of the other arms convert to. The prefs feed also needs the folder, so a
        // lambda captures it.
        var (corpus, feed) = reader switch
        {
            "chart" => (Directory.GetFiles(Path.Combine(assets, "Midi"), "*.mid").Select(File.ReadAllBytes).ToList(), (Action<byte[]>)FeedChart),
            "prefs" => (PrefsSeeds(folder), bytes => FeedPrefs(folder, bytes)),
            "remote" => ([File.ReadAllBytes(Path.Combine(assets, "Cloud", "remote_config.json")), RemoteSeed], FeedRemote),
            "catalogue" => (
                [File.ReadAllBytes(Path.Combine(assets, "Json", "SongData_Config.json")), File.ReadAllBytes(Path.Combine(assets, "Json", "jsonFile.json")), ShopSeed],
                FeedCatalogue),
            _ => throw new ArgumentException("no reader " + reader),
        };
        var toConsole = Log.ToConsole;
        var level = GameSystem.ConfiguredLevel;
        Log.ToConsole = false;
        GameSystem.ConfiguredLevel = LogLevel.None;
        // The same seed over the same corpus in the same order gives the same inputs, which is how
        // a crash is reproduced.
        var mutator = new Mutator(seed, corpus);
        var crashes = new List<(byte[], Exception)>();
        double slowest = 0;
        var over = 0;
        // Garbage is collected first, so the later difference shows what stayed reachable and not
        // what merely awaited collection.
        var before = GC.GetTotalMemory(forceFullCollection: true);
        try
        {
            var clock = new Stopwatch();
            for (var i = 0; i < count; i++)
            {
                // True for inputs 0, 1000, 2000 and so on, so lines recorded before the first
                // input are dropped too.
                if (i % 1000 == 0)
                {
                    forget?.Invoke();
                }
                var input = mutator.Next();
                // Restarted after the mutation, so the time covers the reader and not the making
                // of its input.
                clock.Restart();
                try
                {
                    feed(input);
                }
                catch (Exception e)
                {
                    crashes.Add((input, e));
                }
                var ms = clock.Elapsed.TotalMilliseconds;
                slowest = Math.Max(slowest, ms);
                if (ms > 100)
                {
                    over++;
                }
            }
        }
        finally
        {
            // Restored in the finally, because these settings outlive the run and would silence
            // the logging of whatever runs next in the process.
            Log.ToConsole = toConsole;
            GameSystem.ConfiguredLevel = level;
            Directory.Delete(folder, recursive: true);
        }
        // Drops the lines recorded since the last round thousand (inputs 1000 to 1499 of 1500),
        // which would otherwise count as memory growth.
        forget?.Invoke();
        var growth = GC.GetTotalMemory(forceFullCollection: true) - before;
        return new Outcome(reader, count, crashes, slowest, over, growth);
    }

    /// <summary>
    /// A chart that TryRead turns down with false is a proper refusal and ends here; only an
    /// exception counts as a crash.
    /// </summary>
    private static void FeedChart(byte[] bytes)
    {
        if (MidiReader.TryRead(bytes, out var chart, out _))
        {
            // What the loader does next with every note: name it, take the marker windows, classify it.
            var format = new HelperNoteFormat();
            // Register's result decides whether Unregister is due. That happens in a finally, so a
            // crash in classification does not leave this format registered for the next input.
            var active = format.Register();
            try
            {
                var notes = new List<NoteData>();
                foreach (var note in chart.Notes)
                {
                    var label = NoteLabels.Of(note.NoteNumber);
                    if (format.signalNotes.Contains(label))
                    {
                        format.AddMiniTimeLimits(note.StartMilliseconds, note.StartMilliseconds + note.DurationWholeMilliseconds);
                    }
                    notes.Add(new NoteData(notes.Count, label, note.DurationWholeMilliseconds, note.Velocity, (float)note.StartMilliseconds, false, false));
                }
                // A second pass, so the marker windows of the whole chart are in place before the
                // first note is classified.
                foreach (var data in notes)
                {
                    format.GetNoteFormat(data);
                }
            }
            finally
            {
                if (active)
                {
                    format.Unregister();
                }
            }
        }
    }

    /// <summary>
    /// The first seed is saved by the store itself, so mutations start from the format it really
    /// writes. The second is written by hand and holds a float given as the string "NaN".
    /// </summary>
    private static List<byte[]> PrefsSeeds(string folder)
    {
        var store = PreferenceStore.Open(Path.Combine(folder, "seed.json"));
        store.SetInt("currency.Coin", 1234);
        store.SetInt("songUnlocked.can_can", 1);
        store.SetFloat("MoveSpeed", 7.5f);
        store.SetString("current_song", "twinkle_star");
        store.Save();
        var seed = File.ReadAllBytes(Path.Combine(folder, "seed.json"));
        File.Delete(Path.Combine(folder, "seed.json"));
        return [seed, "{ \"format\": 1, \"ints\": { \"coins\": 3 }, \"floats\": { \"volume\": \"NaN\" } }"u8.ToArray()];
    }

    private static void FeedPrefs(string folder, byte[] bytes)
    {
        var path = Path.Combine(folder, "prefs.json");
        File.WriteAllBytes(path, bytes);
        var store = PreferenceStore.Open(path);
        // A store opened from a damaged file must also take a new value and save it, so both steps
        // belong to the test.
        store.SetInt("after", 1);
        store.Save();
        // Clears whatever the store left beside prefs.json, such as a backup, so the next input
        // cannot be answered from an earlier one.
        foreach (var file in Directory.GetFiles(folder))
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Mixes plain numbers, a number in a string, a boolean and nested documents, so mutations
    /// reach values of different kinds.
    /// </summary>
    private static readonly byte[] RemoteSeed = """
        { "max_life": 3, "gameplay_speed": "7.25", "touch_sensitivity": 3.5, "content_direction": 1, "tutorial_fs_ad": false,
          "song_control": {"songs":[{"id":"can_can","unlockType":"Ads","price":2}],"topOrder":["kivo_dash"]},
          "shop_pricing": {"items":[{"id":"Black_Cat","unlockType":"Currency","price":750,"enabled":true}]} }
        """u8.ToArray();

    /// <summary>
    /// The second item leaves out "enabled". Sharing a corpus with the song documents lets the
    /// mutator splice pieces of one into another.
    /// </summary>
    private static readonly byte[] ShopSeed = """
        {"items":[{"id":"Yellow_Cat","unlockType":"Ads","price":4,"itemType":"Character","enabled":true},{"id":"Candy","unlockType":"Free","price":0,"itemType":"Food"}]}
        """u8.ToArray();

    /// <summary>
    /// Only Parse may refuse the document, with JsonException or InvalidDataException. After that,
    /// an exception other than the FormatException of a typed read is a crash.
    /// </summary>
    private static void FeedRemote(byte[] bytes)
    {
        Dictionary<string, string> values;
        try
        {
            values = RemoteConfigService.Parse(Encoding.UTF8.GetString(bytes));
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            // The service logs these and keeps what it had.
            return;
        }
        foreach (var (key, text) in values)
        {
            // The answer is ignored; the call is made to see whether it throws on a mutated value.
            RemoteConfig.Refusal(key, text);
            var value = new RemoteConfigValue(text, RemoteConfigValueSource.Remote);
            // The typed readers fall back to the default on exactly this exception.
            try { _ = value.LongValue; } catch (FormatException) { }
            // Each read has its own try, so a text refused as a long is still tried as a double
            // and a boolean.
            try { _ = value.DoubleValue; } catch (FormatException) { }
            try { _ = value.BooleanValue; } catch (FormatException) { }
        }
    }

    /// <summary>
    /// The same text goes through all three catalogue readers, whichever document it was mutated
    /// from.
    /// </summary>
    private static void FeedCatalogue(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        try
        {
            var data = JsonSerializer.Deserialize<JsonSongData>(text, SongJson.Options);
            // The JSON text null deserializes to a null object without an exception.
            if (data != null)
            {
                SongJson.Clean(data.listSongs);
                SongJson.Clean(data.tutorialSongs);
            }
        }
        catch (JsonException)
        {
            // The catalogue's loader catches this one and tells the player.
        }
        // These two calls stand outside the try, so even a JsonException from them counts as a
        // crash: they have to deal with bad text themselves.
        SongManager.ApplySongControl(text);
        ShopManager.ApplyShopPriceControl(text);
    }
}
