/*
 * Checks PreferenceStore on real files: what Save keeps, what Open rebuilds from intact, missing
 * or damaged files, and what both report to the log. The round-trip tests save a store and open
 * the same path again, so what they read has come from disk and not from memory. The damage tests
 * write the files themselves and open them while CaptureErrors listens; its stop action belongs in
 * a finally block because Log is static. The store keeps a .bak and a .tmp beside the main file
 * and sets damaged files aside as .corrupt-N.
 */
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;

namespace KivoCats.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    private static List<string> CaptureErrors(out Action stop)
    {
        var lines = new List<string>();
        void Listen(EngineLogLevel level, string message)
        {
            if (level >= EngineLogLevel.Warning) lines.Add(message);
        }
        Log.ToConsole = false;
        Log.OnMessage += Listen;
        stop = () =>
        {
            Log.OnMessage -= Listen;
            Log.ToConsole = true;
        };
        return lines;
    }

    /// <summary>
    /// Fills a store but does not save it; AssertFilled holds the matching expectations, so the two
    /// must change together.
    /// </summary>
    private static PreferenceStore Filled(string path)
    {
        var store = PreferenceStore.Open(path);
        store.SetInt("coins", 120);
        // Boundary and awkward values start here: the lowest int, a float with no exact binary
        // form, text with quotes, a line break and characters outside ASCII.
        store.SetInt("negative", int.MinValue);
        store.SetFloat("volume", 0.1f);
        store.SetFloat("weird", float.NaN);
        store.SetFloat("far", float.NegativeInfinity);
        store.SetString("name", "小猫 \"Mimi\"\nline two");
        store.SetString("empty", "");
        store.SetInt("songUnlocked.song_7", 1);
        return store;
    }

    private static void AssertFilled(PreferenceStore store)
    {
        Assert.Equal(120, store.GetInt("coins"));
        Assert.Equal(int.MinValue, store.GetInt("negative"));
        Assert.Equal(0.1f, store.GetFloat("volume"));
        // Floats that are not finite are refused, as they would put notes at NaN.
        Assert.False(store.HasKey("weird") || store.HasKey("far"));
        Assert.Equal("小猫 \"Mimi\"\nline two", store.GetString("name"));
        Assert.True(store.HasKey("empty"));
        Assert.Equal(1, store.GetInt("songUnlocked.song_7"));
    }

    [Fact]
    public void Saved_values_come_back_exactly_and_unsaved_ones_do_not()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        var store = Filled(path);
        Assert.True(store.Save());
        // Set after the save, so the reopened store must still give 120.
        store.SetInt("coins", 999);

        var reopened = PreferenceStore.Open(path);
        AssertFilled(reopened);
        Assert.Equal(7, reopened.GetInt("missing", 7));
        // The key coins holds an int; asking for a string gives the caller's default, not a
        // conversion.
        Assert.Equal("x", reopened.GetString("coins", "x"));
        // The file is readable JSON with typed sections.
        Assert.Contains("\"ints\"", File.ReadAllText(path));
    }

    [Fact]
    public void A_key_holds_one_value_and_deletes_are_saved_too()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        var store = PreferenceStore.Open(path);
        store.SetInt("k", 3);
        store.SetString("k", "three");
        // SetString took the key over from the int, so GetInt falls back to 0.
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("three", store.GetString("k"));
        store.SetFloat("gone", 1);
        store.SetFloat("kept", 2);
        store.Save();
        // The key is already on disk by now, so the second save has to remove it from the file.
        store.DeleteKey("gone");
        store.Save();

        var reopened = PreferenceStore.Open(path);
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(2f, reopened.GetFloat("kept"));
        reopened.DeleteAll();
        reopened.Save();
        Assert.False(PreferenceStore.Open(path).HasKey("kept"));
    }

    [Fact]
    public void PlayerPrefs_speaks_for_the_store_in_use()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        // PlayerPrefs is static, so the store in use is put back at the end.
        var previous = PlayerPrefs.Current;
        try
        {
            PlayerPrefs.Use(PreferenceStore.Open(path));
            PlayerPrefs.SetInt("currency.Coin", 5);
            PlayerPrefs.SetFloat("f", 1.5f);
            PlayerPrefs.SetString("s", "v");
            Assert.True(PlayerPrefs.HasKey("currency.Coin"));
            Assert.True(PlayerPrefs.Save());
            var reopened = PreferenceStore.Open(path);
            Assert.Equal(5, reopened.GetInt("currency.Coin"));
            Assert.Equal(1.5f, reopened.GetFloat("f"));
            Assert.Equal("v", reopened.GetString("s"));
        }
        finally
        {
            PlayerPrefs.Use(previous);
        }
    }

    // Each case is the disk as a crash or a damaged disk could leave it; the store must come up with the last
    // contents that were completely saved (old or new), never a mix, and say what it did.
    public static TheoryData<string, string?, string?, string?, int> Disks() => new()
    {
        // case, main, .bak, .tmp, expected coins (1 was saved first, then 2)
        { "crash while writing the temporary file", "old", null, "torn", 1 },
        { "crash after the temporary file was complete", "old", null, "new", 1 },
        { "crash between the two renames", null, "old", "new", 1 },
        { "main file torn, backup good", "torn", "old", null, 1 },
        { "main file not our format, backup good", "alien", "old", null, 1 },
        { "main file good", "new", "old", null, 2 },
        { "everything damaged", "torn", "torn", null, 0 },
        { "a key with its top bit flipped (not UTF-8)", "flip-utf8", "old", null, 1 },
        { "a section name with one flipped bit", "flip-section", "old", null, 1 },
        { "a digit of the coins flipped, still valid JSON", "flip-digit", "old", null, 1 },
        { "flipped main and backup", "flip-utf8", "flip-section", null, 0 },
    };

    [Theory]
    [MemberData(nameof(Disks))]
    public void Recovery_from_what_a_crash_can_leave(string what, string? main, string? backup, string? temp, int expectedCoins)
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        var store = PreferenceStore.Open(path);
        store.SetInt("coins", 1);
        store.Save();
        // Snapshots of two real saves supply the file contents: old has coins 1, new has coins 2.
        var oldBytes = File.ReadAllBytes(path);
        store.SetInt("coins", 2);
        store.Save();
        var newBytes = File.ReadAllBytes(path);
        // Removes main and backup so that a null in the case means the file is absent.
        File.Delete(path);
        File.Delete(path + ".bak");
        // Turns a word of the case into bytes; null, or a word not listed, gives null and Put
        // writes nothing. The torn kind is the first half of the new file.
        byte[]? Contents(string? kind) => kind switch
        {
            "old" => oldBytes,
            "new" => newBytes,
            "torn" => newBytes[..(newBytes.Length / 2)],
            "alien" => "{\"ints\": [1, 2]}"u8.ToArray(),
            "flip-utf8" => Flip(newBytes, "\"coins\"", 1, 0x80),
            "flip-section" => Flip(newBytes, "\"ints\"", 1, 0x01),
            "flip-digit" => Flip(newBytes, "\"coins\": 2", 9, 0x01),
            _ => null,
        };
        void Put(string file, string? kind)
        {
            var bytes = Contents(kind);
            if (bytes != null) File.WriteAllBytes(file, bytes);
        }
        Put(path, main);
        Put(path + ".bak", backup);
        Put(path + ".tmp", temp);

        var lines = CaptureErrors(out var stop);
        PreferenceStore recovered;
        try
        {
            recovered = PreferenceStore.Open(path);
        }
        finally
        {
            stop();
        }

        // With no usable file the key is missing and GetInt gives 0, as in the case where
        // everything is damaged.
        Assert.Equal(expectedCoins, recovered.GetInt("coins"));
        // The temporary file must be gone after Open, whether it was complete or torn.
        Assert.False(File.Exists(path + ".tmp"), what);
        // Each damaged main or backup must be set aside once, so two damaged files give 2. A torn
        // temporary file is not counted.
        var damaged = (main is "new" or "old" or null ? 0 : 1) + (backup is "new" or "old" or null ? 0 : 1);
        Assert.Equal(damaged, Directory.GetFiles(folder.Path, "*.corrupt-*").Length);
        if (damaged > 0)
        {
            Assert.Contains(lines, l => l.Contains("is damaged") && l.Contains("set aside as"));
        }
        // Saving again after recovery leaves a good main file with what the store now holds.
        recovered.SetInt("after", 1);
        Assert.True(recovered.Save());
        Assert.Equal(expectedCoins, PreferenceStore.Open(path).GetInt("coins"));
    }

    /// <summary>
    /// Returns a copy with the chosen bits of one byte inverted. The index is found in decoded
    /// text, so it equals the byte index only while everything before it is ASCII. For flip-digit,
    /// offset 9 from the opening quote of "coins": 2 is the digit, and 0x32 ^ 0x01 = 0x33 turns 2
    /// into 3: still valid JSON, so a parser alone cannot notice it.
    /// </summary>
    private static byte[] Flip(byte[] bytes, string near, int offset, byte bit)
    {
        var at = System.Text.Encoding.UTF8.GetString(bytes).IndexOf(near, StringComparison.Ordinal);
        Assert.True(at >= 0, near);
        var copy = (byte[])bytes.Clone();
        copy[at + offset] ^= bit;
        return copy;
    }

    [Fact]
    public void Floats_that_are_not_finite_are_dropped_on_read_and_the_rest_kept()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        // As an older build wrote them: no check, NaN kept as its name.
        File.WriteAllText(path, "{ \"format\": 1, \"floats\": { \"MoveSpeed\": \"NaN\", \"far\": 1e39, \"volume\": 0.5 }, \"ints\": { \"coins\": 7 } }");
        var lines = CaptureErrors(out var stop);
        PreferenceStore store;
        try
        {
            store = PreferenceStore.Open(path);
        }
        finally
        {
            stop();
        }
        // 1e39 is a valid JSON number but beyond the largest float, about 3.4e38, so it has no
        // finite float value.
        Assert.False(store.HasKey("MoveSpeed") || store.HasKey("far"));
        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.Equal(7, store.GetInt("coins"));
        Assert.Contains(lines, l => l.Contains("\"MoveSpeed\" is not a finite number"));
    }

    [Fact]
    public void Each_damaged_file_gets_its_own_corrupt_name()
    {
        using var folder = new TempFolder();
        var path = folder.File("prefs.json");
        var lines = CaptureErrors(out var stop);
        try
        {
            // Each pass writes the cut-off JSON again, since Open moves the damaged file away
            // under the next number.
            for (var i = 0; i < 3; i++)
            {
                File.WriteAllText(path, "{ \"format\": 1, \"ints\": { \"coins\": ");
                Assert.False(PreferenceStore.Open(path).HasKey("coins"));
            }
        }
        finally
        {
            stop();
        }
        Assert.True(File.Exists(path + ".corrupt-1") && File.Exists(path + ".corrupt-2") && File.Exists(path + ".corrupt-3"));
        Assert.Equal(3, lines.Count(l => l.Contains("is damaged")));
    }

    [Fact]
    public void A_save_that_cannot_write_keeps_the_values_and_says_so()
    {
        using var folder = new TempFolder();
        // The store's file sits where a folder of the same name blocks the rename.
        var path = folder.File("prefs.json");
        // A folder at the file's own path makes the write fail without depending on permissions.
        Directory.CreateDirectory(path);
        var lines = CaptureErrors(out var stop);
        try
        {
            var store = PreferenceStore.Open(path);
            store.SetInt("coins", 3);
            Assert.False(store.Save());
            // A failed save leaves the change marked as unsaved, so the caller can tell that it is
            // not on disk.
            Assert.True(store.HasUnsavedChanges);
            Assert.Equal(3, store.GetInt("coins"));
        }
        finally
        {
            stop();
        }
        Assert.Contains(lines, l => l.StartsWith("Cannot write"));
    }
}
