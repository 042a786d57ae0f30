using System.Collections.Concurrent;
using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens.Admin;

/// <summary>
/// The on-screen log of admin mode: the last lines of the game's log (what passes the configured level), newest
/// at the bottom, over the field. The wheel scrolls back through the last <see cref="Kept"/> lines; it takes no
/// presses, so the cats under it still steer.
/// </summary>
public sealed class OnScreenLog : Behaviour, IScrollHandler
{
    public const int Kept = 200;

    public static readonly Color InfoColor = Color.white;
    public static readonly Color WarningColor = Color.FromHex("#FFD166");
    public static readonly Color ErrorColor = Color.FromHex("#FF7B7B");

    // Lines may be logged from a worker thread; they wait here for the main thread.
    private readonly ConcurrentQueue<(EngineLogLevel Level, string Text)> incoming = new();
    private readonly (EngineLogLevel Level, string Text)[] lines = new (EngineLogLevel, string)[Kept];
    private int head;
    private int count;
    private bool dirty = true;
    private bool listening;

    /// <summary>The labels, top to bottom.</summary>
    public List<Text> rows { get; } = new();

    /// <summary>Lines scrolled back from the newest.</summary>
    public int scrollBack { get; private set; }

    public int LineCount => count;

    protected override void OnEnable()
    {
        if (!listening)
        {
            listening = true;
            Log.OnMessage += Receive;
        }
    }

    protected override void OnDisable()
    {
        listening = false;
        Log.OnMessage -= Receive;
    }

    // One row a line: a message of several lines shows them joined (the few such messages pay for the copy).
    private void Receive(EngineLogLevel level, string text) => incoming.Enqueue((level, text.Contains('\n') ? text.Replace('\n', ' ') : text));

    public bool OnScroll(float notches)
    {
        var before = scrollBack;
        scrollBack = Math.Clamp(scrollBack + (int)Math.Round(notches * 3), 0, Math.Max(0, count - rows.Count));
        dirty |= before != scrollBack;
        return true;
    }

    protected override void LateUpdate()
    {
        while (incoming.TryDequeue(out var line))
        {
            lines[head] = line;
            head = (head + 1) % Kept;
            count = Math.Min(count + 1, Kept);
            dirty = true;
        }
        if (!dirty)
        {
            return;
        }
        dirty = false;
        var shown = rows.Count;
        for (var r = 0; r < shown; r++)
        {
            // The bottom row is the newest line not scrolled past.
            var back = scrollBack + (shown - 1 - r);
            var t = rows[r];
            if (back >= count)
            {
                t.text = "";
                continue;
            }
            var (level, text) = lines[(head - 1 - back + Kept * 2) % Kept];
            t.text = text;
            t.color = level >= EngineLogLevel.Error ? ErrorColor : level == EngineLogLevel.Warning ? WarningColor : InfoColor;
        }
    }
}
