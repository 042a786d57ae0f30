/*
 * Starts the whole game with --variable-step, with and without the bot and an input script, and
 * checks that the engine's unscaled frame time varies and stays between about 8 and 33 ms.
 */
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.Flow;

public sealed class VariableStepTests
{
    /// <summary>The uneven frames reach the headless clock under whatever wraps it: the bot's fingers, an input script, or both.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Variable_step_frames_run_under_the_bot_and_an_input_script(bool autoplay, bool script)
    {
        var file = Path.Combine(Path.GetTempPath(), "kivocats-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, "1 press space\n");
        try
        {
            var args = new List<string> { "--variable-step" };
            if (autoplay)
            {
                args.Add("--autoplay");
            }
            if (script)
            {
                args.AddRange(["--input-script", file]);
            }
            // Declared inside the try, so the run is disposed before the finally deletes the
            // script file it was given.
            using var run = new GameRun([.. args]);
            run.Step();
            var steps = new HashSet<double>();
            for (var i = 0; i < 30; i++)
            {
                run.Step();
                // Rounded to a tenth of a millisecond, so a clock stuck on one step would leave a
                // single entry and fail the count.
                steps.Add(Math.Round(EngineTime.unscaledDeltaTime, 4));
            }
            Assert.True(steps.Count > 10, "frames of " + string.Join(", ", steps) + " s");
            Assert.All(steps, s => Assert.InRange(s, 0.0079, 0.0331));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
