/*
 * Keeps the running figures of a sync test and writes them to the panel's labels.
 * GameplayTestManager calls UpdateTexts for a note checked while testing is on, and Clear when a
 * test starts; both end in Write, which redraws the labels from the stored figures and skips those
 * that are not set.
 */
using System.Globalization;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;
using KivoCats.Notes;

namespace KivoCats.Screens.Tuning;

/// <summary>The sync tester's panel: a test button, and while testing the last note's error and the counts.</summary>
public sealed class CanvasTestSync : Behaviour
{
    public static readonly Color Green = Color.FromHex("#2E9E5B");
    public static readonly Color Red = Color.FromHex("#D83A3A");

    private double offsetSum;

    public GameObject? infoPanel { get; set; }

    public Text? deltaText { get; set; }

    public Text? missText { get; set; }

    public Text? totalText { get; set; }

    public Text? percentText { get; set; }

    public Text? resyncText { get; set; }

    /// <summary>The mean of (crossing − note time): the latency the notes are placed with, as measured.</summary>
    public Text? offsetText { get; set; }

    public int total { get; private set; }

    public int misses { get; private set; }

    public double lastDelta { get; private set; }

    /// <summary>
    /// Signed, in seconds, and 0 before the first note. Notes crossing 38 ms and 42 ms after their
    /// time give 0.040, shown as "Offset +40.0 ms".
    /// </summary>
    public double meanOffset => total == 0 ? 0 : offsetSum / total;

    public void ShowInfo(bool on) => infoPanel?.SetActive(on);

    public void Clear()
    {
        total = 0;
        misses = 0;
        offsetSum = 0;
        lastDelta = 0;
        Write();
    }

    /// <summary>
    /// The delta is an absolute error with the latency setting already taken out, while the offset
    /// still includes that latency and keeps its sign.
    /// </summary>
    public void UpdateTexts(double delta, bool missed, double offset)
    {
        total++;
        if (missed)
        {
            misses++;
        }
        offsetSum += offset;
        lastDelta = delta;
        if (deltaText != null)
        {
            deltaText.color = missed ? Red : Green;
        }
        Write();
    }

    private void Write()
    {
        var c = CultureInfo.InvariantCulture;
        if (deltaText != null)
        {
            deltaText.text = lastDelta.ToString("0.0000", c);
        }
        if (missText != null)
        {
            missText.text = string.Format(c, "失误: {0}", misses);
        }
        if (totalText != null)
        {
            totalText.text = string.Format(c, "合计: {0}", total);
        }
        if (percentText != null)
        {
            // One miss in eight notes reads "12.5%"; the test for zero avoids 0/0, which would
            // print NaN.
            percentText.text = (total == 0 ? 0 : 100.0 * misses / total).ToString("0.0", c) + "%";
        }
        if (resyncText != null)
        {
            resyncText.text = string.Format(c, "Total Resync Count = {0}", EatableMove.resync_count);
        }
        if (offsetText != null)
        {
            offsetText.text = "Offset " + (meanOffset * 1000).ToString("+0.0;-0.0", c) + " ms";
        }
    }
}
