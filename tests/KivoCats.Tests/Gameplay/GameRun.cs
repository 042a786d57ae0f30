using System.Text.Json;
using KivoCats.Bot;
using KivoCats.Cats;
using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Economy;
using KivoCats.Notes;
using KivoCats.Scoring;
using KivoCats.Screens;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Services;
using KivoCats.Tests.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.Gameplay;

/// <summary>
/// The whole game started the way Program starts it (GameHost with command-line options, the bot's fingers
/// around the headless platform for --autoplay), in its own data folder, with the cloud songs served by a
/// content server of its own on a free port.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly ContentServer server;
    private readonly string reportPath;
    private bool finished;

    public GameRun(bool autoplay, params string[] extra)
    {
        ResetStatics();
        Flow = new FlowScope(wrap: autoplay ? static p => new BotPlatform(p) : null);
        server = new ContentServer(CloudRoot, port: 0);
        Assert.True(server.Start());
        reportPath = Path.Combine(Flow.DataFolder, "report.json");
        var args = new List<string>
        {
            "--headless", "--data-dir", Flow.DataFolder, "--content-url", server.BaseUrl, "--report", reportPath,
        };
        if (autoplay)
        {
            args.Add("--autoplay");
        }
        args.AddRange(extra);
        var options = GameOptions.Parse(args, out var error);
        Assert.True(options != null, error);
        Host = new GameHost(Flow.Loop, options!);
        Host.Start();
    }

    public static string CloudRoot => Path.Combine(AppContext.BaseDirectory, "assets", "Cloud");

    public FlowScope Flow { get; }

    public GameHost Host { get; }

    public GameState State => StatesManager.instance?.GAMESTATE ?? GameState.None;

    /// <summary>Runs frames until the game quits by itself or the condition holds; fails after that much game time.</summary>
    public void RunUntil(Func<bool> done, double maxSeconds)
    {
        var end = EngineTime.unscaledTime + maxSeconds;
        while (!Flow.Loop.QuitRequested && !done())
        {
            Assert.True(EngineTime.unscaledTime < end, "still " + State + " after " + maxSeconds + " s; song time " + NoteLinks.SongTime.ToString("0.0") + " s, " + GameplayRunStats.NotesEaten + " eaten, " + GameplayRunStats.Misses + " missed\n" + string.Join("\n", Flow.Lines.Where(l => l.Level >= KivoCats.Engine.Logging.EngineLogLevel.Warning).TakeLast(15).Select(l => l.Message)));
            Flow.Loop.RunFrame();
        }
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

    public void Dispose()
    {
        if (!finished)
        {
            Host.Finish();
        }
        server.Dispose();
        Flow.Dispose();
        ResetStatics();
    }

    /// <summary>Everything static of the game, back to how a new process starts: each run here is a new game.</summary>
    private static void ResetStatics() => GameStatics.ResetAll();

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
}
