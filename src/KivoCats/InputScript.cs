using System.Globalization;
using KivoCats.Engine.Input;
using KivoCats.Engine.Platform;

namespace KivoCats;

/// <summary>
/// Timed input read from a file (--input-script): keys go down and up at given seconds of the frame clock, and the
/// autoplay bot's fingers can be taken off the field for a while, so that a run reaches pause, a miss or the revive
/// offer on its own. One event a line: "SECONDS press KEY", "SECONDS down KEY", "SECONDS up KEY", "SECONDS bot off",
/// "SECONDS bot on", "SECONDS click X Y" (the mouse pressed and let go at a point of the 1080 × 1920 canvas, y from
/// the top), "SECONDS wheel N" (N notches, positive away from the player, where the mouse last was), "SECONDS type WORD" (typed
/// characters); "#" starts a comment. A press (a key or a click) holds for <see cref="PressSeconds"/>.
/// </summary>
public sealed class InputScript
{
    public const double PressSeconds = 0.1;

    private readonly List<(double At, Action<ScriptedInputDevice> Do)> events;

    private InputScript(List<(double, Action<ScriptedInputDevice>)> events) => this.events = events;

    public static InputScript Parse(string text)
    {
        var list = new List<(double, Action<ScriptedInputDevice>)>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw;
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }
            if (words.Length == 4 && words[1].Equals("click", StringComparison.OrdinalIgnoreCase) &&
                double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var clickAt) && clickAt >= 0 &&
                float.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var cx) &&
                float.TryParse(words[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var cy))
            {
                var point = new System.Numerics.Vector2(cx, cy);
                list.Add((clickAt, d => d.MouseDown(point)));
                list.Add((clickAt + PressSeconds, d => d.MouseUp()));
                continue;
            }
            if (words.Length == 3 && words[1].Equals("wheel", StringComparison.OrdinalIgnoreCase) &&
                double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var wheelAt) && wheelAt >= 0 &&
                float.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var notches))
            {
                list.Add((wheelAt, d => d.Wheel(notches)));
                continue;
            }
            if (words.Length != 3 || !double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || at < 0)
            {
                throw new FormatException("input script line " + lineNo + ": expected \"SECONDS press|down|up KEY\" or \"SECONDS bot on|off\", not \"" + raw.Trim() + "\"");
            }
            var verb = words[1].ToLowerInvariant();
            if (verb == "type")
            {
                var typedWord = words[2];
                list.Add((at, d => d.Type(typedWord)));
                continue;
            }
            if (verb == "bot")
            {
                var on = words[2].ToLowerInvariant() switch
                {
                    "on" => true,
                    "off" => false,
                    _ => throw new FormatException("input script line " + lineNo + ": bot takes on or off, not " + words[2]),
                };
                list.Add((at, d => d.BotFingersShown = on));
                continue;
            }
            if (!Enum.TryParse<Key>(words[2], ignoreCase: true, out var key) || key == Key.Count)
            {
                throw new FormatException("input script line " + lineNo + ": unknown key " + words[2]);
            }
            switch (verb)
            {
                case "press":
                    list.Add((at, d => d.SetKey(key, true)));
                    list.Add((at + PressSeconds, d => d.SetKey(key, false)));
                    break;
                case "down":
                    list.Add((at, d => d.SetKey(key, true)));
                    break;
                case "up":
                    list.Add((at, d => d.SetKey(key, false)));
                    break;
                default:
                    throw new FormatException("input script line " + lineNo + ": unknown action " + words[1]);
            }
        }
        // A stable sort: events at the same time keep the file's order.
        return new InputScript(list.OrderBy(static e => e.Item1).ToList());
    }

    public static InputScript Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Wraps a platform so that its input also carries this script.</summary>
    public IPlatform Wrap(IPlatform platform) => new ScriptedPlatform(platform, new ScriptedInputDevice(platform.Input, platform.Clock, events));

}

/// <summary>A platform whose input also carries an input script; everything else is the wrapped platform's.</summary>
public sealed class ScriptedPlatform(IPlatform inner, ScriptedInputDevice input) : WrappedPlatform(inner, input);

/// <summary>The machine's input with a script's keys added, and the bot's fingers hidden while the script says so.</summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly IInputDevice inner;
    private readonly IFrameClock clock;
    private readonly List<(double At, Action<ScriptedInputDevice> Do)> events;
    private readonly InputEventQueue own = new();
    private readonly Dictionary<int, System.Numerics.Vector2> botDown = new();
    private readonly HashSet<int> shownDown = new();
    private readonly List<int> changed = new();
    private readonly Queue<int> typed = new();
    private int next;

    internal ScriptedInputDevice(IInputDevice inner, IFrameClock clock, List<(double, Action<ScriptedInputDevice>)> events)
    {
        this.inner = inner;
        this.clock = clock;
        this.events = events;
    }

    /// <summary>Whether the bot's fingers reach the game; while false the game sees them lifted and its cats rest.</summary>
    public bool BotFingersShown { get; set; } = true;

    /// <summary>The pointer id of the script's mouse.</summary>
    public const int MouseId = 90;

    private System.Numerics.Vector2? mouse;
    private float wheel;

    public System.Numerics.Vector2 MousePosition => mouse ?? inner.MousePosition;

    /// <summary>The mouse pressed at a canvas point (1080 × 1920, y from the top).</summary>
    public void MouseDown(System.Numerics.Vector2 canvasPoint)
    {
        var f = Engine.Rendering.Screen.fieldInWindow;
        var s = f.width / Engine.Ui.Canvas.ReferenceWidth;
        var at = new System.Numerics.Vector2(f.x + canvasPoint.X * s, f.y + canvasPoint.Y * s);
        mouse = at;
        own.PointerDown(MouseId, at);
    }

    public void MouseUp() => own.PointerUp(MouseId);

    public void Wheel(float notches) => wheel += notches;

    public float ReadWheel()
    {
        RunDue();
        var w = wheel + inner.ReadWheel();
        wheel = 0f;
        return w;
    }

    public void SetKey(Key key, bool isDown) => own.SetKey(key, isDown);

    public int ReadChar()
    {
        RunDue();
        return typed.Count > 0 ? typed.Dequeue() : inner.ReadChar();
    }

    internal void Type(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            typed.Enqueue(r.Value);
        }
    }

    public int ReadGamepads(Span<GamepadState> into) => inner.ReadGamepads(into);

    public void ReadEvents(List<InputEvent> into)
    {
        RunDue();
        var start = into.Count;
        inner.ReadEvents(into);
        var kept = start;
        for (var i = start; i < into.Count; i++)
        {
            var e = into[i];
            var isBot = e.Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp
                && e.Code is Bot.AutoplayBot.LeftFingerId or Bot.AutoplayBot.RightFingerId;
            if (isBot)
            {
                if (e.Kind == InputEventKind.PointerUp)
                {
                    botDown.Remove(e.Code);
                }
                else
                {
                    botDown[e.Code] = e.Position;
                }
            }
            if (isBot && !BotFingersShown)
            {
                continue;
            }
            if (isBot)
            {
                if (e.Kind == InputEventKind.PointerUp)
                {
                    shownDown.Remove(e.Code);
                }
                else
                {
                    shownDown.Add(e.Code);
                }
            }
            into[kept++] = e;
        }
        into.RemoveRange(kept, into.Count - kept);
        // Hiding lifts the bot's fingers as a player's lift would; showing them again puts the held ones back down.
        changed.Clear();
        if (!BotFingersShown)
        {
            changed.AddRange(shownDown);
            foreach (var id in changed)
            {
                into.Add(InputEvent.Pointer(InputEventKind.PointerUp, id, botDown.GetValueOrDefault(id)));
                shownDown.Remove(id);
            }
        }
        else
        {
            foreach (var kv in botDown)
            {
                if (shownDown.Add(kv.Key))
                {
                    into.Add(InputEvent.Pointer(InputEventKind.PointerDown, kv.Key, kv.Value));
                }
            }
        }
        own.Drain(into);
    }

    private void RunDue()
    {
        while (next < events.Count && events[next].At <= clock.Now + 1e-9)
        {
            events[next++].Do(this);
        }
    }
}
