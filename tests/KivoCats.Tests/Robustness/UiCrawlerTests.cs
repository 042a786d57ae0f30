using System.Text.Json.Nodes;
using KivoCats.Bot;
using KivoCats.Screens;
using Xunit.Abstractions;

namespace KivoCats.Tests.Robustness;

/// <summary>
/// A short crawl of the real game in every run, from a fresh data folder and from one that has played; the
/// crawl command runs as long as asked ("crawl --minutes M --seed S").
/// </summary>
public sealed class UiCrawlerTests(ITestOutputHelper output) : IDisposable
{
    private readonly string noScript = Path.Combine(Path.GetTempPath(), "kivocats-crawl-test-" + Guid.NewGuid().ToString("N") + ".txt");

    public void Dispose() => File.Delete(noScript);

    [Theory]
    [InlineData(false, 19)]
    [InlineData(true, 20)]
    public void A_crawl_finds_no_fault(bool played, int seed)
    {
        File.WriteAllText(noScript, "");
        // Played: the tutorial passed, coins to spend, a few songs unlocked.
        var stored = played ? new JsonObject { ["TutorialPassed"] = 1, ["currency.Coin"] = 5000, ["songUnlocked.can_can"] = 1 } : null;
        using var run = new GameRun(["--autoplay", "--input-script", noScript], stored);
        ScreensAutoplay.Enabled = false;
        var crawler = new UiCrawler(run.Flow.Loop, seed);
        var clean = crawler.Run(TimeSpan.FromSeconds(60), maxSteps: 150);
        output.WriteLine(crawler.Describe());
        Assert.True(clean, crawler.Describe());
    }
}
