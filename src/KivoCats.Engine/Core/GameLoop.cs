using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Core;

/// <summary>
/// Runs frames on a platform. One frame, always in this order (tests rely on it):
/// 1. backend events: window events, input (and the interface's pointer events), focus and pause notifications,
///    main-thread work posted by other
///    threads, completion of a scene load asked for in an earlier frame, the audio clock's per-frame freeze;
/// 2. commit of buffered adds (Awake, then OnEnable, for the whole batch);
/// 3. trigger contacts (enter, stay, exit);
/// 4. Start for behaviours new this frame, then Update;
/// 5. routines waiting on the frame (next frame, seconds, conditions, other routines);
/// 6. tweens;
/// 7. LateUpdate;
/// 8. end-of-frame routines;
/// 9. destroys asked for during the frame (OnDisable, OnDestroy);
/// 10. draw, then the frame clock waits for the next frame (or steps, headless).
/// </summary>
public sealed class GameLoop : IDisposable
{
    private readonly World world;
    private readonly DrawContext draw;
    private double lastNow;
    private bool hadFocus = true;
    private bool wasMinimized;
    private bool quitting;

    public GameLoop(IPlatform platform)
    {
        Platform = platform;
        world = new World();
        World.Current = world;
        Current = this;
        Time.Time.Reset();
        Input.Input.Reset();
        Camera.ResetMain();
        Ui.Canvas.ResetAll();
        Ui.Text.sizeScale = 1f;
        Ui.UiEvents.Reset();
        MainThreadQueue.Clear();
        SceneManager.ClearListeners();
        world.Scenes.SceneLoaded += SceneManager.RaiseLoaded;
        draw = new DrawContext(platform.Renderer);
        Audio = new Audio.AudioSystem();
        BackgroundWork.Inline = platform.IsHeadless;
        Audio.Start(platform.Audio);
        Screen.Update(platform.Window.Width, platform.Window.Height);
        lastNow = platform.Clock.Now;
        hadFocus = platform.Window.IsFocused;
    }

    public static GameLoop? Current { get; private set; }

    public IPlatform Platform { get; }

    public DrawContext Draw => draw;

    /// <summary>The mixer and its sources; its clocks are frozen once per frame in the backend-events phase.</summary>
    public Audio.AudioSystem Audio { get; }

    /// <summary>Called once per frame in the backend-events phase with the frame's clock time (the audio clock hooks in here).</summary>
    public event Action<double>? OnFrameStart;

    /// <summary>Called after the frame was drawn and presented (screenshots hook in here).</summary>
    public event Action? OnFrameDrawn;

    public bool QuitRequested { get; private set; }

    public int FrameCount => Time.Time.frameCount;

    internal World World => world;

    public int RunningRoutines => world.Routines.Count;

    public int RunningTweens => world.Tweens.Count;

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Seconds the last frame spent before drawing (events, updates, routines, tweens, destroys).</summary>
    public double LastLogicSeconds { get; private set; }

    /// <summary>Seconds the last frame spent drawing.</summary>
    public double LastDrawSeconds { get; private set; }

    public void RunFrame()
    {
        var logicStart = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Current = world;
        var now = Platform.Clock.Now;
        Time.Time.Advance(now - lastNow);
        lastNow = now;

        // 1. backend events
        var window = Platform.Window;
        window.PollEvents();
        Screen.Update(window.Width, window.Height);
        Screen.fullScreen = window.IsFullscreen;
        Input.Input.Update(Platform.Input, Time.Time.unscaledDeltaTime);
        Ui.UiEvents.Process();
        if (Input.Input.GetKeyDown(Input.Key.F11) ||
            (Input.Input.GetKeyDown(Input.Key.Enter) && (Input.Input.GetKey(Input.Key.LeftAlt) || Input.Input.GetKey(Input.Key.RightAlt))))
        {
            window.ToggleFullscreen();
        }
        if (window.IsFocused != hadFocus)
        {
            hadFocus = window.IsFocused;
            var focus = hadFocus;
            world.Broadcast(b => b.OnApplicationFocus(focus), "OnApplicationFocus");
        }
        if (window.IsMinimized != wasMinimized)
        {
            wasMinimized = window.IsMinimized;
            var paused = wasMinimized;
            world.Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");
        }
        MainThreadQueue.RunPending();
        world.Scenes.CompletePendingLoad();
        // The device's position is paired with the time it is read, not the frame's start: a scene that loads
        // earlier in this phase can take tens of milliseconds, which the song clock would otherwise take for a
        // device running ahead and keep for seconds.
        Audio.Update(Platform.Clock.Now);
        OnFrameStart?.Invoke(now);

        // 2. adds
        world.CommitAdds();

        // 3. triggers
        world.Physics.Step();
        world.CommitAdds();

        // 4. Start and Update
        world.RunStarts();
        world.RunUpdates();

        // 5. frame routines, 6. tweens
        world.Routines.RunFrameWaits();
        world.Tweens.Update(Time.Time.deltaTime, Time.Time.unscaledDeltaTime);

        // 7. LateUpdate, 8. end-of-frame routines
        world.RunLateUpdates();
        world.Routines.RunEndOfFrameWaits();

        // 9. destroys
        world.ProcessDestroys();

        // 10. draw
        var drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        world.Render.Draw(Platform.Renderer, draw);
        var drawEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        LastLogicSeconds = (drawStart - logicStart) / (double)System.Diagnostics.Stopwatch.Frequency;
        LastDrawSeconds = (drawEnd - drawStart) / (double)System.Diagnostics.Stopwatch.Frequency;
        OnFrameDrawn?.Invoke();
        if (window.CloseRequested)
        {
            QuitRequested = true;
        }
        Platform.Clock.WaitForNextFrame();
    }

    /// <summary>Runs frames until quit, the window closes, or a limit (frames, or unscaled seconds of game time) is reached.</summary>
    public void Run(int maxFrames = 0, double maxSeconds = 0)
    {
        while (!QuitRequested)
        {
            RunFrame();
            if (maxFrames > 0 && Time.Time.frameCount >= maxFrames)
            {
                break;
            }
            if (maxSeconds > 0 && Time.Time.unscaledTime >= maxSeconds - 1e-9)
            {
                break;
            }
        }
        NotifyQuit();
    }

    /// <summary>Tells every behaviour the application is quitting (once).</summary>
    public void NotifyQuit()
    {
        if (quitting)
        {
            return;
        }
        quitting = true;
        world.Broadcast(static b => b.OnApplicationQuit(), "OnApplicationQuit");
        // Whatever was set and not yet flushed is kept, as a player expects of a game closed normally.
        if (Storage.PlayerPrefs.Current.HasUnsavedChanges)
        {
            Storage.PlayerPrefs.Save();
        }
    }

    public void Dispose()
    {
        if (Current == this)
        {
            Current = null;
        }
        if (World.Current == world)
        {
            World.Current = null;
        }
        world.Abandon();
        Log.Debug("Game loop disposed after " + Time.Time.frameCount + " frames");
    }
}
