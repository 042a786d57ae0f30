using System.Text.Json;
using System.Text.Json.Nodes;
using KivoCats.Chart;
using KivoCats.Engine.Input;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Notes;
using KivoCats.Scoring;
using KivoCats.Services;
using KivoCats.Tests.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests;

/// <summary>
/// The whole game started the way Program starts it (GameHost with command-line options, the bot's fingers around
/// the headless platform for --autoplay), in a data folder of its own. The test steps it and presses keys as a
/// player would, then reads its report.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly ContentServer? server;
    private readonly string reportPath;
    private bool finished;

    /// <param name="args">the game's command line, after the run's own headless, data folder and report options</param>
    /// <param name="storedInts">integer preferences the data folder holds before the game starts</param>
    /// <param name="cloud">serve the cloud songs from a content server of the run's own on a free port; without it
    /// the game starts no server and has its built-in songs only</param>
    /// <param name="copyDataFrom">a data folder whose files the run's own folder starts with (a later run on the same machine)</param>
    /// <param name="storedStrings">string preferences the data folder holds before the game starts</param>
    public GameRun(string[] args, JsonObject? storedInts = null, bool cloud = false, string? copyDataFrom = null, JsonObject? storedStrings = null)
    {
        // Wrapped as a run of the game is: the bot's fingers for --autoplay, then an input script.
        var asGiven = GameOptions.Parse(["--headless", .. args], out var argsError);
        Assert.True(asGiven != null, argsError);
        var script = asGiven!.InputScriptPath is { } scriptPath ? InputScript.Load(scriptPath) : null;
        Flow = new FlowScope(wrap: p => Program.WrapForOptions(p, asGiven, script));
        if (copyDataFrom != null)
        {
            foreach (var file in Directory.GetFiles(copyDataFrom))
            {
                File.Copy(file, Path.Combine(Flow.DataFolder, Path.GetFileName(file)), overwrite: true);
            }
        }
        if (storedInts != null || storedStrings != null)
        {
            File.WriteAllText(DataPaths.PreferencesFilePath,
                new JsonObject { ["format"] = 1, ["ints"] = storedInts ?? new JsonObject(), ["strings"] = storedStrings ?? new JsonObject() }.ToJsonString());
        }
        reportPath = Path.Combine(Flow.DataFolder, "report.json");
        var all = new List<string> { "--headless", "--data-dir", Flow.DataFolder, "--report", reportPath };
        if (cloud)
        {
            server = new ContentServer(CloudRoot, port: 0);
            Assert.True(server.Start());
            all.AddRange(["--content-url", server.BaseUrl]);
        }
        else
        {
            all.Add("--no-server");
        }
        all.AddRange(args);
        var options = GameOptions.Parse(all, out var error);
        Assert.True(options != null, error);
        Host = new GameHost(Flow.Loop, options!);
        Host.Start();
    }

    public static string CloudRoot => Path.Combine(AppContext.BaseDirectory, "assets", "Cloud");

    public FlowScope Flow { get; }

    public GameHost Host { get; }

    public GameState State => StatesManager.instance?.GAMESTATE ?? GameState.None;

    public IEnumerable<string> Lines => Flow.Lines.Select(static l => l.Message);

    public bool Logged(string message) => Flow.Logged(message);

    public int Count(string message) => Flow.Lines.Count(l => l.Message == message);

    public void Step() => Flow.Step();

    public void StepSeconds(double seconds) => Flow.StepSeconds(seconds);

    /// <summary>Runs frames until the condition holds; fails after that much game time, saying where the game was.</summary>
    public void StepUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var end = EngineTime.unscaledTime + maxSeconds;
        while (!condition())
        {
            // The message only when it fails: workers (an uploader, a store) log while the game runs, and reading the
            // log's lines every frame raced with them.
            if (EngineTime.unscaledTime >= end)
            {
                Assert.Fail("still " + State + " after " + maxSeconds + " s; song time " + NoteLinks.SongTime.ToString("0.0") + " s, " +
                    GameplayRunStats.NotesEaten + " eaten, " + GameplayRunStats.Misses + " missed\n" +
                    string.Join("\n", Flow.Lines.ToArray().Where(static l => l.Level >= EngineLogLevel.Warning).TakeLast(15).Select(static l => l.Message)));
            }
            Flow.Loop.RunFrame();
        }
    }

    /// <summary>Runs frames until the game quits by itself or the condition holds.</summary>
    public void RunUntil(Func<bool> done, double maxSeconds) => StepUntil(() => Flow.Loop.QuitRequested || done(), maxSeconds);

    /// <summary>Runs until the game quits by itself (--songs N), at most this many seconds.</summary>
    public void RunToQuit(double maxSeconds) => StepUntil(() => Flow.Loop.QuitRequested, maxSeconds);

    public void StepUntilState(GameState state, double maxSeconds = 30) => StepUntil(() => State == state, maxSeconds);

    /// <summary>A key pressed for a few frames and let go, as a player taps it.</summary>
    public void Press(Key key)
    {
        var input = Flow.Platform.HeadlessInput;
        input.SetKey(key, true);
        Step();
        Step();
        input.SetKey(key, false);
        Step();
    }

    /// <summary>Ends the run as Program does and reads its report.</summary>
    public JsonElement Finish()
    {
        finished = true;
        Host.Finish();
        using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
        return doc.RootElement.Clone();
    }

    /// <summary>The states the run went through, in order.</summary>
    public static List<string> States(JsonElement report) =>
        report.GetProperty("states").EnumerateArray().Select(s => s.GetProperty("to").GetString()!).ToList();

    /// <summary>The strings of an array in the report.</summary>
    public static List<string> Strings(JsonElement report, string name) =>
        report.GetProperty(name).EnumerateArray().Select(s => s.GetString()!).ToList();

    /// <summary>The MIDI file of a song: shipped with the game, or on the cloud store.</summary>
    public static string ChartPath(string songId)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets", "Midi", songId + ".mid");
        return File.Exists(shipped) ? shipped : Path.Combine(CloudRoot, "songs", songId + ".mid");
    }

    /// <summary>The chart as the game classifies it, read by the chart command.</summary>
    public static List<JsonElement> ReadChart(string songId)
    {
        var stdout = new StringWriter();
        Assert.Equal(ChartCommand.ExitNotes, ChartCommand.Run([ChartPath(songId)], stdout, TextWriter.Null));
        using var doc = JsonDocument.Parse(stdout.ToString());
        return doc.RootElement.GetProperty("notes").EnumerateArray().Select(n => n.Clone()).ToList();
    }

    public void Dispose()
    {
        if (!finished)
        {
            Host.Finish();
        }
        server?.Dispose();
        Flow.Dispose();
    }
}
