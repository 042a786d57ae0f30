/*
 * Starts the game with each combination of the Theme and WeddingTheme settings and checks which
 * background and which shelf plank are visible. The mixed rows show that the two settings act
 * independently: Theme picks the background, WeddingTheme the plank. The test then opens the shop,
 * which must show its own background, and leaves it again, which must bring the chosen one back.
 */
using System.Text.Json.Nodes;
using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Flow;

namespace KivoCats.Tests.Cats;

/// <summary>The room behind the cats: the background set of the Theme setting, the shop's own wall, the wedding shelves.</summary>
public sealed class RoomThemeTests
{
    /// <summary>
    /// An object that cannot be found counts as not shown, the same as one switched off itself or
    /// through a parent.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name)?.activeInHierarchy ?? false;

    [Theory]
    [InlineData(0, 0, "background", "plank")]
    [InlineData(1, 1, "background wedding", "plank wedding")]
    [InlineData(1, 0, "background wedding", "plank")]
    [InlineData(0, 1, "background", "plank wedding")]
    public void The_theme_chooses_the_background_and_the_wedding_setting_the_shelves_and_the_shop_has_its_own_wall(int theme, int wedding, string background, string plank)
    {
        using var run = new GameRun([], new JsonObject
        {
            ["TutorialPassed"] = 1,
            ["Theme"] = theme,
            ["WeddingTheme"] = wedding,
            ["eventCount.song_result"] = 2,
            ["tutorial.Skins"] = 1,
            ["tutorial.Songs"] = 1,
            [ShopItemPageCharacter.SHOP_AUTO_SWITCH] = 1,
        });
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(0.5);
        string[] backgrounds = ["background", "background wedding", "background shop"];
        // Comparing the filtered list with a single name also fails when two backgrounds are
        // visible at once.
        Assert.Equal([background], backgrounds.Where(Shown));
        var shelf = GameplaySceneManager.instance!.leftShelf!.transform;
        // Both planks must exist under the left shelf, and activeSelf reads each one's own switch
        // regardless of its parents.
        Assert.Equal([plank], new[] { "plank", "plank wedding" }.Where(p => shelf.Find(p)!.gameObject.activeSelf));

        run.Press(Key.K);
        run.StepUntilState(GameState.Shop, 2);
        Assert.Equal(["background shop"], backgrounds.Where(Shown));
        run.Press(Key.Escape);
        run.StepUntilState(GameState.Home, 2);
        Assert.Equal([background], backgrounds.Where(Shown));
    }
}
