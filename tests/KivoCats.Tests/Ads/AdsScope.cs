using KivoCats.Screens;
using KivoCats.Services;
using KivoCats.Services.HouseAds;
using KivoCats.Tests.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.Ads;

/// <summary>
/// A headless loop with the popups and the advert placement over the house adverts, initialised and with a first
/// interstitial loaded. The song's played time is the test's to set.
/// </summary>
internal sealed class AdsScope : IDisposable
{
    public AdsScope(HouseAdsSettings settings)
    {
        Flow = new FlowScope();
        Flow.StartStateMachine();
        Assets = GameAssets.Load(Flow.Platform.Renderer);
        ScreenServices.Create(Assets, settings, songs: 0);
        Flow.Step();
        AdsManager.SongPlayedTime = () => (float)PlayedTime;
        Ads.Initialize();
        Flow.StepSeconds(settings.LoadDelay + 0.5);
    }

    public FlowScope Flow { get; }

    public GameAssets Assets { get; }

    public double PlayedTime { get; set; }

    public AdsManager Ads => AdsManager.instance ?? throw new InvalidOperationException("no ads manager");

    public HouseAdsMediation Mediation => (HouseAdsMediation)Ads.Mediation!;

    public HouseAdPanel Panel => Mediation.panel!;

    public double Now => EngineTime.unscaledTime;

    /// <summary>Plays for this many seconds: real time passes and the song's played time grows with it.</summary>
    public void Play(double seconds)
    {
        var end = Now + seconds;
        while (Now < end - 1e-9)
        {
            var before = Now;
            Flow.Step();
            PlayedTime += Now - before;
        }
    }

    public void Dispose()
    {
        Flow.Dispose();
    }
}
