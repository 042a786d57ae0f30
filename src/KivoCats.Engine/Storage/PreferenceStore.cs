using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Unicode;
using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Storage;

/// <summary>
/// The player's key/value store of ints, floats and strings. Changes stay in memory until <see cref="Save"/>,
/// which writes the whole store atomically (see <see cref="AtomicFile"/>) as readable JSON:
/// <code>{ "format": 1, "ints": { "coins": 120 }, "floats": { "volume": 0.5 }, "strings": { "name": "Mimi" }, "check": "…" }</code>
/// "check" is a hash of the values, so that a flipped bit which still leaves valid JSON (a digit of the coins,
/// a letter of a key) is found too. A key holds one value of one kind: setting it as another kind replaces it.
/// Floats are finite: NaN and infinities are refused. A damaged file (not UTF-8, not JSON, a section it does
/// not know, a value of the wrong kind, a hash that does not match) is set aside as prefs.json.corrupt-N and
/// the previous good file (prefs.json.bak) is used, then defaults, so nothing saved is lost without a word.
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;
    private const string CheckName = "check";
    private static readonly string[] Sections = ["ints", "floats", "strings"];

    private readonly Dictionary<string, long> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private bool dirty;

    private PreferenceStore(string? path)
    {
        FilePath = path;
    }

    /// <summary>The file behind the store; null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool HasUnsavedChanges => dirty;

    /// <summary>Opens (or starts) the store in a file. Never throws: a file that cannot be read gives defaults.</summary>
    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    /// <summary>A store that is never written to disk (tools, and runs before the data folder is known).</summary>
    public static PreferenceStore InMemory() => new(null);

    public int GetInt(string key, int defaultValue = 0) =>
        ints.TryGetValue(key, out var v) ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) => floats.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (!Valid(key) || (ints.TryGetValue(key, out var old) && old == value))
        {
            return;
        }
        Remove(key);
        ints[key] = value;
        dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error("PreferenceStore: refusing " + value + " for \"" + key + "\"; floats must be finite");
            return;
        }
        if (!Valid(key) || (floats.TryGetValue(key, out var old) && old.Equals(value)))
        {
            return;
        }
        Remove(key);
        floats[key] = value;
        dirty = true;
    }

    public void SetString(string key, string? value)
    {
        if (!Valid(key) || (strings.TryGetValue(key, out var old) && old == (value ?? "")))
        {
            return;
        }
        Remove(key);
        strings[key] = value ?? "";
        dirty = true;
    }

    public bool HasKey(string key) => key != null && (ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key));

    public void DeleteKey(string key)
    {
        if (key != null && Remove(key))
        {
            dirty = true;
        }
    }

    public void DeleteAll()
    {
        if (ints.Count + floats.Count + strings.Count > 0)
        {
            dirty = true;
        }
        ints.Clear();
        floats.Clear();
        strings.Clear();
    }

    /// <summary>Writes the store to its file now. False (and a log line) when the write failed; the changes stay in memory.</summary>
    public bool Save()
    {
        if (FilePath == null || !dirty)
        {
            return true;
        }
        if (!AtomicFile.Write(FilePath, Serialize()))
        {
            return false;
        }
        dirty = false;
        return true;
    }

    private static bool Valid(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Error("PreferenceStore: a key must not be empty");
            return false;
        }
        return true;
    }

    private bool Remove(string key) => ints.Remove(key) | floats.Remove(key) | strings.Remove(key);

    internal byte[] Serialize() => Serialize(withCheck: true);

    private byte[] Serialize(bool withCheck)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var key in Sorted(ints.Keys))
            {
                w.WriteNumber(key, ints[key]);
            }
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var key in Sorted(floats.Keys))
            {
                w.WriteNumber(key, floats[key]);
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var key in Sorted(strings.Keys))
            {
                w.WriteString(key, strings[key]);
            }
            w.WriteEndObject();
            if (withCheck)
            {
                w.WriteString(CheckName, Check());
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The hash of the values as this store writes them, without the check itself.</summary>
    private string Check() => Convert.ToHexStringLower(SHA256.HashData(Serialize(withCheck: false)), 0, 8);

    private static List<string> Sorted(IEnumerable<string> keys)
    {
        var list = new List<string>(keys);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private void Load()
    {
        var path = FilePath!;
        var temp = AtomicFile.TempPath(path);
        if (File.Exists(temp))
        {
            // A save that never finished; the main file or the backup still has the contents before it.
            Log.Warning("Removing an unfinished preference write: " + temp);
            AtomicFile.TryDelete(temp);
        }
        if (TryLoadFile(path))
        {
            return;
        }
        var backup = AtomicFile.BackupPath(path);
        if (TryLoadFile(backup))
        {
            Log.Warning("Preferences restored from the backup " + backup);
            // The next save writes a fresh main file; until then the backup stays where it is.
            dirty = true;
            return;
        }
        if (File.Exists(path) || File.Exists(backup))
        {
            Log.Error("No readable preferences left; starting on defaults");
        }
    }

    /// <summary>Reads one file into the store. A damaged file is set aside and false returned.</summary>
    private bool TryLoadFile(string file)
    {
        if (!File.Exists(file))
        {
            return false;
        }
        string? why;
        try
        {
            var bytes = File.ReadAllBytes(file);
            why = Parse(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read preferences " + file + ": " + e.Message);
            return false;
        }
        if (why == null)
        {
            return true;
        }
        ints.Clear();
        floats.Clear();
        strings.Clear();
        var aside = AtomicFile.SetAside(file);
        Log.Error("Preferences file " + file + " is damaged (" + why + "); set aside as " + (aside ?? "(could not move it)"));
        return false;
    }

    /// <summary>Fills the store from JSON bytes; returns why they are unusable, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        // The JSON reader only checks UTF-8 when a text is turned into a string, and then it throws.
        if (!Utf8.IsValid(bytes))
        {
            return "not UTF-8";
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return "the top level is not an object";
            }
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out var version) || version != FormatVersion)
            {
                return "unknown format";
            }
            string? check = null;
            foreach (var top in root.EnumerateObject())
            {
                if (top.Name == CheckName && top.Value.ValueKind == JsonValueKind.String)
                {
                    check = top.Value.GetString();
                }
                else if (top.Name != "format" && Array.IndexOf(Sections, top.Name) < 0)
                {
                    // A section name with a flipped bit would otherwise read as an empty store.
                    return "unknown section \"" + top.Name + "\"";
                }
            }
            foreach (var section in Sections)
            {
                if (!root.TryGetProperty(section, out var values))
                {
                    continue;
                }
                if (values.ValueKind != JsonValueKind.Object)
                {
                    return "\"" + section + "\" is not an object";
                }
                foreach (var entry in values.EnumerateObject())
                {
                    var v = entry.Value;
                    switch (section)
                    {
                        case "ints" when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var i):
                            ints[entry.Name] = i;
                            break;
                        case "floats" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f):
                            floats[entry.Name] = f;
                            break;
                        case "floats" when v.ValueKind is JsonValueKind.Number or JsonValueKind.String:
                            // Older files kept NaN and infinities as their names; such a value is dropped, not used.
                            Log.Warning("Preferences: \"" + entry.Name + "\" is not a finite number; its default is used");
                            break;
                        case "strings" when v.ValueKind == JsonValueKind.String:
                            strings[entry.Name] = v.GetString()!;
                            break;
                        default:
                            return "the value of \"" + entry.Name + "\" in \"" + section + "\" has the wrong kind";
                    }
                }
            }
            // Files written before the check existed have none; every file this store writes has one.
            if (check != null && check != Check())
            {
                return "the check does not match the values";
            }
        }
        return null;
    }
}
