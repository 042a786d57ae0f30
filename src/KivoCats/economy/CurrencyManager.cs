using System.Globalization;
using KivoCats.Engine.Core;
using KivoCats.Engine.Storage;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Economy;

/// <summary>
/// The coin wallet (static: balances by currency, kept under "currency." + the type's name and flushed on every
/// change) and, per instance, an on-screen counter that shows one balance and follows its changes.
/// </summary>
public sealed class CurrencyManager : Behaviour
{
    public const string KEY_CURRENCY = "currency.";

    // The game runs with invariant globalisation, whose "N0" groups thousands with commas just as en-US does.
    private static readonly CultureInfo UsCulture = CultureInfo.InvariantCulture;
    private static readonly Dictionary<CurrencyType, int> data = new();

    /// <summary>The balance it shows (set by the screen that builds it).</summary>
    public CurrencyType type;

    public Image? icon;

    public Text? number;

    /// <summary>A balance changed or should be redrawn: the type and its current balance.</summary>
    public static event Action<CurrencyType, int>? onValueUpdate;

    /// <summary>The counters of a type count up (or down) to its balance over some real seconds.</summary>
    public static event Action<CurrencyType, int, float>? onCountTo;

    private readonly object countTween = new();
    private int shownValue;

    public static bool isInitialized { get; private set; }

    /// <summary>What the splash calls to load the balances.</summary>
    public static IStartupService Startup { get; } = new StartupLink();

    /// <summary>Loads every balance from the preference store; once only.</summary>
    public static void Initialize()
    {
        if (isInitialized)
        {
            return;
        }
        foreach (var t in Enum.GetValues<CurrencyType>())
        {
            data[t] = PlayerPrefs.GetInt(KEY_CURRENCY + t, 0);
        }
        isInitialized = true;
    }

    public static int GetCurrencyValue(CurrencyType type)
    {
        Initialize();
        return data.TryGetValue(type, out var v) ? v : 0;
    }

    /// <summary>
    /// Adds (or, with a negative amount, takes) coins. The balance stops at the ends of the int range instead of
    /// wrapping round, so a huge reward can never turn into a debt.
    /// </summary>
    public static void AddCurrency(CurrencyType type, int amount, bool update = true)
    {
        var value = (int)Math.Clamp((long)GetCurrencyValue(type) + amount, int.MinValue, int.MaxValue);
        Store(type, value);
        if (update)
        {
            onValueUpdate?.Invoke(type, value);
        }
    }

    /// <summary>
    /// Takes coins if there are enough; false (and nothing changes) otherwise. A negative amount is refused too:
    /// spending it would add coins.
    /// </summary>
    public static bool SpendCurrency(CurrencyType type, int amount)
    {
        if (amount < 0)
        {
            GameSystem.Log("SpendCurrency refused a negative amount " + amount + " of " + type, LogLevel.Error);
            return false;
        }
        var balance = GetCurrencyValue(type);
        if (balance < amount)
        {
            GameSystem.Log("SpendCurrency: " + amount + " " + type + " is more than the balance " + balance, LogLevel.Warning);
            return false;
        }
        var value = balance - amount;
        Store(type, value);
        onValueUpdate?.Invoke(type, value);
        return true;
    }

    /// <summary>Redraws the counters of one type without a change.</summary>
    public static void UpdateCurrency(CurrencyType type) => onValueUpdate?.Invoke(type, GetCurrencyValue(type));

    public static void UpdateAll()
    {
        foreach (var (t, v) in data.ToArray())
        {
            onValueUpdate?.Invoke(t, v);
        }
    }

    /// <summary>Every counter counts to its balance over that many real seconds (coins flying in, for one).</summary>
    public static void CountAllTo(float seconds)
    {
        foreach (var (t, v) in data.ToArray())
        {
            onCountTo?.Invoke(t, v, seconds);
        }
    }

    /// <summary>Shows a number without touching the balance (the results screen counts up with it).</summary>
    public void SetValue(int value)
    {
        shownValue = value;
        if (number != null)
        {
            number.text = value.ToString("N0", UsCulture);
        }
    }

    protected override void OnEnable()
    {
        onValueUpdate += OnValueUpdate;
        onCountTo += OnCountTo;
        SetValue(GetCurrencyValue(type));
    }

    protected override void OnDisable()
    {
        onValueUpdate -= OnValueUpdate;
        onCountTo -= OnCountTo;
        Engine.Tweening.Tweens.Kill(countTween);
    }

    private void OnCountTo(CurrencyType changed, int value, float seconds)
    {
        if (changed != type)
        {
            return;
        }
        Engine.Tweening.Tweens.Kill(countTween);
        var from = (float)shownValue;
        Engine.Tweening.Tweens.To(() => from, f =>
            {
                from = f;
                var n = (int)MathF.Round(f);
                if (n != shownValue)
                {
                    SetValue(n);
                }
            }, value, seconds)
            .SetUpdate(true).SetId(countTween).SetLink(gameObject).OnComplete(() => SetValue(value));
    }

    private void OnValueUpdate(CurrencyType changed, int value)
    {
        if (changed == type)
        {
            Engine.Tweening.Tweens.Kill(countTween);
            SetValue(value);
        }
    }

    private static void Store(CurrencyType type, int value)
    {
        data[type] = value;
        PlayerPrefs.SetInt(KEY_CURRENCY + type, value);
        if (!PlayerPrefs.Save())
        {
            GameSystem.Log("Coins could not be saved now; the balance " + value + " is kept in memory", LogLevel.Error);
        }
    }

    /// <summary>Forgets the loaded balances and listeners (tests).</summary>
    internal static void ResetStatics()
    {
        data.Clear();
        isInitialized = false;
        onValueUpdate = null;
        onCountTo = null;
    }

    private sealed class StartupLink : IStartupService
    {
        public bool IsInitialized => isInitialized;

        public void Initialize() => CurrencyManager.Initialize();
    }
}
