using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Notes;

namespace KivoCats.Screens.Tuning;

/// <summary>
/// The sync tester: while <see cref="GameplaySceneTesterSetting.TestSyncEnabled"/> is on its canvas shows, and once
/// its test button is pressed every note is checked as it crosses the sync bar: how far that moment on the song
/// clock is from the note's time plus <see cref="SettingName.Latency"/>, which is where the note generator means it
/// to cross (so with a calibrated latency of 40 ms a note crosses 40 ms after its time and counts as on time).
/// A note more than <see cref="epsilon"/> seconds off counts as missed. The samples are the run report's
/// "syncErrorMs" ones, taken at the same moment.
/// </summary>
public sealed class GameplayTestManager : Behaviour
{
    private bool shown;
    private bool listening;

    public static GameplayTestManager? instance { get; private set; }

    public float songStartTimeSinceLevelLoad { get; private set; }

    public float epsilon { get; set; } = 0.03f;

    public AudioSource? audioSource { get; private set; }

    public bool isTestingNoteSync { get; private set; }

    public CanvasTestSync? canvasTestSync { get; set; }

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
    }

    protected override void OnEnable()
    {
        if (instance != this || listening)
        {
            return;
        }
        listening = true;
        GameplaySceneTesterSetting.onTestSyncStatusChanged += ShowCanvas;
        EatableGenerator2.OnNoteSyncMeasured += OnNoteSyncMeasured;
        Chart.SongPlayer.SetSongStartTime = SetSongStartTime;
    }

    protected override void OnDisable()
    {
        listening = false;
        GameplaySceneTesterSetting.onTestSyncStatusChanged -= ShowCanvas;
        EatableGenerator2.OnNoteSyncMeasured -= OnNoteSyncMeasured;
        if (Chart.SongPlayer.SetSongStartTime == SetSongStartTime)
        {
            Chart.SongPlayer.SetSongStartTime = null;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        audioSource = GameObject.FindWithTag("SongPlayer")?.GetComponent<Chart.SongPlayer>()?.audioSource ?? Chart.SongPlayer.instance?.audioSource;
        ShowCanvas(SettingManager.GetBool(SettingName.TestSync));
    }

    // The settings row writes the store without the holder's notification; follow the store too.
    protected override void Update()
    {
        var on = SettingManager.GetBool(SettingName.TestSync);
        if (on != shown)
        {
            ShowCanvas(on);
        }
    }

    public void SetSongStartTime(float levelTime) => songStartTimeSinceLevelLoad = levelTime;

    private void ShowCanvas(bool on)
    {
        shown = on;
        canvasTestSync?.gameObject.SetActive(on);
    }

    /// <summary>The canvas's test button: starts or stops checking notes.</summary>
    public void SwitchTestSyncNoteState()
    {
        isTestingNoteSync = !isTestingNoteSync;
        canvasTestSync?.ShowInfo(isTestingNoteSync);
        if (isTestingNoteSync)
        {
            canvasTestSync?.Clear();
        }
    }

    /// <summary>
    /// One note: its time on the song clock and the song-clock moment it crosses the bar (seconds). Returns the
    /// distance from where it should cross.
    /// </summary>
    public double CheckNoteSync(double noteTimeMs, double crossingSongTime)
    {
        var latency = SettingManager.GetFloat(SettingName.Latency);
        var delta = Math.Abs(noteTimeMs / 1000.0 - (crossingSongTime - latency));
        var missed = delta > epsilon;
        if (isTestingNoteSync)
        {
            canvasTestSync?.UpdateTexts(delta, missed, crossingSongTime - noteTimeMs / 1000.0);
        }
        return delta;
    }

    private void OnNoteSyncMeasured(double noteClockTime, double crossingSongTime) => CheckNoteSync(noteClockTime * 1000.0, crossingSongTime);

    internal static void ResetStatics() => instance = null;
}
