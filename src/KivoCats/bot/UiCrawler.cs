using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Input;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Storage;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Bot;

/// <summary>
/// Drives a headless run of the game like a restless player: clicks the buttons that are on top (found through
/// the interface's own hit test, so every screen and popup is crawled, whoever built it), presses the keys of the
/// Controls table, drags, loses focus, idles, and now and then presses back until it is home. After every step
/// it checks that nothing threw, that the state and the screen on top agree, that every state offers a way on,
/// that counts of behaviours, tweens and routines stay bounded and that the preference store still reads. A
/// fault carries the seed and the steps that led to it, so the same seed replays it. The first song of a new
/// player (the tutorial) has no pause and no way home but its end, so while it plays the autoplay bot's fingers,
/// when the run has them (--autoplay with an input script), play it as a player would.
/// </summary>
public sealed class UiCrawler
{
    /// <summary>The keys of the Controls table.</summary>
    public static readonly Key[] Keys = [Key.A, Key.D, Key.S, Key.Left, Key.Right, Key.Down, Key.Space, Key.P, Key.Enter, Key.Escape, Key.R, Key.F11];

    private const int HomePresses = 8;
    private const double SettleSeconds = 3;

    // An advert's countdown or a count-up may hold the buttons back for a while; never is the fault.
    private const double ChoiceSeconds = 15;

    private readonly GameLoop loop;
    private readonly HeadlessPlatform platform;
    private readonly ScriptedInputDevice? botSwitch;
    private readonly Random random;
    private readonly List<string> trail = new();
    private readonly HashSet<string> clicked = new();
    private readonly HashSet<GameState> statesSeen = new();
    private readonly List<string> faults = new();
    private readonly List<string> thrown = new();
    private (int Behaviours, int Tweens, int Routines)? baseline;
    private int homeArrivals;
    private GameState lastState = GameState.None;
    private double stateSince;

    public UiCrawler(GameLoop loop, int seed)
    {
        this.loop = loop;
        platform = WrappedPlatform.Find<HeadlessPlatform>(loop.Platform) ?? throw new ArgumentException("the crawler drives a headless run");
        botSwitch = WrappedPlatform.Find<ScriptedPlatform>(loop.Platform)?.Input as ScriptedInputDevice;
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; }

    public int Steps { get; private set; }

    public IReadOnlyList<string> Faults => faults;

    public IReadOnlyCollection<string> ButtonsClicked => clicked;

    public IReadOnlyCollection<GameState> StatesSeen => statesSeen;

    public int HomeProbes { get; private set; }

    public (int Behaviours, int Tweens, int Routines) Peak { get; private set; }

    /// <summary>Crawls until the wall-clock time is up, the step budget is spent or a fault is found.</summary>
    public bool Run(TimeSpan wallTime, int maxSteps = int.MaxValue)
    {
        Log.OnMessage += Listen;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            // The splash and the start of "Main".
            Frames(6);
            while (faults.Count == 0 && Steps < maxSteps && clock.Elapsed < wallTime && !loop.QuitRequested)
            {
                Steps++;
                Act();
                Check();
            }
        }
        finally
        {
            Log.OnMessage -= Listen;
        }
        return faults.Count == 0;
    }

    /// <summary>One paragraph for a failure or a report: the seed, the fault and the last steps before it.</summary>
    public string Describe()
    {
        var lines = new List<string>
        {
            "crawl seed " + Seed + ": " + Steps + " steps, " + EngineTime.unscaledTime.ToString("0") + " s of game time, "
                + clicked.Count + " buttons clicked, states seen: " + string.Join(" ", statesSeen.Order()),
            "peak counts: " + Peak.Behaviours + " behaviours, " + Peak.Tweens + " tweens, " + Peak.Routines + " routines; " + HomeProbes + " home probes",
        };
        foreach (var f in faults)
        {
            lines.Add("FAULT: " + f);
        }
        if (faults.Count > 0)
        {
            lines.Add("last steps (replay with the same seed):");
            lines.AddRange(trail.TakeLast(40).Select(t => "  " + t));
        }
        return string.Join(Environment.NewLine, lines);
    }

    private void Listen(EngineLogLevel level, string message)
    {
        // What the engine logs when a component, routine, tween or callback threw.
        if (level >= EngineLogLevel.Error && message.Contains(" failed", StringComparison.Ordinal) && message.Contains("Exception", StringComparison.Ordinal))
        {
            thrown.Add(message.Split('\n')[0]);
        }
    }

    private void Act()
    {
        if (Steps % 25 == 0)
        {
            ProbeHome();
            return;
        }
        var roll = random.NextDouble();
        var buttons = TopButtons();
        // The crawl goes on as long as asked: it answers the offer to quit the game with no (not its Yes, not Enter).
        var quitOffered = PopupManager.instance?.confirmPopup is { IsShowing: true, title.text: "Quit game" };
        if (quitOffered)
        {
            buttons.RemoveAll(static b => b.Name.EndsWith("/yes", StringComparison.Ordinal));
        }
        if (roll < 0.5 && buttons.Count > 0)
        {
            // Mostly a button not clicked yet, so every screen's every button is reached.
            var fresh = buttons.Where(b => !clicked.Contains(b.Name)).ToList();
            var pick = fresh.Count > 0 && random.NextDouble() < 0.7 ? fresh[random.Next(fresh.Count)] : buttons[random.Next(buttons.Count)];
            clicked.Add(pick.Name);
            Record("click " + pick.Name);
            Tap(pick.Screen);
            Frames(random.Next(10, 90));
        }
        else if (roll < 0.75)
        {
            var key = Keys[random.Next(Keys.Length)];
            if (quitOffered && key == Key.Enter)
            {
                key = Key.Escape;
            }
            var hold = random.Next(3, 60);
            Record("key " + key + " for " + hold + " frames");
            platform.HeadlessInput.SetKey(key, true);
            Frames(hold);
            platform.HeadlessInput.SetKey(key, false);
            Frames(random.Next(5, 60));
        }
        else if (roll < 0.88)
        {
            var from = RandomPoint();
            var to = RandomPoint();
            var frames = random.Next(5, 60);
            Record("drag " + Show(from) + " to " + Show(to) + " over " + frames + " frames");
            var input = platform.HeadlessInput;
            input.PointerDown(7, from);
            for (var i = 1; i <= frames; i++)
            {
                input.PointerMove(7, Vector2.Lerp(from, to, i / (float)frames));
                loop.RunFrame();
            }
            input.PointerUp(7);
            Frames(random.Next(5, 30));
        }
        else if (roll < 0.94)
        {
            var seconds = random.Next(3, 30);
            Record("idle " + seconds + " s");
            Frames(seconds * 60);
        }
        else
        {
            var seconds = random.Next(1, 6);
            var minimise = random.Next(2) == 0;
            Record((minimise ? "minimise" : "focus lost") + " for " + seconds + " s");
            if (minimise)
            {
                platform.HeadlessWindow.IsMinimized = true;
            }
            platform.HeadlessWindow.IsFocused = false;
            Frames(seconds * 60);
            platform.HeadlessWindow.IsFocused = true;
            platform.HeadlessWindow.IsMinimized = false;
            Frames(30);
        }
    }

    // The way a player goes home: a home button when one is on top, else what closes the layer on top, pause
    // during play (a touch first when the song waits for one), else back. Home is the menu in Home or
    // ActionPhase with no popup over it.
    private void ProbeHome()
    {
        HomeProbes++;
        Record("probe: home within " + HomePresses + " presses");
        var presses = 0;
        for (var waits = 0; presses < HomePresses && waits < 30 && !IsHome(); waits++)
        {
            var state = StatesManager.instance?.GAMESTATE;
            // A home button, or else whatever closes the layer on top (an advert, a popup).
            var top = TopButtons();
            var button = top.FirstOrDefault(b => LastName(b.Name) == "home");
            if (button.Name == null)
            {
                button = top.FirstOrDefault(b => LastName(b.Name).Contains("close", StringComparison.OrdinalIgnoreCase));
            }
            if (button.Name == null)
            {
                // A popup that must be answered before it goes (the daily reward while a day is claimable
                // ignores back on purpose): its claim is the way on.
                button = top.FirstOrDefault(b => LastName(b.Name).StartsWith("claim", StringComparison.OrdinalIgnoreCase));
            }
            if (button.Name != null)
            {
                presses++;
                Record("probe: click " + button.Name);
                Tap(button.Screen);
            }
            else if (state == GameState.Missed || (GameLinks.IsPlayingTutorial && state == GameState.Playing)
                || (state is GameState.Complete or GameState.Failed && top.Count == 0))
            {
                // A miss turns into Continue by itself after 2 s; a result shows its buttons once it has counted
                // up (and any advert closed); the first song has no pause, and its way home is its end. Each
                // comes by itself: nothing to press.
                Record("probe: wait");
                Frames(state == GameState.Playing ? 600 : 60);
                continue;
            }
            else if (!PopupManager.AnyShowing && state is GameState.Resume or GameState.Continue or GameState.Restart or GameState.Revive)
            {
                // A player touches as soon as the song lets them, and pauses straight after: two presses.
                for (var f = 0; f < 240 && GameplaySceneManager.instance is { ReadyForPlaying: false }; f++)
                {
                    Frames(1);
                }
                presses += 2;
                Record("probe: touch, then pause");
                PressKey(Key.Space);
                for (var f = 0; f < 30 && StatesManager.instance?.GAMESTATE != GameState.Playing; f++)
                {
                    Frames(1);
                }
                PressKey(Key.P);
            }
            else
            {
                // Back closes a popup first, whatever is under it; play pauses to its home button.
                presses++;
                var key = !PopupManager.AnyShowing && state == GameState.Playing ? Key.P : Key.Escape;
                Record("probe: key " + key);
                PressKey(key);
            }
            Frames(90);
        }
        if (!IsHome())
        {
            faults.Add("not home after " + HomePresses + " presses: " + Where());
            return;
        }
        homeArrivals++;
        var counts = Counts();
        // The first arrivals warm the pools and caches up; from the third on the counts must stay near it.
        if (homeArrivals == 3)
        {
            baseline = counts;
        }
        else if (baseline is { } b && (counts.Behaviours > b.Behaviours * 2 + 300 || counts.Tweens > b.Tweens * 2 + 100 || counts.Routines > b.Routines * 2 + 100))
        {
            faults.Add("counts at home grew from " + b + " to " + counts);
        }
        CheckPreferences();
    }

    private static bool IsHome() =>
        StatesManager.instance?.GAMESTATE is GameState.Home or GameState.ActionPhase && !PopupManager.AnyShowing;

    private void Check()
    {

        if (thrown.Count > 0)
        {
            faults.Add("an exception was logged: " + thrown[0]);
            return;
        }
        var machine = StatesManager.instance;
        if (machine == null)
        {
            return;
        }
        var state = machine.GAMESTATE;
        statesSeen.Add(state);
        if (state != lastState)
        {
            lastState = state;
            stateSince = EngineTime.unscaledTime;
        }
        var counts = Counts();
        Peak = (Math.Max(Peak.Behaviours, counts.Behaviours), Math.Max(Peak.Tweens, counts.Tweens), Math.Max(Peak.Routines, counts.Routines));
        if (EngineTime.unscaledTime - stateSince < SettleSeconds)
        {
            return;
        }
        var menu = CanvasMenuGameplay.instance;
        string? disagreement = state switch
        {
            GameState.Paused when menu?.pauseScreen is { IsOpen: false } => "Paused without the pause screen",
            GameState.ShowRevive when menu?.reviveScreen is { IsOpen: false } => "ShowRevive without the revive screen",
            GameState.NextSong when menu?.nextSongScreen is { IsOpen: false } => "NextSong without the next-song screen",
            GameState.Complete or GameState.Failed when menu?.resultScreen is { IsOpen: false } && !PopupManager.AnyShowing => state + " without the result screen",
            GameState.Playing when menu != null && (menu.pauseScreen?.IsOpen == true || menu.reviveScreen?.IsOpen == true
                || menu.resultScreen?.IsOpen == true || menu.nextSongScreen?.IsOpen == true) => "Playing under a screen that ends play",
            _ => null,
        };
        if (disagreement != null)
        {
            faults.Add("the state and the screen on top disagree: " + disagreement + "; " + Where());
            return;
        }
        // A state that waits for a choice must offer one: a button on top, or a touch or key that leads on.
        var waitsForTouch = state is GameState.ActionPhase or GameState.Playing or GameState.Continue or GameState.Resume or GameState.Revive
            or GameState.Restart or GameState.Missed or GameState.Loading;
        if (!waitsForTouch && EngineTime.unscaledTime - stateSince >= ChoiceSeconds && TopButtons().Count == 0)
        {
            faults.Add("nothing on top to press in " + state + "; " + Where());
        }
    }

    private void CheckPreferences()
    {
        var file = DataPaths.PreferencesFilePath;
        if (!File.Exists(file))
        {
            return;
        }
        var copy = Path.Combine(Path.GetTempPath(), "kivocats-crawl-prefs-" + Environment.ProcessId + ".json");
        var damaged = false;
        void Watch(EngineLogLevel level, string message) => damaged |= message.Contains("is damaged", StringComparison.Ordinal);
        Log.OnMessage += Watch;
        try
        {
            File.Copy(file, copy, overwrite: true);
            PreferenceStore.Open(copy);
        }
        finally
        {
            Log.OnMessage -= Watch;
            foreach (var left in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(copy) + "*"))
            {
                File.Delete(left);
            }
            File.Delete(copy);
        }
        if (damaged)
        {
            faults.Add("the preference store no longer reads: " + file);
        }
    }

    private string Where() =>
        "state " + StatesManager.instance?.GAMESTATE + ", popup showing " + PopupManager.AnyShowing + ", buttons on top: "
        + string.Join(", ", TopButtons().Select(b => b.Name));

    private (int Behaviours, int Tweens, int Routines) Counts() =>
        (GameObject.FindObjectsOfType<Behaviour>(includeInactive: true).Count, loop.RunningTweens, loop.RunningRoutines);

    /// <summary>Buttons (and an open list's items) a press would reach now: active, interactable, and what the hit test finds at their centre.</summary>
    internal static List<(string Name, Vector2 Screen)> TopButtons()
    {
        var found = new List<(string, Vector2)>();
        foreach (var button in GameObject.FindObjectsOfType<Button>())
        {
            if (!button.isActiveAndEnabled || !button.interactable || button.gameObject.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }
            Add(button.gameObject, rt);
        }
        // An open list takes the whole canvas: its items (and the backdrop that shuts it) are what a press reaches.
        if (Dropdown.open?.openList is { } list)
        {
            var handlers = new List<Behaviour>();
            list.GetComponentsInChildren(handlers);
            foreach (var h in handlers)
            {
                if (h is IPointerClickHandler && h.gameObject.GetComponent<RectTransform>() is { } rt)
                {
                    Add(h.gameObject, rt);
                }
            }
        }
        found.Sort(static (a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return found;

        void Add(GameObject go, RectTransform rt)
        {
            var rect = rt.CanvasRect;
            var centre = new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2);
            if (UiEvents.Raycast(centre, out var target) && target == go)
            {
                // Canvas units to field pixels (both y up), then to the window's pixels (y down), where input comes from.
                found.Add((PathOf(go.transform), Screen.ScreenToWindow(centre * (Screen.width / Canvas.ReferenceWidth))));
            }
        }
    }

    private static string LastName(string path) => path[(path.LastIndexOf('/') + 1)..].ToLowerInvariant();

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p != null && names.Count < 4; p = p.parent)
        {
            names.Add(p.gameObject.name);
        }
        names.Reverse();
        return string.Join("/", names);
    }

    private void PressKey(Key key)
    {
        platform.HeadlessInput.SetKey(key, true);
        Frames(3);
        platform.HeadlessInput.SetKey(key, false);
    }

    private void Tap(Vector2 at)
    {
        var input = platform.HeadlessInput;
        input.PointerDown(7, at);
        Frames(2);
        input.PointerUp(7);
        Frames(1);
    }

    private Vector2 RandomPoint() => new(random.Next(0, Screen.width), random.Next(0, Screen.height));

    private static string Show(Vector2 p) => "(" + (int)p.X + "," + (int)p.Y + ")";

    private void Frames(int n)
    {
        for (var i = 0; i < n && !loop.QuitRequested; i++)
        {
            if (botSwitch != null)
            {
                botSwitch.BotFingersShown = GameLinks.IsPlayingTutorial
                    && StatesManager.instance?.GAMESTATE is GameState.Playing or GameState.Continue or GameState.Resume or GameState.Restart or GameState.Revive;
            }
            try
            {
                loop.RunFrame();
            }
            catch (Exception e)
            {
                thrown.Add("a frame threw: " + e.GetType().Name + ": " + e.Message);
                return;
            }
        }
    }

    private void Record(string step) =>
        trail.Add(Steps + " [" + StatesManager.instance?.GAMESTATE + " " + EngineTime.unscaledTime.ToString("0.0") + " s] " + step);
}
