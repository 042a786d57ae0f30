using System.Text.Json.Nodes;
using KivoCats.Economy;
using KivoCats.Engine.Input;
using KivoCats.Flow;

namespace KivoCats.Tests.Economy;

/// <summary>The shop's character tiles show their cats alive, only while in view, and now and then one acts.</summary>
public sealed class ShopLiveTilesTests
{
    private static JsonObject Player() => new()
    {
        ["TutorialPassed"] = 1,
        ["song_highscore_twinkle_star_tutorial"] = 20,
        ["song_highscore_twinkle_star"] = 60,
        ["eventCount.song_result"] = 2,
        ["tutorial.Skins"] = 1,
        ["tutorial.Songs"] = 1,
        [ShopItemPageCharacter.SHOP_AUTO_SWITCH] = 1,
    };

    private static ShopItemPageCharacter OpenCats(GameRun run)
    {
        run.StepUntilState(GameState.ActionPhase);
        run.StepSeconds(1);
        run.Press(Key.K);
        run.StepUntil(() => ShopScreen.instance?.CurrentTab == 0, 2);
        run.StepSeconds(0.3);
        return (ShopItemPageCharacter)ShopScreen.instance!.CurrentPage!;
    }

    private static CharacterItemView Tile(ShopItemPageCharacter page, string id) =>
        (CharacterItemView)page.listItems.Single(v => v.Data!.id == id);

    [Fact]
    public void Cats_to_be_had_move_in_their_tiles_and_the_rest_keep_their_still_pictures()
    {
        using var run = new GameRun([], Player());
        var page = OpenCats(run);
        // Owned, bought with coins, won by adverts: alive. Still songs to play for, or not sold: a picture.
        foreach (var (id, live) in new[] { ("White_Cat", true), ("Black_Cat", true), ("Orange_Cat", true), ("Calico_Cat", false), ("Reindeer_Cat", false) })
        {
            var tile = Tile(page, id);
            Assert.True(live == tile.showAnimationPreview, id);
            Assert.True(live == !tile.previewImage!.enabled, id);
            if (live)
            {
                Assert.True(tile.IsAnimating, id);
                Assert.Equal(((CharacterData)tile.Data!).skinName, tile.animation!.Skeleton!.Skin);
            }
            else
            {
                Assert.False(tile.IsAnimating, id);
            }
        }
        // Once each tile's little wait is over, every live cat breathes and swings its tail.
        run.StepSeconds(2.1);
        var white = Tile(page, "White_Cat").animation!.State!;
        Assert.Equal("idle_start", white.GetCurrent(0)!.Animation.Name);
        Assert.Equal("tail", white.GetCurrent(1)!.Animation.Name);
    }

    [Fact]
    public void Only_the_tiles_in_view_animate_and_scrolling_reuses_their_poses()
    {
        using var run = new GameRun([], Player());
        var page = OpenCats(run);
        var top = Tile(page, "White_Cat");
        var bottom = Tile(page, "Santa_Cat");
        Assert.True(top.IsAnimating);
        var made = KivoCats.Economy.SkeletonGraphic.PosesMade;
        // Down to the last row and back, twice: the first row leaves the window and comes back.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < 4; i++)
            {
                run.Press(Key.Down);
            }
            run.StepSeconds(0.2);
            Assert.False(top.IsAnimating);
            for (var i = 0; i < 4; i++)
            {
                run.Press(Key.Up);
            }
            run.StepSeconds(0.2);
            Assert.True(top.IsAnimating);
        }
        Assert.False(bottom.IsAnimating); // not to be had: never alive, in view or not
        Assert.True(KivoCats.Economy.SkeletonGraphic.PosesMade <= made + 3, "a row coming into view takes the poses the row that left gave back");
        // Leaving the page hands every pose back.
        run.Press(Key.Tab);
        run.StepSeconds(0.2);
        Assert.All(page.listItems, v => Assert.False(((CharacterItemView)v).IsAnimating));
    }

    [Fact]
    public void Every_few_seconds_a_cat_in_view_licks_a_paw_or_looks_about_then_idles_again()
    {
        using var run = new GameRun([], Player());
        var page = OpenCats(run);
        var tiles = page.listItems.Cast<CharacterItemView>().ToList();
        CharacterItemView? acting = null;
        run.StepUntil(() => (acting = tiles.Find(t => t.CurrentAction != "")) != null, page.actionInterval + 0.5);
        Assert.Contains(acting!.CurrentAction, acting.animIdleActions);
        Assert.Equal(acting.CurrentAction, acting.animation!.State!.GetCurrent(0)!.Animation.Name);
        Assert.Null(acting.animation.State.GetCurrent(1));
        run.StepUntil(() => acting.CurrentAction == "", 5);
        Assert.Equal("idle_start", acting.animation.State.GetCurrent(0)!.Animation.Name);

        // Choosing a live tile plays an action on it too.
        var orange = Tile(page, "Orange_Cat");
        page.OnSelectItem(orange);
        Assert.Contains(orange.CurrentAction, orange.animIdleActions);
    }
}
