using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Scoring;

/// <summary>
/// The extra-hearts booster: after a rewarded advertisement it adds 2 lives for the current attempt, once. The
/// lives go again when the attempt ends (home, complete or failed).
/// </summary>
public sealed class BoosterExtraHearts : Behaviour
{
    public const bool IS_BOOSTER_FEATURE_ACTIVE = true;
    public const int EXTRA_HEARTS_COUNT = 2;

    public static readonly List<GameState> extraHeartsDisabledStates = [GameState.Home, GameState.Complete, GameState.Failed];

    private bool isActive;
    private bool registered;

    public static BoosterExtraHearts? instance { get; private set; }

    public LogLevel _debugLevel { get; set; } = LogLevel.Error;

    public LogLevel _warningLevel { get; set; } = LogLevel.Error;

    public bool IsActive => isActive;

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        registered = true;
    }

    protected override void OnEnable()
    {
        if (registered)
        {
            StatesManager.OnGameStateChanged += OnGameStateChanged;
        }
    }

    protected override void OnDisable() => StatesManager.OnGameStateChanged -= OnGameStateChanged;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Adds the booster's lives. Refused (with a log line) when already active or when the lives cannot grow.</summary>
    public bool ActivateExtraHearts()
    {
        if (isActive)
        {
            GameSystem.Log("Extra heart already active", _warningLevel);
            return false;
        }
        var manager = GameplaySceneManager.instance;
        if (manager != null && manager.AddTotalLife(EXTRA_HEARTS_COUNT))
        {
            GameSystem.Log("Extra hearts activated", _debugLevel);
            isActive = true;
            return true;
        }
        GameSystem.Log("Fail to add life", _warningLevel);
        return false;
    }

    private void OnGameStateChanged(GameState state)
    {
        if (!isActive || !extraHeartsDisabledStates.Contains(state))
        {
            return;
        }
        GameplaySceneManager.instance?.ResetTotalLife();
        GameSystem.Log("Extra hearts deactivated", _debugLevel);
        isActive = false;
    }

    internal static void ResetStatics() => instance = null;
}
