using KivoCats.Services.Analytics;

namespace KivoCats.Tests.Analytics;

/// <summary>A writer killed with SIGKILL in the middle of its batches, a few times (the command runs it a hundred times).</summary>
public sealed class AnalyticsCrashTests
{
    [Fact]
    public void Killing_the_writer_mid_batch_loses_no_committed_event_and_never_corrupts_the_store()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kivocats-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var progress = new StringWriter();
            var outcome = AnalyticsCrashCheck.Run(folder, kills: 5, seed: 17, progress);
            Assert.True(outcome.Ok, outcome.Problem + "\n" + progress);
            Assert.Equal(5, outcome.Kills);
            Assert.True(outcome.LastCommitted > 0);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
