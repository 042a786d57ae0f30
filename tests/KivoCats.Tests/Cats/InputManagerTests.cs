/*
 * Plays scripted finger events through the headless input of a running game and checks which
 * finger id InputManager holds for each cat afterwards. Each row of Cases carries a script, the id
 * expected in the left and right slot (null for an empty one) and the cancel line expected in the
 * log, if any. The test sends all events of a scripted frame first and then steps the game once,
 * so events joined by ';' reach the tracker in the same frame.
 */
using System.Numerics;
using KivoCats.Cats;
using KivoCats.Flow;

namespace KivoCats.Tests.Cats;

/// <summary>The raw-touch tracker in the running game: which finger ends in which cat's slot.</summary>
public sealed class InputManagerTests
{
    // Each frame is a list of events separated by ';' ("d1 270" press finger 1 at window x 270, "m1 810" move
    // it, "u1" lift it); frames are separated by '|'. x below 540 is the left touch area.
    public static TheoryData<string, string, int?, int?, string?> Cases => new()
    {
        { "a press on each half fills each slot", "d1 270; d2 810", 1, 2, null },
        { "a later press on the left takes the left slot", "d1 270 | d2 200", 2, null, null },
        { "a finger sliding into the right half keeps its left slot and is not the right one too", "d1 270 | m1 810 | m1 820", 1, null, null },
        { "a held finger fills its side's empty slot once the slot's finger lifts", "d1 270 | d2 200 | u2 | m1 260 | m1 250", 1, null, null },
        { "a held finger outside the left area fills only the right slot", "d1 270 | d2 200 | m1 900 | m1 910", 2, 1, null },
        { "a finger held by the other slot never fills this one", "d1 810 | m1 200 | m1 210", null, 1, null },
        { "a lifted finger leaves its slot", "d1 270; d2 810 | u1; u2 | ", null, null, null },
        { "an id pressed again on the left is the left cat's only", "d1 810 | u1 | d1 270", 1, null, InputManager.CancelRightLog },
        { "an id pressed again on the right is the right cat's only", "d1 270 | u1 | d1 810", null, 1, InputManager.CancelLeftLog },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fingers_go_to_the_slot_of_the_area_they_went_down_on(string why, string frames, int? left, int? right, string? logged)
    {
        // The cancel lines are counted at the end, so the run starts with the log level at
        // Verbose.
        using var run = new GameRun([], new System.Text.Json.Nodes.JsonObject { ["LogLevel"] = (int)LogLevel.Verbose });
        run.StepUntilState(GameState.ActionPhase);
        var tracker = InputManager.instance;
        Assert.NotNull(tracker);
        Assert.True(tracker!.newMovement);
        var input = run.Flow.Platform.HeadlessInput;
        foreach (var frame in frames.Split('|'))
        {
            // Empty entries are dropped, so a blank frame such as the one ending "u1; u2 | " sends
            // nothing but still steps the game once.
            foreach (var e in frame.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                // Ids are a single digit: "d1 270" gives id 1 from e[1] and x 270 from e[3..].
                var id = e[1] - '0';
                var at = e.Length > 2 ? new Vector2(float.Parse(e[3..]), 1300f) : Vector2.Zero;
                switch (e[0])
                {
                    case 'd': input.PointerDown(id, at); break;
                    case 'm': input.PointerMove(id, at); break;
                    default: input.PointerUp(id); break;
                }
            }
            run.Step();
        }
        // Two nulls compare equal here, so an empty slot satisfies a null expectation; the message
        // names the failing row.
        Assert.True(left == tracker.leftCatTouch?.fingerId, why + ": left slot " + tracker.leftCatTouch?.fingerId);
        Assert.True(right == tracker.rightCatTouch?.fingerId, why + ": right slot " + tracker.rightCatTouch?.fingerId);
        // Both cancel lines are summed, so a row expecting one of them also fails if the other is
        // logged as well.
        Assert.Equal(logged != null ? 1 : 0, run.Count(InputManager.CancelRightLog) + run.Count(InputManager.CancelLeftLog));
        if (logged != null)
        {
            Assert.True(run.Logged(logged), why);
        }
    }
}
