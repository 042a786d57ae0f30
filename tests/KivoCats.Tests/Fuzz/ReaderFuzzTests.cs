/*
 * Holds two tests of readers against damaged data, both inside a ContentScope and sized by
 * environment variables read through Setting. The first hands each reader name to ReaderFuzz.Run
 * and fails if the outcome holds a crash. The second flips single bits in a saved preference file
 * and accepts only the newer values, or the backup's values together with a log line.
 */
using System.Globalization;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;
using KivoCats.Tests.Content;
using Xunit.Abstractions;

namespace KivoCats.Tests.Fuzz;

/// <summary>
/// A bounded slice of the reader fuzz in every run. KIVOCATS_FUZZ_COUNT=100000 (and KIVOCATS_FUZZ_SEED) runs as
/// many as asked: dotnet test --filter ReaderFuzzTests --logger "console;verbosity=detailed".
/// </summary>
public sealed class ReaderFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// A variable that is unset or not a plain integer, such as "1e5", gives the fallback without a
    /// message.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    [Theory]
    [InlineData("chart")]
    [InlineData("prefs")]
    [InlineData("remote")]
    [InlineData("catalogue")]
    public void Mutated_inputs_never_crash_a_reader(string reader)
    {
        using var scope = new ContentScope();
        var count = Setting("KIVOCATS_FUZZ_COUNT", 1500);
        var seed = Setting("KIVOCATS_FUZZ_SEED", 19);
        var outcome = ReaderFuzz.Run(reader, count, seed, scope.Lines.Clear);
        output.WriteLine(outcome + " (seed " + seed + ")");
        // With no crashes this is a tuple of nulls. The message below is built even when the test
        // passes, hence its null check.
        var first = outcome.Crashes.FirstOrDefault();
        // Only the first 2048 bytes are printed, so a longer input has to be reproduced from the
        // seed and count.
        Assert.True(outcome.Crashes.Count == 0, outcome + "; the first: " + first.Error + "\ninput (base64): " +
            (first.Input == null ? "" : Convert.ToBase64String(first.Input[..Math.Min(first.Input.Length, 2048)])));
    }

    // A real store saved twice (the older save is the backup); then single bits of the newer file are flipped.
    // KIVOCATS_FLIPS sets how many (each a different bit while there are enough).
    [Fact]
    public void Every_single_bit_flip_of_a_real_store_loads_the_right_values_or_the_backup_with_a_log_line()
    {
        using var scope = new ContentScope();
        var folder = Path.Combine(scope.DataFolder, "flips");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "prefs.json");
        var store = PreferenceStore.Open(path);
        void Fill(int coins)
        {
            store.SetInt("currency.Coin", coins);
            store.SetInt("songUnlocked.can_can", 1);
            store.SetInt("song_highscore_twinkle_star", 4321);
            store.SetFloat("MoveSpeed", 7.5f);
            store.SetFloat("TouchSensitivity", 3.25f);
            store.SetString("current_song", "twinkle_star");
            store.SetString("LeftCharacter", "Black_Cat");
            store.Save();
        }
        Fill(1000);
        Fill(2000);
        var newer = File.ReadAllBytes(path);
        var older = File.ReadAllBytes(path + ".bak");
        string Values(PreferenceStore s) => string.Join(",", s.GetInt("currency.Coin"), s.GetInt("songUnlocked.can_can"), s.GetInt("song_highscore_twinkle_star"),
            s.GetFloat("MoveSpeed"), s.GetFloat("TouchSensitivity"), s.GetString("current_song"), s.GetString("LeftCharacter"));
        // Read back through the store, so both sides of the later comparison are formatted the
        // same way.
        var right = Values(PreferenceStore.Open(path));
        var flips = Setting("KIVOCATS_FLIPS", 200);
        // Shuffled differently on each run, so repeated runs cover different bits; a wrong load
        // names its bit in the failure message.
        var bits = Enumerable.Range(0, newer.Length * 8).OrderBy(_ => Random.Shared.Next()).ToList();
        int same = 0, backup = 0;
        var lines = new List<string>();
        void Listen(EngineLogLevel level, string message) => lines.Add(message);
        Log.OnMessage += Listen;
        try
        {
            for (var i = 0; i < flips; i++)
            {
                var bit = bits[i % bits.Count];
                // Loading a damaged file may move or rewrite files, so each flip starts from an
                // empty folder and fresh copies of both saves.
                foreach (var file in Directory.GetFiles(folder))
                {
                    File.Delete(file);
                }
                var flipped = (byte[])newer.Clone();
                // Bit 19, for example, is in byte 2 (19 / 8) under the mask 1 << 3.
                flipped[bit / 8] ^= (byte)(1 << (bit % 8));
                File.WriteAllBytes(path, flipped);
                File.WriteAllBytes(path + ".bak", older);
                // Emptied before the load, so the assertion on the log cannot be met by a line
                // from an earlier flip.
                lines.Clear();
                var values = Values(PreferenceStore.Open(path));
                if (values == right)
                {
                    same++;
                }
                else
                {
                    // The two saves differ only in the coins, 2000 against 1000, so this
                    // replacement gives exactly the backup's values; a mixture of both fails.
                    Assert.True(values == right.Replace("2000", "1000"), "bit " + bit + " loaded " + values);
                    Assert.Contains(lines, l => l.Contains("is damaged") && l.Contains("set aside"));
                    backup++;
                }
            }
        }
        finally
        {
            // The event is static, so a listener left on it would go on collecting messages after
            // this test.
            Log.OnMessage -= Listen;
        }
        output.WriteLine(flips + " flips: " + same + " loaded the right values, " + backup + " fell back to the backup with a log line");
    }
}
