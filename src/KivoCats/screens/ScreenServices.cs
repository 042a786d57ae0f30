using KivoCats.Engine.Core;
using KivoCats.Services;
using KivoCats.Services.HouseAds;

namespace KivoCats.Screens;

/// <summary>The services of the screens that outlive scenes: popups, the coin effect and the advert placement.</summary>
public static class ScreenServices
{
    public static void Create(GameAssets assets, HouseAdsSettings adSettings, int songs)
    {
        var kit = new ScreenKit(assets);
        PopupManager.Create(kit);
        EffectManager.Create(kit);
        Economy.RateManager.Create();
        TutorialBuilder.BuildOverlay(kit);
        var mediation = HouseAdsMediation.Create(kit, adSettings);
        AdsManager.Create(mediation);
        if (songs > 0)
        {
            SongsQuota.Create(songs);
        }
    }

    /// <summary>The run report's coins, the adverts shown by placement, the screens that opened in order, the daily
    /// calendar's claimed steps and the home menu's badge counts.</summary>
    public static void FillReport(RunReport report)
    {
        report.Set("coins", Economy.CurrencyManager.GetCurrencyValue(Economy.CurrencyType.Coin));
        var ads = new System.Text.Json.Nodes.JsonObject();
        foreach (var (placement, count) in AdsManager.ShownByPlacement)
        {
            ads[placement] = count;
        }
        report.Set("adsShown", ads);
        var screens = new System.Text.Json.Nodes.JsonArray();
        foreach (var name in ScreenLog.Shown)
        {
            screens.Add(name);
        }
        report.Set("screensShown", screens);
        report.Set("dailyProgress", Economy.DailyRewardManager.instance?.DayProgress
            ?? Engine.Storage.PlayerPrefs.GetInt(Economy.DailyRewardManager.DAILY_REWARD_PROGRESS, 0));
        var badges = new System.Text.Json.Nodes.JsonObject();
        foreach (var type in new[] { Economy.NotificationType.Song, Economy.NotificationType.Shop, Economy.NotificationType.DailyReward })
        {
            badges[type.ToString()] = Economy.NotificationCount.Count(type);
        }
        report.Set("badges", badges);
    }

    /// <summary>Forgets every static of the screens and adverts (tests run many games in one process).</summary>
    internal static void ResetStatics()
    {
        UiLayers.Reset();
        PopupManager.ResetStatics();
        ScreenLog.Reset();
        CanvasMenuGameplay.ResetStatics();
        EffectManager.ResetStatics();
        TutorialUI.ResetStatics();
        AdsManager.ResetStatics();
        ScreensAutoplay.ResetStatics();
        Scoring.ResultScreen.ResetStatics();
    }
}
