using System.Text.Json.Nodes;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Input;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.Screens;

/// <summary>
/// The whole game on a headless loop, started from a command line as a run of the game is, with its own data
/// folder (optionally holding preferences to start from). The test steps it and presses keys as a player would.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly bool previousToConsole = Log.ToConsole;
    private readonly HeadlessPlatform headless;
    private readonly IPlatform platform;
    private bool finished;

    public GameRun(JsonObject? ints, params string[] args)
    {
        Log.ToConsole = false;
        ResetStatics();
        DataFolder = Path.Combine(Path.GetTempPath(), "kivocats-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        if (ints != null)
        {
            File.WriteAllText(Path.Combine(DataFolder, "prefs.json"), new JsonObject { ["format"] = 1, ["ints"] = ints }.ToJsonString());
        }
        ReportPath = Path.Combine(DataFolder, "report.json");
        var all = new List<string> { "--headless", "--no-server", "--data-dir", DataFolder, "--report", ReportPath };
        all.AddRange(args);
        var options = GameOptions.Parse(all, out var error);
        Assert.True(options != null, error);
        Log.OnMessage += Record;
        headless = new HeadlessPlatform();
        platform = options!.Autoplay ? new Bot.BotPlatform(headless) : headless;
        Loop = new GameLoop(platform);
        Host = new GameHost(Loop, options);
        Host.Start();
    }

    public string DataFolder { get; }

    public string ReportPath { get; }

    public GameLoop Loop { get; }

    public GameHost Host { get; }

    public List<string> Lines { get; } = new();

    public GameState State => StatesManager.instance?.GAMESTATE ?? GameState.None;

    public bool Logged(string message) => Lines.Contains(message);

    public int Count(string message) => Lines.Count(l => l == message);

    public void Step() => Loop.RunFrame();

    public void StepSeconds(double seconds)
    {
        var end = EngineTime.unscaledTime + seconds - 1e-9;
        while (EngineTime.unscaledTime < end)
        {
            Loop.RunFrame();
        }
    }

    public void StepUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var end = EngineTime.unscaledTime + maxSeconds;
        while (!condition())
        {
            Assert.True(EngineTime.unscaledTime < end, "condition not met within " + maxSeconds + " s (state " + State + ")");
            Loop.RunFrame();
        }
    }

    /// <summary>Runs until the game quits by itself (--songs N), at most this many seconds.</summary>
    public void RunToQuit(double maxSeconds) => StepUntil(() => Loop.QuitRequested, maxSeconds);

    public void StepUntilState(GameState state, double maxSeconds = 30) => StepUntil(() => State == state, maxSeconds);

    /// <summary>A key pressed for a few frames and let go, as a player taps it.</summary>
    public void Press(Key key)
    {
        headless.HeadlessInput.SetKey(key, true);
        Step();
        Step();
        headless.HeadlessInput.SetKey(key, false);
        Step();
    }

    /// <summary>Ends the run as the game does and reads its report.</summary>
    public JsonObject Finish()
    {
        finished = true;
        Host.Finish();
        return JsonNode.Parse(File.ReadAllText(ReportPath))!.AsObject();
    }

    public void Dispose()
    {
        if (!finished)
        {
            Host.Finish();
        }
        Log.OnMessage -= Record;
        Loop.Dispose();
        platform.Dispose();
        ResetStatics();
        PlayerPrefs.Use(PreferenceStore.InMemory());
        DataPaths.Override(null);
        Log.CloseFile();
        Log.ToConsole = previousToConsole;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetStatics()
    {
        GameStatics.ResetAll();
        EngineTime.timeScale = 1f;
    }

    private void Record(EngineLogLevel level, string message) => Lines.Add(message);
}
