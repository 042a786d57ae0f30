using KivoCats.Engine.Core;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Screens;

/// <summary>
/// Ends the run after a number of completed songs (--songs N), once the last result has counted up, so that an
/// unattended run shows every screen of its last song.
/// </summary>
public sealed class SongsQuota : Behaviour
{
    public const float AfterResult = 1.0f;

    private double quitAt = -1;
    private int countUpsBefore = -1;

    public int songs { get; set; }

    public int completed { get; private set; }

    public static SongsQuota Create(int songs)
    {
        var go = new GameObject(nameof(SongsQuota));
        GameObject.DontDestroyOnLoad(go);
        var q = go.AddComponent<SongsQuota>();
        q.songs = songs;
        return q;
    }

    protected override void OnEnable() => StatesManager.OnGameStateChanged += OnGameStateChanged;

    protected override void OnDisable() => StatesManager.OnGameStateChanged -= OnGameStateChanged;

    protected override void Update()
    {
        if (countUpsBefore < 0)
        {
            return;
        }
        // The interstitial before the result may take a while: the last result has to count up first.
        var result = CanvasMenuGameplay.instance?.resultScreen;
        if (quitAt < 0)
        {
            if (result == null || result.CountUpsDone > countUpsBefore)
            {
                quitAt = EngineTime.unscaledTime + AfterResult;
            }
            return;
        }
        if (EngineTime.unscaledTime >= quitAt)
        {
            quitAt = -1;
            countUpsBefore = -1;
            GameSystem.Log("Played " + completed + " songs; quitting", LogLevel.Debug);
            ApplicationManager.Quit();
        }
    }

    private void OnGameStateChanged(GameState state)
    {
        if (state != GameState.Complete)
        {
            return;
        }
        completed++;
        if (songs > 0 && completed >= songs)
        {
            countUpsBefore = CanvasMenuGameplay.instance?.resultScreen?.CountUpsDone ?? 0;
            quitAt = -1;
        }
    }
}
