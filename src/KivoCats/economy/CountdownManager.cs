using KivoCats.Engine.Tweening;

namespace KivoCats.Economy;

/// <summary>
/// A one-second ticker in real time, so it keeps running while the game is frozen. Listeners are called in the
/// order they joined; the daily rewards join before their popup, so the popup always reads fresh availability.
/// </summary>
public static class CountdownManager
{
    public const string TweenId = "CountdownListener";
    public const float Interval = 1f;

    private static readonly List<CountdownListener> _listeners = new();
    private static readonly List<CountdownListener> ticking = new();
    private static Tween? ticker;
    private static int secondsTicked;

    public static bool isCounting { get; private set; }

    public static void AddListener(CountdownListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public static void RemoveListener(CountdownListener listener) => _listeners.Remove(listener);

    /// <summary>Ticks at once and then every second; a second call while counting changes nothing.</summary>
    public static void StartCounting()
    {
        if (isCounting)
        {
            return;
        }
        isCounting = true;
        Tick();
        // One looping timer for the whole count: a new call each second would make garbage every second of play.
        secondsTicked = 0;
        ticker = Tweens.DelayedCall(Interval, static () => { }).SetLoops(-1).SetId(TweenId).SetPersistent().OnUpdate(TickWhenDue);
    }

    private static void TickWhenDue()
    {
        var seconds = ticker == null ? 0 : (int)(ticker.Elapsed / Interval);
        if (seconds > secondsTicked)
        {
            secondsTicked = seconds;
            Tick();
        }
    }

    public static void StopCounting()
    {
        isCounting = false;
        ticker = null;
        Tweens.Kill(TweenId);
    }

    private static void Tick()
    {
        if (!isCounting)
        {
            return;
        }
        // A copy: a listener may leave during its own tick (the popup does once everything is claimed).
        ticking.Clear();
        ticking.AddRange(_listeners);
        foreach (var l in ticking)
        {
            l.OnTick();
        }
    }

    // The pending call dies with its world; a new run starts counting afresh.
    internal static void ResetStatics()
    {
        isCounting = false;
        ticker = null;
        _listeners.Clear();
        ticking.Clear();
    }
}
