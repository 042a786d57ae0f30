/*
 * Measures the same strings in the same fonts with the window's renderer and with the headless
 * one, and requires the widths to agree within two percent.
 */
using KivoCats.Engine.Headless;
using KivoCats.Platform.Raylib;

namespace KivoCats.Tests.Platform;

/// <summary>The headless backend measures text as the window does, so a label that fits in tests fits on screen.</summary>
public sealed class FontMetricsTests
{
    /// <summary>
    /// Fonts are read from the assets folder beside the test binaries.
    /// </summary>
    private static string FontPath(string file) => Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", file);

    [WindowFact]
    public void Headless_widths_match_the_window_s_within_two_percent()
    {
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Audio = false });
        var headless = new HeadlessRenderer();
        var cases = new (string Font, string Text)[]
        {
            ("Comfortaa-Regular.ttf", "Keys: A D and ← →, Space holds both"),
            ("Comfortaa-Bold.ttf", "Longest streak 1999"),
            ("WenQuanYiMicroHei.ttf", "键盘：A D 与 ← →，空格按住两边"),
            ("WenQuanYiMicroHei.ttf", "耶，我们拿到了这个分数！"),
        };
        // Mismatches are collected rather than asserted one by one, so a single run lists each
        // font and text that is off.
        var report = new List<string>();
        foreach (var (file, text) in cases)
        {
            var bytes = File.ReadAllBytes(FontPath(file));
            var real = platform.Renderer.MeasureText(platform.Renderer.LoadFont(bytes)!, text, 48, 2).X;
            var measured = headless.MeasureText(headless.LoadFont(bytes)!, text, 48, 2).X;
            // The tolerance is relative to the window's width: for a text 500 wide, a difference
            // of up to 10 passes.
            if (Math.Abs(measured - real) > real * 0.02f)
            {
                report.Add(file + " \"" + text + "\": headless " + measured + ", window " + real);
            }
        }
        Assert.True(report.Count == 0, string.Join("\n", report));
    }
}
