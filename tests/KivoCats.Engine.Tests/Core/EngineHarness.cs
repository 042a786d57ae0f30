/*
 * Runs the engine without a window so that tests can advance it frame by frame. Constructing the
 * harness builds a loop on a headless platform and loads one scene, whose objects come from the
 * optional builder; the test then calls Step and disposes the harness when done. Recorder is the
 * probe: it turns engine callbacks into "name:callback" entries in a list the test owns.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Tests.Core;

/// <summary>A headless game loop with an empty scene, stepped by the test.</summary>
public sealed class EngineHarness : IDisposable
{
    public EngineHarness(Action? buildScene = null)
    {
        Log.ToConsole = false;
        Platform = new HeadlessPlatform();
        Loop = new GameLoop(Platform);
        SceneManager.RegisterScene("Test", buildScene ?? (() => { }));
        // The builder runs in here, and its objects have had Awake and OnEnable by the time the
        // constructor returns; Start waits for the first Step.
        SceneManager.LoadScene("Test");
    }

    public HeadlessPlatform Platform { get; }

    public GameLoop Loop { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.RunFrame();
        }
    }

    public void Dispose() => Loop.Dispose();
}

/// <summary>Writes each callback it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string>? Journal { get; set; }

    public Action<Recorder>? OnUpdateDo { get; set; }

    private void Note(string what) => Journal?.Add(name + ":" + what);

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void Update()
    {
        // Noted before the hook runs, so a hook that throws still leaves its Update entry.
        Note("Update");
        OnUpdateDo?.Invoke(this);
    }

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    protected internal override void OnTriggerEnter2D(Physics.Collider2D other) => Note("Enter " + other.name);

    protected internal override void OnTriggerStay2D(Physics.Collider2D other) => Note("Stay " + other.name);

    protected internal override void OnTriggerExit2D(Physics.Collider2D other) => Note("Exit " + other.name);
}
