using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using KivoCats.Engine.Logging;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats;

/// <summary>
/// What a run did, written as one JSON object when the game ends (--report). The flow fills "states";
/// any part of the game adds its own section with <see cref="Set"/> or <see cref="AddSection"/> (a section is
/// called when the report is written, so it reports the final values). See README, "Run report".
/// </summary>
public sealed class RunReport
{
    private readonly JsonObject root = new();
    private readonly JsonArray states = new();
    private readonly List<(string Name, Func<JsonNode?> Build)> sections = new();

    public RunReport()
    {
        root["states"] = states;
    }

    /// <summary>The report of the running game; null when no report was asked for.</summary>
    public static RunReport? Current { get; set; }

    /// <summary>Sets a field now (a number, text, bool, or a JsonNode for nested data).</summary>
    public void Set(string name, JsonNode? value) => root[name] = value;

    /// <summary>Adds a field that is computed when the report is written.</summary>
    public void AddSection(string name, Func<JsonNode?> build)
    {
        sections.RemoveAll(s => s.Name == name);
        sections.Add((name, build));
    }

    /// <summary>Starts listening to the state machine: every accepted change becomes an entry of "states".</summary>
    public void Attach() => StatesManager.OnGameStateChanged += OnStateChanged;

    public void Detach() => StatesManager.OnGameStateChanged -= OnStateChanged;

    public JsonArray States => states;

    public string ToJson()
    {
        foreach (var (name, build) in sections)
        {
            try
            {
                root[name] = build();
            }
            catch (Exception e)
            {
                root[name] = "error: " + e.Message;
            }
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>Writes to a file, or to standard output for "-". False (and a log line) when the file cannot be written.</summary>
    public bool Write(string path, TextWriter stdout)
    {
        var json = ToJson();
        if (path == "-")
        {
            stdout.WriteLine(json);
            return true;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            File.WriteAllText(path, json + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot write the run report " + path + ": " + e.Message);
            return false;
        }
    }

    private void OnStateChanged(GameState to)
    {
        var from = StatesManager.instance?.LASTSTATE ?? GameState.None;
        states.Add(new JsonObject
        {
            ["t"] = Math.Round(EngineTime.unscaledTime, 4),
            ["from"] = from.ToString(),
            ["to"] = to.ToString(),
        });
    }
}
