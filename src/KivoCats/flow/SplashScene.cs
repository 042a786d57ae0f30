using System.Collections;
using KivoCats.Engine.Core;
using KivoCats.Engine.Routines;
using KivoCats.Engine.Ui;
using KivoCats.Services;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Flow;

/// <summary>
/// The first screen: starts the global services, the wallet, the shop and the catalogue, asks the service
/// client whether the online services can run, fills the bar for 2 s and then loads "Main", ready or not.
/// </summary>
public sealed class SplashScene : Behaviour
{
    public int sceneIndex = 1;
    public float loadingTimeout = 2f;
    public string mainScene = "Main";

    /// <summary>When set the splash never leaves (for looking at it).</summary>
    public bool test;

    private float elapsedTime;
    private volatile bool isServiceClientUsable;
    private bool readinessLogged;

    public Image? progressBar { get; set; }

    public IAdsManager? adsManager { get; set; }

    public float ElapsedTime => elapsedTime;

    public bool IsServiceClientUsable => isServiceClientUsable;

    /// <summary>Set once the dependency check has answered, either way.</summary>
    public bool ServiceCheckDone { get; private set; }

    public ServiceClientStatus? ServiceStatus { get; private set; }

    protected override void Start()
    {
        GameSystem.Initialize();
        GameLinks.CurrencyManager?.Initialize();
        GameLinks.ShopManager?.Initialize();
        SetProgress(0f);
        elapsedTime = 0f;
        ApplicationManager.SetTargetFrameRate(60);
        GameLinks.SongManager?.Initialize();
        StartCoroutine(SplashTimer());
        // Compiled and made on a worker while the bar fills, not in the frame that starts analytics.
        _ = Task.Run(AnalyticsManager.PrepareNames);
        CheckServiceDependencies();
    }

    private void CheckServiceDependencies()
    {
        // The answer arrives on a worker thread; the services are started from the main thread, because their
        // state (analytics context, remote values, ad placement) is read there every frame without locks.
        Task<ServiceClientStatus> check;
        try
        {
            check = ServiceLinks.ServiceClient.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            check = Task.FromException<ServiceClientStatus>(e);
        }
        BackgroundWork.Then(check, t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                OnDependencyCheck(t.GetAwaiter().GetResult(), null);
            }
            else
            {
                OnDependencyCheck(ServiceClientStatus.UnavailableOther, t.Exception?.GetBaseException().Message ?? "cancelled");
            }
        });
    }

    private void OnDependencyCheck(ServiceClientStatus status, string? failure)
    {
        if (status == ServiceClientStatus.Available)
        {
            // Each service starts in a frame of its own, so their first calls never add up to one long frame. They go
            // through the main-thread queue, not a routine of the splash, so a check that answers just before
            // "Main" loads still starts them all. The answer is recorded once the last one has started: whoever
            // waits for it finds the services it names running.
            MainThreadQueue.Post(() =>
            {
                ServiceLinks.RemoteConfig?.Initialize();
                MainThreadQueue.Post(() =>
                {
                    var analytics = ServiceLinks.AnalyticsManager;
                    analytics?.Initialize();
                    analytics?.SetAdLocation(AdsLocation.loading);
                    analytics?.SendFnEvent(FnEvent.fn_loading_start);
                    isServiceClientUsable = true;
                    MainThreadQueue.Post(() =>
                    {
                        (adsManager ?? ServiceLinks.AdsManager)?.Initialize();
                        RecordAnswer(status);
                    });
                });
            });
            return;
        }
        RecordAnswer(status);
        GameSystem.Log("Could not resolve all service dependencies: " + status + (failure == null ? "" : " (" + failure + ")"), LogLevel.Error);
    }

    private void RecordAnswer(ServiceClientStatus status)
    {
        ServiceCheckDone = true;
        ServiceStatus = status;
        ServiceLinks.ClientStatus = status;
    }

    private IEnumerator SplashTimer()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (elapsedTime == loadingTimeout && !readinessLogged)
            {
                // Logged once: a clock step that lands exactly on the timeout must not hold the splash forever.
                readinessLogged = true;
                LogReadiness();
                continue;
            }
            if (elapsedTime <= loadingTimeout)
            {
                elapsedTime += EngineTime.deltaTime;
                SetProgress(elapsedTime / loadingTimeout);
                continue;
            }
            if (test)
            {
                yield break;
            }
            ServiceLinks.AnalyticsManager?.SendFnEvent(FnEvent.fn_loading_end);
            SceneManager.LoadSceneAsync(mainScene);
            yield break;
        }
    }

    private void LogReadiness()
    {
        GameSystem.Log("Splash ready: services " + isServiceClientUsable
            + ", songs " + (GameLinks.SongManager?.IsInitialized ?? false)
            + ", remote config " + (ServiceLinks.RemoteConfig?.IsInitialized ?? false)
            + ", ads " + ((adsManager ?? ServiceLinks.AdsManager)?.IsInitialized ?? false), LogLevel.Debug);
    }

    private void SetProgress(float fill)
    {
        if (progressBar != null)
        {
            progressBar.fillAmount = Math.Clamp(fill, 0f, 1f);
        }
    }
}
