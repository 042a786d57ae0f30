/*
 * Drives the cats of scene "Main" frame by frame and checks where they move, which finger steers
 * them and when they eat. Scope registers a callback that builds the cats and leaves them in the
 * static built, so a test reads built only after ReachActionPhase has brought the scene up. From
 * there the tests script pointers through HeadlessInput or put notes on a mouth with Food, and
 * step the flow before asserting, because input and collisions take effect only when frames run.
 */
using System.Numerics;
using KivoCats.Cats;
using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Engine.Physics;
using KivoCats.Flow;
using KivoCats.Notes;
using KivoCats.Scenes;
using KivoCats.Scoring;

namespace KivoCats.Tests.Gameplay;

/// <summary>The cats' part of scene "Main" on the headless backend, steered by scripted pointers.</summary>
public sealed class CatsOnTheFieldTests
{
    /// <summary>
    /// The cats of the latest "Main" to be built. Disposing a scope does not clear it, so reading
    /// it before the current test's scene is up would give an earlier test's cats.
    /// </summary>
    private static GameplayCatsBuilder.Built? built;

    private static GameplayScope Scope()
    {
        // Declared ahead of its assignment because the callback captures the variable and reads
        // scope.Flow. That works only because the scene is built after the constructor has
        // returned.
        GameplayScope? scope = null;
        scope = new GameplayScope(() =>
        {
            var assets = GameAssets.Load(scope!.Flow.Platform.Renderer);
            GameplaySceneTesterSetting.Create();
            built = GameplayCatsBuilder.Build(assets);
        });
        return scope;
    }

    /// <summary>
    /// Allows 0.01 units either way, so a cat at the left limit of -3.325 may rest anywhere from
    /// -3.335 to -3.315.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.01f, expected + 0.01f);

    // Window pixels of a 1080 × 1920 field: x from the left, y from the top.
    private static Vector2 At(float x) => new(x, 1300f);

    /// <summary>
    /// Puts a note with its own collider straight at a point, so it overlaps a mouth without having
    /// to fall. The chart time follows the index: index 3 gives 1000 + 3 × 100 = 1300 ms.
    /// </summary>
    private static ShortNote Food(float x, float y, int index)
    {
        var go = new GameObject("food " + index) { tag = EatableObject.EatableTag };
        go.transform.position = new Vector3(x, y, 0f);
        var collider = go.AddComponent<BoxCollider2D>();
        collider.size = new Vector2(1.1f, 1f);
        var note = go.AddComponent<ShortNote>();
        note.foodCollider = collider;
        note.noteData = new NoteData(index, "C3", 0, 90, 1000 + index * 100, false, false);
        return note;
    }

    [Fact]
    public void APressStartsPlayAndADragMovesTheTargetWithinTheHalfOnly()
    {
        using var scope = Scope();
        scope.Flow.ReachActionPhase();
        var input = scope.Flow.Platform.HeadlessInput;
        var left = built!.LeftCat;
        var right = built.RightCat;
        Assert.Equal(-3.325f, left.LeftLimit, 3);
        Assert.Equal(-1.675f, left.RightLimit, 3);

        // Play starts from a press only once the manager is ready, so readiness is asserted before
        // the finger goes down.
        scope.Flow.StepSeconds(0.1);
        Assert.True(GameplaySceneManager.instance!.ReadyForPlaying);
        input.PointerDown(1, At(270));
        scope.Flow.Step();
        Assert.Equal(GameState.Playing, scope.State);

        // 20 reference units to the right at sensitivity 3.5: 20 × 0.0217 = 0.434 units.
        var before = left.TargetX;
        input.PointerMove(1, At(290));
        scope.Flow.Step();
        Assert.Equal(before + 0.434f, left.TargetX, 2);
        // The target has moved by the frame after the drag, but the cat itself is compared only
        // after 20 more frames, when it has caught up.
        scope.Flow.Step(20);
        Near(left.TargetX, left.transform.position.X);

        // Far beyond the half: the target is clamped each frame and reversing moves the cat at once.
        input.PointerMove(1, At(10));
        // From 290 to 10 is 280 × 0.0217 = 6.076 units, far more than the 1.65 between the limits.
        // Without the clamp, the 20 pixels back (0.434 units) would leave the target still
        // outside.
        scope.Flow.Step(20);
        Near(-3.325f, left.transform.position.X);
        input.PointerMove(1, At(30));
        scope.Flow.Step(2);
        Assert.True(left.transform.position.X > -3.3f);

        // Sliding into the right half keeps steering the left cat.
        var rightX = right.transform.position.X;
        // Pixel 900 lies past the middle at 540, yet the finger stays with the half where it went
        // down.
        input.PointerMove(1, At(900));
        scope.Flow.Step(20);
        Near(-1.675f, left.transform.position.X);
        Near(rightX, right.transform.position.X);

        // Releasing keeps the cat where the finger left it.
        input.PointerUp(1);
        scope.Flow.Step(5);
        Near(-1.675f, left.transform.position.X);

        // With no life left the cats park for the revive screen, inside their limits.
        GameplaySceneManager.instance!.JudgeFloorHit(new NoteData(0, "C3", 0, 90, 5000, false, false), false);
        Assert.Equal(GameState.ShowRevive, scope.State);
        scope.Flow.Step(20);
        Near(-3.325f, left.transform.position.X);
        Near(3.2f, right.transform.position.X);
    }

    [Fact]
    public void TwoFingersOnDifferentHalvesAreRegisteredApartAndASecondFingerOnAHalfLiftsNothing()
    {
        using var scope = Scope();
        scope.Flow.ReachActionPhase();
        scope.Flow.StepSeconds(0.55);
        var input = scope.Flow.Platform.HeadlessInput;
        input.PointerDown(1, At(270));
        input.PointerDown(2, At(810));
        scope.Flow.Step();
        Assert.Equal(1, built!.LeftArea.registeredPointerID);
        Assert.Equal(2, built.RightArea.registeredPointerID);

        var ups = 0;
        CatSwipeControl.OnPointerLeftUp += () => ups++;
        // Finger 3 lands on the left half while finger 1 still holds it.
        input.PointerDown(3, At(200));
        scope.Flow.Step();
        input.PointerMove(3, At(150));
        scope.Flow.Step();
        // The 50 pixels are 1.085 units, so even from the right limit of -1.675 the target would
        // end at -2.76, below -2.5.
        Assert.True(built.LeftCat.TargetX < -2.5f);
        input.PointerUp(3);
        scope.Flow.Step();
        Assert.Equal(0, ups);
        // Only lifting the registered finger raises the event, so the count goes from 0 to 1 here
        // and not when finger 3 left.
        input.PointerUp(1);
        scope.Flow.Step();
        Assert.Equal(1, ups);
    }

    [Fact]
    public void ANoteTouchingAMouthIsEatenOnlyWhilePlayingAndAStreakGrowsTheCat()
    {
        using var scope = Scope();
        scope.Flow.ReachActionPhase();
        var left = built!.LeftCat;
        var mouthY = left.transform.position.Y + GameplayCatsBuilder.MouthAboveFeet;
        var early = Food(left.transform.position.X, mouthY, 0);
        scope.Flow.Step(2);
        Assert.True(early.IsAlive);
        Assert.Equal(0, ScoresManager.instance!.Score);
        // Removed before play starts, or it would still lie on the mouth and be eaten as index 0,
        // upsetting the score and the list below.
        GameObject.Destroy(early.gameObject);

        scope.Flow.StepSeconds(0.55);
        Assert.True(scope.Machine.StartPlaying(null));
        var eaten = new List<int>();
        CatBodyLogicCollision.OnCatEatANote += n => eaten.Add(n.index);
        var upper = left.GetComponentsInChildrenList<CatScalable>().Single(s => s.objectName == CatScalable.ScaleObject.UpperBodies);
        var lower = left.GetComponentsInChildrenList<CatScalable>().Single(s => s.objectName == CatScalable.ScaleObject.LowerBodies);
        // The first note leaves the scale at 1 and each further one adds 0.04 up to the cap: the
        // sixth reaches 1 + 5 × 0.04 = 1.2 and the seventh stays there.
        var expected = new[] { 1f, 1.04f, 1.08f, 1.12f, 1.16f, 1.2f, 1.2f };
        for (var i = 0; i < expected.Length; i++)
        {
            Food(left.transform.position.X, mouthY, i + 1);
            // Three frames are enough for the note to be eaten and short enough to keep the streak
            // alive until the next one.
            scope.Flow.Step(3);
            Assert.Equal(expected[i], upper.CurrentScaleValue, 3);
        }
        Assert.Equal(Enumerable.Range(1, expected.Length), eaten);
        Assert.Equal(expected.Length, ScoresManager.instance.Score);
        Assert.False(lower.IsScaling);
        // The mouth's width follows the growth.
        var mouth = left.GetComponentsInChildrenList<BoxCollider2D>().First(c => c.name == "mouth");
        Assert.Equal(GameplayCatsBuilder.MouthSize.X * 1.2f, mouth.size.X, 3);

        // Half a second without food ends the streak.
        scope.Flow.StepSeconds(0.55);
        Assert.False(upper.IsScalingUp);
        Assert.Equal(1f, upper.CurrentScaleValue);
        Assert.Equal(GameplayCatsBuilder.MouthSize.X, mouth.size.X, 3);
    }
}

internal static class ComponentListExtensions
{
    /// <summary>
    /// Returns a list so the tests can filter it with LINQ, and includes inactive objects so that a
    /// switched-off part of a cat is found too.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this Component c) where T : class
    {
        var list = new List<T>();
        c.gameObject.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
