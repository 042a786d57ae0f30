using System.Diagnostics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;
using KivoCats.Flow;

namespace KivoCats.Bench;

/// <summary>
/// The real game headless in a data folder of its own with the given preferences, quiet, no content store,
/// started and stepped until the home menu waits (ActionPhase) and one second more: where the screen benches begin.
/// </summary>
internal sealed class HomeMenuRun : IDisposable
{
    public HeadlessPlatform Platform { get; }
    public GameLoop Loop { get; }
    public GameHost Host { get; }

    public HomeMenuRun(string name, string prefsJson)
    {
        var data = Path.Combine(Path.GetTempPath(), "kivocats-" + name + "-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), prefsJson);
        var options = GameOptions.Parse(["--headless", "--no-server", "--log-level", "None", "--data-dir", data], out var error)
            ?? throw new InvalidOperationException(error);
        Log.ToConsole = false;
        Platform = new HeadlessPlatform();
        Loop = new GameLoop(Platform);
        Host = new GameHost(Loop, options);
        Host.Start();
        var wait = Stopwatch.StartNew();
        while (StatesManager.instance?.GAMESTATE != GameState.ActionPhase && wait.Elapsed.TotalSeconds < 60)
        {
            Loop.RunFrame();
        }
        for (var i = 0; i < 60; i++)
        {
            Loop.RunFrame();
        }
    }

    public void Dispose()
    {
        Loop.Dispose();
        Platform.Dispose();
    }
}
