/*
 * Builds three hidden readouts and hands each root object to the menu, which can then switch them
 * on. Build makes one high-sorted canvas for the statistics and the log, while the song time hangs
 * under the screens' own transform. Each helper lays out its labels in code, gives them to the
 * component that will write to them, and returns its box inactive.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Text;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens.Admin;

/// <summary>
/// Builds the admin mode's performance overlay and on-screen log on a canvas above the screens, and the song-time
/// readout under the score; the home menu shows and hides them (by the settings).
/// </summary>
public static class AdminOverlays
{
    public const int CanvasOrder = 500;

    /// <summary>
    /// The order is a contract: BuildStats puts the label and the value slot of one index on the
    /// same row, so a reordered name would caption another figure.
    /// </summary>
    public static readonly string[] StatLabels = ["frame ms", "mean ms", "worst ms", "fps", "logic ms", "draw ms", "gc 0", "gc 1", "gc 2", "memory MB", "clock ms"];

    public static void Build(ScreenKit kit, Transform screens, CanvasMenuGameplay menu)
    {
        var canvas = new GameObject("Admin Canvas").AddComponent<Canvas>();
        canvas.sortingOrder = CanvasOrder;
        canvas.gameObject.AddComponent<DeveloperOnly>();
        menu.stats = BuildStats(kit, canvas.transform);
        menu.debugLogs = BuildLog(kit, canvas.transform);
        menu.songTime = BuildSongTime(kit, screens);
        // Reads the player afresh on each call, so a replaced player is picked up; the result is
        // null when there is none or it is not playing.
        PerformanceOverlay.SongClock = static () => Chart.SongPlayer.instance is { IsPlaying: true } p ? p.GetSongTime() : null;
    }

    private static GameObject BuildStats(ScreenKit kit, Transform parent)
    {
        var rowHeight = 40f;
        // Eleven rows give a height of 11 * 40 + 24 = 464. Half of it goes into the offset, so the
        // top edge stays 170 below the canvas top when rows are added.
        var box = ScreenKit.Box("stats", parent, new Vector2(1f, 1f), new Vector2(330, rowHeight * StatLabels.Length + 24), new Vector2(-185, -170 - (rowHeight * StatLabels.Length + 24) / 2));
        kit.Image(box, null).color = new Color(0.1f, 0.06f, 0.1f, 0.72f);
        var overlay = box.AddComponent<PerformanceOverlay>();
        for (var i = 0; i < StatLabels.Length; i++)
        {
            // Row centres run from -32 to -432, leaving 12 units of padding at both ends.
            var y = -12 - rowHeight * (i + 0.5f);
            var name = kit.Label("label " + i, box.transform, StatLabels[i], 30, new Color(1f, 1f, 1f, 0.75f), new Vector2(0f, 1f), new Vector2(190, rowHeight), new Vector2(110, y));
            name.alignment = TextAlignment.Left;
            var value = kit.Label("value " + i, box.transform, "", 30, Color.white, new Vector2(1f, 1f), new Vector2(130, rowHeight), new Vector2(-80, y));
            value.alignment = TextAlignment.Right;
            overlay.values[i] = value;
        }
        box.SetActive(false);
        return box;
    }

    private static GameObject BuildLog(ScreenKit kit, Transform parent)
    {
        const int rows = 16;
        const float rowHeight = 36f;
        // The height is 16 * 36 + 20 = 596, and the offset of 40 + 298 keeps the bottom edge 40
        // above the canvas bottom.
        var box = ScreenKit.Box("debugLogs", parent, new Vector2(0.5f, 0f), new Vector2(1040, rows * rowHeight + 20), new Vector2(0, 40 + (rows * rowHeight + 20) / 2));
        var back = kit.Image(box, null);
        back.color = new Color(0.08f, 0.05f, 0.08f, 0.7f);
        back.raycastTarget = true;
        // Clips log lines that run past the box.
        box.AddComponent<RectMask>();
        var log = box.AddComponent<OnScreenLog>();
        for (var i = 0; i < rows; i++)
        {
            var t = kit.Label("line " + i, box.transform, "", 27, Color.white, new Vector2(0f, 1f), new Vector2(1010, rowHeight), new Vector2(520, -10 - rowHeight * (i + 0.5f)));
            t.alignment = TextAlignment.Left;
            log.rows.Add(t);
        }
        box.SetActive(false);
        return box;
    }

    // The readout is mm:ss:hh in five labels, the digits in boxes of their own, so that its figures are
    // ready-made strings and the separators never move.
    private static GameObject BuildSongTime(ScreenKit kit, Transform parent)
    {
        var box = ScreenKit.Box("songTime", parent, new Vector2(0.5f, 1f), new Vector2(300, 60), new Vector2(0, -170));
        var canvasGroup = box.AddComponent<CanvasGroup>();
        var parts = new Text?[3];
        for (var i = 0; i < 5; i++)
        {
            // Even positions are digits: 0, 2 and 4 fill parts 0, 1 and 2, and 1 and 3 are colons.
            // Centres lie 44 apart, from -88 to 88.
            var digits = i % 2 == 0;
            var t = kit.Label(digits ? "digits " + (i / 2) : "colon", box.transform, digits ? "00" : ":", 40, ScreenKit.SoftBrown, new Vector2(0.5f, 0.5f),
                new Vector2(digits ? 64 : 20, 60), new Vector2((i - 2) * 44, 0), title: true);
            if (digits)
            {
                parts[i / 2] = t;
            }
        }
        var monitor = Chart.SongTimeMonitor.Create(parts[0]!);
        monitor.parts = parts;
        monitor.group = canvasGroup;
        box.SetActive(false);
        return box;
    }
}
