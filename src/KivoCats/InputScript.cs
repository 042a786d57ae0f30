using System.Globalization;
using KivoCats.Engine.Input;
using KivoCats.Engine.Platform;

namespace KivoCats;

/// <summary>
/// Timed input read from a file (--input-script): keys go down and up at given seconds of the frame clock, and the
/// autoplay bot's fingers can be taken off the field for a while, so that a run reaches pause, a miss or the revive
/// offer on its own. One event a line: "SECONDS press KEY", "SECONDS down KEY", "SECONDS up KEY", "SECONDS bot off",
/// "SECONDS bot on", "SECONDS wheel NOTCHES" (the mouse wheel, positive away from the player), "SECONDS type TEXT" (one
/// word typed, as the keyboard's characters); "#" starts a comment. A press holds its key for <see cref="PressSeconds"/>.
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
            if (words.Length != 3 || !double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || at < 0)
            {
                throw new FormatException("input script line " + lineNo + ": expected \"SECONDS press|down|up KEY\" or \"SECONDS bot on|off\", not \"" + raw.Trim() + "\"");
            }
            var verb = words[1].ToLowerInvariant();
            if (verb == "wheel" && float.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var notches))
            {
                list.Add((at, d => d.wheel += notches));
                continue;
            }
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
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly HashSet<int> hidden = new();
    private readonly Dictionary<int, PointerSample> lastSeen = new();
    private readonly Queue<int> typed = new();
    private int next;
    internal float wheel;

    internal ScriptedInputDevice(IInputDevice inner, IFrameClock clock, List<(double, Action<ScriptedInputDevice>)> events)
    {
        this.inner = inner;
        this.clock = clock;
        this.events = events;
    }

    /// <summary>Whether the bot's fingers reach the game; while false the game sees them lifted and its cats rest.</summary>
    public bool BotFingersShown { get; set; } = true;

    public System.Numerics.Vector2 MousePosition => inner.MousePosition;

    public void SetKey(Key key, bool isDown) => keys[(int)key] = isDown;

    public bool IsKeyDown(Key key)
    {
        RunDue();
        return keys[(int)key] || inner.IsKeyDown(key);
    }

    public int ReadChar()
    {
        RunDue();
        return typed.Count > 0 ? typed.Dequeue() : inner.ReadChar();
    }

    public float ReadWheel()
    {
        RunDue();
        var w = wheel + inner.ReadWheel();
        wheel = 0f;
        return w;
    }

    internal void Type(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            typed.Enqueue(r.Value);
        }
    }

    public int ReadPointers(Span<PointerSample> into)
    {
        RunDue();
        var n = inner.ReadPointers(into);
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            var p = into[i];
            var isBot = p.Id is Bot.AutoplayBot.LeftFingerId or Bot.AutoplayBot.RightFingerId;
            if (!isBot || BotFingersShown)
            {
                hidden.Remove(p.Id);
                lastSeen[p.Id] = p;
                into[kept++] = p;
                continue;
            }
            // The first hidden frame lifts the finger, so the game ends its press as a player's lift would.
            if (hidden.Add(p.Id) && lastSeen.TryGetValue(p.Id, out var last) && last.IsDown)
            {
                into[kept++] = new PointerSample(p.Id, last.Position, false);
            }
        }
        return kept;
    }

    private void RunDue()
    {
        while (next < events.Count && events[next].At <= clock.Now + 1e-9)
        {
            events[next++].Do(this);
        }
    }
}
