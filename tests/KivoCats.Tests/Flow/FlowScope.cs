using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Services;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.Flow;

/// <summary>
/// A headless loop with its own data folder and preference store, the game's static services reset, and the
/// log lines and state changes it produced. Scenes are registered by the test (or by the real boot).
/// </summary>
internal sealed class FlowScope : IDisposable
{
    private readonly bool previousToConsole = Log.ToConsole;

    /// <param name="wrap">puts something around the headless platform (the autoplay bot's fingers), as Program does</param>
    public FlowScope(int width = 1080, int height = 1920, Func<IPlatform, IPlatform>? wrap = null)
    {
        Log.ToConsole = false;
        ResetStatics();
        DataFolder = Path.Combine(Path.GetTempPath(), "kivocats-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        DataPaths.Override(DataFolder);
        OpenPreferences();
        Log.OnMessage += Record;
        Platform = new HeadlessPlatform(width, height);
        Loop = new GameLoop(wrap?.Invoke(Platform) ?? Platform);
        StatesManager.OnGameStateChanged += RecordState;
    }

    public string DataFolder { get; }

    public HeadlessPlatform Platform { get; }

    public GameLoop Loop { get; }

    public List<(EngineLogLevel Level, string Message)> Lines { get; } = new();

    public List<(double T, GameState From, GameState To)> States { get; } = new();

    public StatesManager Machine => StatesManager.instance ?? throw new InvalidOperationException("no state machine");

    public bool Logged(string message)
    {
        lock (Lines)
        {
            return Lines.Exists(l => l.Message == message);
        }
    }

    public bool Logged(EngineLogLevel level, string message)
    {
        lock (Lines)
        {
            return Lines.Contains((level, message));
        }
    }

    public bool LoggedStartingWith(string start)
    {
        lock (Lines)
        {
            return Lines.Exists(l => l.Message.StartsWith(start, StringComparison.Ordinal));
        }
    }

    /// <summary>Opens the store in the data folder again, as a new run of the game would.</summary>
    public void OpenPreferences() => PlayerPrefs.Use(PreferenceStore.Open(DataPaths.PreferencesFilePath));

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.RunFrame();
        }
    }

    /// <summary>Steps frames until this many more seconds of real (unscaled) time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var end = EngineTime.unscaledTime + seconds - 1e-9;
        while (EngineTime.unscaledTime < end)
        {
            Loop.RunFrame();
        }
    }

    public void StepUntil(Func<bool> condition, double maxSeconds = 10)
    {
        var end = EngineTime.unscaledTime + maxSeconds;
        while (!condition())
        {
            Assert.True(EngineTime.unscaledTime < end, "condition not met within " + maxSeconds + " s");
            Loop.RunFrame();
        }
    }

    /// <summary>A test scene and an empty "Main", with a state machine that has woken up.</summary>
    public StatesManager StartStateMachine()
    {
        SceneManager.RegisterScene("Test", static () => { });
        SceneManager.RegisterScene(StatesManager.gameplayScene, static () => { });
        SceneManager.RegisterScene(StatesManager.loadingScene, static () => { });
        SceneManager.LoadScene("Test");
        var machine = StatesManager.Create();
        Step();
        return machine;
    }

    /// <summary>Loads "Main" and waits for the hand-over into ActionPhase and the end of the lock.</summary>
    public StatesManager ReachActionPhase()
    {
        var machine = StatesManager.instance ?? StartStateMachine();
        SceneManager.LoadSceneAsync(StatesManager.gameplayScene);
        StepUntil(() => machine.GAMESTATE == GameState.ActionPhase);
        StepSeconds(0.45);
        return machine;
    }

    public StatesManager ReachPlaying()
    {
        var machine = ReachActionPhase();
        Assert.True(machine.StartPlaying(null));
        StepSeconds(0.45);
        return machine;
    }

    public void Dispose()
    {
        StatesManager.OnGameStateChanged -= RecordState;
        Log.OnMessage -= Record;
        Loop.Dispose();
        Platform.Dispose();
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

    /// <summary>Every static of the game as a new process has it: a singleton left by an earlier test would
    /// still answer as the instance (and a new one would stand down in its favour).</summary>
    private static void ResetStatics()
    {
        GameStatics.ResetAll();
        EngineTime.timeScale = 1f;
    }

    // Workers log too (the analytics writer, downloads): a plain List.Add from two threads at once can lose a line.
    private void Record(EngineLogLevel level, string message)
    {
        lock (Lines)
        {
            Lines.Add((level, message));
        }
    }

    private void RecordState(GameState to) => States.Add((EngineTime.unscaledTime, StatesManager.instance!.LASTSTATE, to));
}
