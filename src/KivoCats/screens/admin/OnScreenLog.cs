using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens.Admin;

/// <summary>
/// The on-screen log of admin mode: the last lines of the game's log (what passes the configured level), newest
/// at the bottom, over the field. The wheel scrolls back through the last <see cref="Kept"/> lines; it takes no
/// presses, so the cats under it still steer. Each kept line is written into a buffer of its own, and each row
/// shows a buffer of its own, both reused, so a line reaching the log makes no garbage.
/// </summary>
public sealed class OnScreenLog : Behaviour, IScrollHandler
{
    public const int Kept = 200;

    /// <summary>Characters kept of a line: more than a row shows, so a long line still reads to the row's end.</summary>
    public const int LineChars = 256;

    public static readonly Color InfoColor = Color.white;
    public static readonly Color WarningColor = Color.FromHex("#FFD166");
    public static readonly Color ErrorColor = Color.FromHex("#FF7B7B");

    // Lines may be logged from a worker thread: they are written into the ring under this lock, and the main
    // thread copies the shown ones into the rows' own buffers under it.
    private readonly object gate = new();
    private readonly char[][] lines = NewBuffers(Kept);
    private readonly int[] lengths = new int[Kept];
    private readonly EngineLogLevel[] levels = new EngineLogLevel[Kept];
    private char[][] rowChars = [];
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
            Log.OnLine += Receive;
        }
    }

    protected override void OnDisable()
    {
        listening = false;
        Log.OnLine -= Receive;
    }

    /// <summary>The text of a kept line, newest first (0 the newest).</summary>
    public string LineText(int back)
    {
        lock (gate)
        {
            return back < 0 || back >= count ? "" : new string(lines[Slot(back)], 0, lengths[Slot(back)]);
        }
    }

    // One row a line: a message of several lines shows them joined.
    private void Receive(in LogLine line)
    {
        lock (gate)
        {
            var buffer = lines[head];
            var n = line.WriteTo(buffer);
            buffer.AsSpan(0, n).Replace('\n', ' ');
            lengths[head] = n;
            levels[head] = line.Level;
            head = (head + 1) % Kept;
            count = Math.Min(count + 1, Kept);
            dirty = true;
        }
    }

    private int Slot(int back) => (head - 1 - back + Kept * 2) % Kept;

    private static char[][] NewBuffers(int n)
    {
        var buffers = new char[n][];
        for (var i = 0; i < n; i++)
        {
            buffers[i] = new char[LineChars];
        }
        return buffers;
    }

    public bool OnScroll(float notches)
    {
        var before = scrollBack;
        scrollBack = Math.Clamp(scrollBack + (int)Math.Round(notches * 3), 0, Math.Max(0, count - rows.Count));
        dirty |= before != scrollBack;
        return true;
    }

    protected override void LateUpdate()
    {
        lock (gate)
        {
            if (!dirty)
            {
                return;
            }
            dirty = false;
            var shown = rows.Count;
            if (rowChars.Length != shown)
            {
                rowChars = NewBuffers(shown);
            }
            for (var r = 0; r < shown; r++)
            {
                // The bottom row is the newest line not scrolled past.
                var back = scrollBack + (shown - 1 - r);
                var t = rows[r];
                if (back >= count)
                {
                    t.SetChars(rowChars[r], 0);
                    continue;
                }
                var slot = Slot(back);
                lines[slot].AsSpan(0, lengths[slot]).CopyTo(rowChars[r]);
                t.SetChars(rowChars[r], lengths[slot]);
                var level = levels[slot];
                t.color = level >= EngineLogLevel.Error ? ErrorColor : level == EngineLogLevel.Warning ? WarningColor : InfoColor;
            }
        }
    }
}
