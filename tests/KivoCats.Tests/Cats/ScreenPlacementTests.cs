/*
 * Checks where cats, shelves and the interface layers below them stand, measured as fractions of
 * the screen height, in headless windows of several shapes. Started builds a run with a given
 * window size and steps it into play; DragCatHeightRow then changes the height through the tuning
 * row, and the tests step on before they measure. Fraction and WorldYAt convert between world
 * height and screen fraction in opposite directions. The shop tests start from the ShopOpen
 * preferences and compare positions taken before, during and after a visit.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using KivoCats.Cats;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Input;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Scenes;
using KivoCats.Screens.Tuning;

namespace KivoCats.Tests.Cats;

/// <summary>Cats, shelves and the interface layers under them stand at a fraction of the screen height, on any window.</summary>
public sealed class ScreenPlacementTests
{
    /// <summary>
    /// A share of the screen height: 0.002 of a 1920 pixel window is just under 4 pixels. Calls
    /// that pass 3 instead compare to three decimals.
    /// </summary>
    private const float Tolerance = 0.002f;

    private static float Fraction(float worldY) => DefaultScreenPositionPercentage.ScreenFraction(worldY);

    /// <summary>
    /// Goes through the main camera, so it needs a started run and follows the current window: with
    /// a pixelHeight of 1920, a fraction of 0.4 is screen y 768 before the conversion to world
    /// space.
    /// </summary>
    private static float WorldYAt(float fraction)
    {
        var cam = Camera.main!;
        return cam.ScreenToWorldPoint(new Vector3(0f, fraction * cam.pixelHeight, 0f)).Y;
    }

    // Two songs played open the Skins button; the shop's first-visit demonstration is already seen.
    private static readonly JsonObject ShopOpen = new()
    {
        ["TutorialPassed"] = 1,
        ["song_highscore_twinkle_star_tutorial"] = 20,
        ["song_highscore_twinkle_star"] = 60,
        ["eventCount.song_result"] = 2,
        ["tutorial.Skins"] = 1,
        ["tutorial.Songs"] = 1,
        [KivoCats.Economy.ShopItemPageCharacter.SHOP_AUTO_SWITCH] = 1,
    };

    private static GameRun Started(int width, int height, bool shopOpen = false)
    {
        // Each run gets its own clone, because ShopOpen is static and a change made by one run
        // would otherwise reach the next test.
        var run = new GameRun([], shopOpen ? (JsonObject)ShopOpen.DeepClone() : null);
        var window = (HeadlessWindow)run.Flow.Platform.Window;
        // The size is set before the steps to ActionPhase; the half second after them gives the
        // placement time to settle.
        window.Width = width;
        window.Height = height;
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(0.5);
        return run;
    }

    /// <summary>Moves the "Cat height percentage" tuning row's slider, as a tester dragging it would.</summary>
    private static void DragCatHeightRow(float value)
    {
        // The row may sit in a closed panel, hence includeInactive. Single throws if the row is
        // missing or exists twice.
        var row = GameObject.FindObjectsOfType<VarPanelSlider>(includeInactive: true).Single(p => p.name == "VarPanelScreenPercentageSlider");
        // Reload comes before the write, so the dragged value is the last one the slider receives.
        row.Reload();
        row.slider!.value = value;
    }

    [Theory]
    [InlineData(1080, 1920, 0.4f)]
    [InlineData(540, 960, 0.3f)]
    [InlineData(1280, 720, 0.5f)] // a wide window letterboxes the 9:16 field: the shelves must not spread past it
    public void The_tuning_row_moves_cats_shelves_and_the_layers_under_them_to_the_cat_height(int width, int height, float percentage)
    {
        using var run = Started(width, height);
        var manager = GameplaySceneManager.instance!;
        var left = manager.GetLeftCat()!;
        var right = manager.GetRightCat()!;
        // Sideways positions are taken before the drag, since the drag may change only the height.
        var leftShelfX = manager.leftShelf!.transform.position.X;
        var rightShelfX = manager.rightShelf!.transform.position.X;

        DragCatHeightRow(percentage);
        run.StepSeconds(0.2);

        Assert.Equal(percentage, GameplaySceneTesterSetting.instance!.CatScreenPercentage, 3);
        foreach (var cat in new[] { left, right })
        {
            // In play the cat's transform stands CatOffset away from the world height of the
            // chosen fraction, so the fraction alone would not match.
            Assert.Equal(WorldYAt(percentage) + GameplayCatsBuilder.CatOffset, cat.transform.position.Y, 3);
        }
        // Each shelf's top meets its cat where it sits, and keeps its place sideways.
        var contact = left.GetComponent<CatScreenPercentage>()!.GetTableContactPoint().Y;
        // Both shelves are compared with the left cat's contact point, which holds for the right
        // one because the loop above found both cats at the same height.
        Assert.Equal(contact, manager.leftShelf.transform.position.Y, 3);
        Assert.Equal(contact, manager.rightShelf!.transform.position.Y, 3);
        Assert.Equal(leftShelfX, manager.leftShelf.transform.position.X, 3);
        Assert.Equal(rightShelfX, manager.rightShelf.transform.position.X, 3);

        // The layer under the shelf reaches up to the plank's underside; the picker's columns hang from the shelf.
        var layer = GameObject.Find("under shelf")!.GetComponent<RectTransform>()!;
        var underside = GameObject.FindWithTag(ShelfUnderPosition.ShelfTag)!.GetComponent<ShelfUnderPosition>()!.GetShelfContactPoint().Y;
        // Anchors are fractions too: with anchorMin at 0 and anchorMax at the plank's underside,
        // the layer fills the screen from the bottom edge up to the shelf.
        Assert.Equal(Fraction(underside), layer.anchorMax.Y, Tolerance);
        Assert.Equal(0f, layer.anchorMin.Y);
        // The plank has thickness, so the layer's top and the columns' anchor are two different
        // heights.
        Assert.True(underside < contact);
        foreach (var shelfImage in GameObject.FindObjectsOfType<ShelfScreenPositionPercentage>(includeInactive: true))
        {
            // Inactive images are included in the search, so the position is asked for explicitly
            // instead of waiting for a frame to do it.
            shelfImage.UpdatePosition();
            Assert.Equal(Fraction(contact), shelfImage.GetComponent<RectTransform>()!.anchorMin.Y, Tolerance);
        }
        Assert.True(run.Logged("Left Cat Finish setting position"));
        Assert.True(run.Logged("Screen Percentage " + percentage.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_window_that_changes_shape_keeps_the_cats_at_their_fraction()
    {
        using var run = Started(540, 960);
        var cat = GameplaySceneManager.instance!.GetLeftCat()!;
        // The fraction is kept rather than the world height, because the window is about to change
        // from portrait to landscape.
        var before = Fraction(cat.transform.position.Y);
        var window = (HeadlessWindow)run.Flow.Platform.Window;
        window.Width = 1920;
        window.Height = 1080;
        run.StepSeconds(0.3);
        Assert.Equal(before, Fraction(cat.transform.position.Y), 3);
        Assert.Equal(1f, GameSystem.ratioScale);
    }

    [Fact]
    public void Closing_the_shop_returns_cats_and_shelves_to_the_height_of_the_last_placement()
    {
        using var run = Started(1080, 1920, shopOpen: true);
        var manager = GameplaySceneManager.instance!;
        var cat = manager.GetLeftCat()!;
        // Moves the cats by the row first, so the return from the shop is measured against this
        // placement and not the one the run started with.
        DragCatHeightRow(0.3f);
        run.StepSeconds(0.3);
        var catY = cat.transform.position.Y;
        var shelfY = manager.leftShelf!.transform.position.Y;

        run.Press(Key.K);
        run.StepUntilState(GameState.Shop, 2);
        run.StepSeconds(0.5);
        // In the shop the transform itself stands at the fraction, without CatOffset, and the
        // shelf shares the cat's height instead of meeting its contact point.
        Assert.Equal(GameplaySceneManager.SHOP_CAT_SCREEN_PCT, Fraction(cat.transform.position.Y), 3);
        Assert.Equal(cat.transform.position.Y, manager.leftShelf.transform.position.Y, 3);

        run.Press(Key.Escape);
        run.StepUntilState(GameState.Home, 2);
        // The state is already Home while the cats may still be moving back, so the positions are
        // compared only after another 0.6 s.
        run.StepSeconds(0.6);
        Assert.Equal(catY, cat.transform.position.Y, 3);
        Assert.Equal(shelfY, manager.leftShelf.transform.position.Y, 3);
        Assert.Equal(0f, manager.GetCharacterGroupPositionX(), 3);
    }

    [Fact]
    public void The_skin_picker_opened_from_the_shop_hangs_under_the_shelves_where_play_puts_them()
    {
        using var run = Started(540, 960, shopOpen: true);
        // Taken before the shop opens, because the contact point moves with the cat and the picker
        // must use the height from play.
        var contact = GameplaySceneManager.instance!.GetLeftCat()!.GetComponent<CatScreenPercentage>()!.GetTableContactPoint().Y;
        run.Press(Key.K);
        run.StepUntilState(GameState.Shop, 2);
        run.StepSeconds(0.5);
        // The cats stand high in the shop as the picker opens, and go back down under it.
        run.Press(Key.C);
        run.StepUntilState(GameState.SelectSkin, 2);
        run.StepSeconds(1);
        var images = GameObject.FindObjectsOfType<ShelfScreenPositionPercentage>();
        // Assert.All passes on an empty list, so the count has to be checked first; only active
        // images are found here.
        Assert.Equal(2, images.Count);
        Assert.All(images, i => Assert.True(i.positionSet));
        Assert.All(images, i => Assert.Equal(Fraction(contact), i.GetComponent<RectTransform>()!.anchorMin.Y, Tolerance));
    }
}
