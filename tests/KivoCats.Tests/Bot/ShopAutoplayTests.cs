using System.Text.Json.Nodes;
using KivoCats.Economy;
using KivoCats.Flow;
using KivoCats.Scoring;

namespace KivoCats.Tests.Bot;

/// <summary>The autoplay bot shops as a keen player: once a song pays for a new cat, it buys it, dresses a cat and plays on.</summary>
public sealed class ShopAutoplayTests
{
    // The tutorial and two songs behind: the Skins button is open and the shop's first-visit demonstration seen.
    private static JsonObject Player(int coins) => new()
    {
        ["TutorialPassed"] = 1,
        ["song_highscore_twinkle_star_tutorial"] = 20,
        ["song_highscore_twinkle_star"] = 60,
        ["eventCount.song_result"] = 2,
        ["tutorial.Skins"] = 1,
        ["tutorial.Songs"] = 1,
        [ShopItemPageCharacter.SHOP_AUTO_SWITCH] = 1,
        [CurrencyManager.KEY_CURRENCY + CurrencyType.Coin] = coins,
    };

    [Fact]
    public void After_a_song_that_pays_for_a_cat_the_bot_buys_it_dresses_a_cat_and_plays_the_next_song_in_it()
    {
        using var run = new GameRun(["--autoplay", "--songs", "2"], Player(490));
        var scores = new List<int>();
        string? wornInSecondSong = null;
        StatesManager.OnGameStateChanged += OnState;
        try
        {
            run.RunToQuit(600);
        }
        finally
        {
            StatesManager.OnGameStateChanged -= OnState;
        }
        var report = run.Finish();
        Assert.Contains("shop", GameRun.Strings(report, "screensShown"));
        Assert.Contains("Black_Cat", GameRun.Strings(report, "owned"));
        var equipped = report.GetProperty("equipped");
        Assert.Equal("Black_Cat", equipped.GetProperty("left").GetString());
        Assert.Equal("Brown_Cat", equipped.GetProperty("right").GetString());
        Assert.Equal(2, GameRun.Strings(report, "songsPlayed").Count);
        Assert.Equal("Black_Cat", wornInSecondSong);
        // The price left the wallet once; every score came in, beside the day's reward (doubled by its advert
        // when one was loaded).
        Assert.Equal(2, scores.Count);
        var day = DailyRewardManager.COIN_REWARDS[0];
        Assert.Contains(report.GetProperty("coins").GetInt32() - (490 + scores.Sum() - 500), new[] { 0, day, 2 * day });

        void OnState(GameState s)
        {
            if (s == GameState.Complete)
            {
                scores.Add(ScoresManager.instance!.Score);
            }
            else if (s == GameState.Playing && scores.Count == 1)
            {
                wornInSecondSong = GameplaySceneManager.instance!.GetLeftCat()!.GetComponent<KivoCats.Cats.CatMovement>()!.skeletonAnimation!.skin;
            }
        }
    }
}
