using System.Collections;
using System.Globalization;
using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Storage;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Screens.Settings;

/// <summary>
/// Measures the player's audio latency. The metronome song plays (a click every half second); the player taps any
/// key or the mouse on each click for <see cref="TapsWanted"/> clicks. Each tap is taken on the song clock, half a
/// frame before the frame that saw it (a tap falls anywhere within the frame before), and matched to its nearest
/// click; <see cref="LatencyCalibration"/> drops the wild taps and takes the median. A second, optional step flashes
/// a bar on the clicks: the player moves it (Left/Right, 5 ms a step) until flash and click meet, which measures
/// the display's own delay. Apply stores the audio latency less the display's as <see cref="SettingName.Latency"/>,
/// also under "Latency." + the output's name so that changing outputs brings the right value back; Cancel and the
/// back key leave the stored value as it was.
/// </summary>
public sealed class CalibrationScreen : Behaviour, IBackPressListener
{
    public const string ButtonText = "Calibrate";
    public const string DeviceKeyPrefix = "Latency.";
    public const string MetronomeAudio = "test_metronome_120.mp3";
    public const double ClickInterval = 0.5;
    public const int TapsWanted = 24;
    public const int TapsNeeded = 16;
    public const float DisplayStep = 0.005f;

    /// <summary>Clicks the player gets before the tapping gives up (the first two are for listening).</summary>
    public const int ClicksOffered = 48;

    private readonly List<double> taps = new();
    private readonly List<double> clicks = new();
    private AudioSource? source;
    private AudioClip? clip;
    private bool fingersWereEnabled = true;

    public static CalibrationScreen? instance { get; private set; }

    public static CalibrationResult? LastResult { get; private set; }

    public UiWindow? window { get; set; }

    public Text? message { get; set; }

    public Text? progress { get; set; }

    public GameObject? tapPad { get; set; }

    public GameObject? flashBar { get; set; }

    public Button? applyButton { get; set; }

    public Button? cancelButton { get; set; }

    public Button? displayButton { get; set; }

    /// <summary>The display step's −5 ms and +5 ms buttons (for the mouse).</summary>
    public GameObject? nudgeButtons { get; set; }

    public CalibrationStep step { get; private set; } = CalibrationStep.Closed;

    public CalibrationResult? result { get; private set; }

    /// <summary>The display step's offset: how much later than the click the bar flashes.</summary>
    public float displayOffset { get; private set; }

    public bool IsOpen => window?.isOpen ?? false;

    /// <summary>Where the click track is (seconds of its clock).</summary>
    public double SongTime => source?.time ?? 0;

    /// <summary>The output the calibration belongs to.</summary>
    public static string DeviceName => GameLoop.Current?.Platform.Audio.Name ?? "silent";

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
        source?.Destroy();
        source = null;
    }

    protected override void OnDisable() => BackPressHandler.RemoveListener(this);

    public void Show()
    {
        if (IsOpen)
        {
            return;
        }
        window?.Open();
        BackPressHandler.AddListener(this);
        fingersWereEnabled = Input.virtualFingers.enabled;
        Input.virtualFingers.enabled = false;
        result = null;
        displayOffset = 0f;
        StopAllCoroutines();
        StartCoroutine(Tapping());
    }

    public bool OnBackPress()
    {
        if (IsOpen)
        {
            Cancel();
        }
        return false;
    }

    /// <summary>Closes without storing anything.</summary>
    public void Cancel()
    {
        GameSystem.Log("Calibration cancelled", LogLevel.Debug);
        Close();
    }

    /// <summary>Stores the measured latency for this output (after the display step, less the display's delay).</summary>
    public void Apply()
    {
        if (result == null || result.Kept.Count == 0)
        {
            return;
        }
        var latency = (float)(result.Median - displayOffset);
        SettingManager.SetFloat(SettingName.Latency, latency);
        SettingManager.SetFloat(SettingName.DisplayLatency, displayOffset);
        PlayerPrefs.SetFloat(DeviceKeyPrefix + DeviceName, latency);
        SettingManager.SaveAll();
        result.Stored = latency;
        result.Display = displayOffset;
        LastResult = result;
        GameSystem.Log("Latency calibrated: " + (latency * 1000).ToString("0.0", CultureInfo.InvariantCulture) + " ms for " + DeviceName, LogLevel.Warning);
        Close();
        SettingsScreen.instance?.Reload();
    }

    /// <summary>Goes on to the display step (the bar that flashes on the clicks).</summary>
    public void StartDisplayStep()
    {
        if (step != CalibrationStep.Result)
        {
            return;
        }
        StopAllCoroutines();
        StartCoroutine(Display());
    }

    /// <summary>The latency stored for an output, if it was ever calibrated.</summary>
    public static bool TryGetStored(string device, out float latency)
    {
        var key = DeviceKeyPrefix + device;
        latency = PlayerPrefs.GetFloat(key, 0f);
        return PlayerPrefs.HasKey(key);
    }

    /// <summary>At start: the latency calibrated for the output in use, when it has one.</summary>
    public static void RestoreForDevice()
    {
        if (TryGetStored(DeviceName, out var latency))
        {
            SettingManager.SetFloat(SettingName.Latency, latency);
        }
    }

    private void Close()
    {
        StopAllCoroutines();
        source?.Stop();
        step = CalibrationStep.Closed;
        window?.Close();
        BackPressHandler.RemoveListener(this);
        Input.virtualFingers.enabled = fingersWereEnabled;
    }

    /// <summary>Called by the tap pad on a press.</summary>
    public void OnTap() => tapPressed = true;

    private bool tapPressed;

    private IEnumerator Tapping()
    {
        step = CalibrationStep.Loading;
        Show(GameTexts.Get("Listen to the clicks, then tap any key or the mouse on each one."), "");
        SetButtons(apply: false, display: false);
        if (!Prepare())
        {
            Show(GameTexts.Get("The click track could not be played."), "");
            step = CalibrationStep.Failed;
            yield break;
        }
        taps.Clear();
        clicks.Clear();
        for (var k = 0; k < ClicksOffered; k++)
        {
            clicks.Add(k * ClickInterval);
        }
        source!.time = 0;
        source.Play();
        step = CalibrationStep.Tapping;
        tapPressed = false;
        yield return null;
        // Where the track's clock stands against the game's (for scripted taps: the first click is heard then).
        GameSystem.Log("Calibration: click track's time 0 at " + (EngineTime.unscaledTime - source.time).ToString("0.0000", CultureInfo.InvariantCulture) +
            " s of game time", LogLevel.Debug);
        while (taps.Count < TapsWanted && source.time < ClicksOffered * ClickInterval)
        {
            yield return null;
            if (TappedThisFrame())
            {
                // The frame saw the tap; it happened, on average, half a frame earlier.
                taps.Add(source.time - EngineTime.unscaledDeltaTime * 0.5);
                Show(null, GameTexts.Format("Taps: {0} / {1}", taps.Count, TapsWanted));
            }
        }
        source.Stop();
        if (taps.Count < TapsNeeded)
        {
            step = CalibrationStep.Failed;
            Show(GameTexts.Format("Only {0} taps: {1} are needed. Try again?", taps.Count, TapsNeeded), "");
            yield break;
        }
        result = LatencyCalibration.Compute(LatencyCalibration.Offsets(taps, clicks));
        result.Device = DeviceName;
        LastResult = result;
        step = CalibrationStep.Result;
        Show(ResultText(), "");
        SetButtons(apply: true, display: true);
    }

    private IEnumerator Display()
    {
        step = CalibrationStep.Display;
        Show(GameTexts.Get("Move the bar with Left and Right (or -5 ms and +5 ms) until it flashes with the click."), DisplayText());
        SetButtons(apply: true, display: false);
        nudgeButtons?.SetActive(true);
        source!.time = 0;
        source.loop = true;
        source.Play();
        var audioLatency = result?.Median ?? 0;
        while (true)
        {
            yield return null;
            if (Input.GetRawKeyDown(Key.Left))
            {
                Nudge(-1);
            }
            else if (Input.GetRawKeyDown(Key.Right))
            {
                Nudge(1);
            }
            else if (Input.GetRawKeyDown(Key.Enter))
            {
                Apply();
                yield break;
            }
            // The bar shows for a tenth of a second from when the click is heard, moved by the player's offset.
            var heard = source.time - audioLatency - displayOffset;
            var phase = heard - Math.Floor(heard / ClickInterval) * ClickInterval;
            flashBar?.SetActive(phase < 0.1);
        }
    }

    /// <summary>Moves the flashing bar 5 ms later (+1) or earlier (−1).</summary>
    public void Nudge(int direction)
    {
        if (step != CalibrationStep.Display)
        {
            return;
        }
        displayOffset += direction * DisplayStep;
        Show(null, DisplayText());
    }

    private bool Prepare()
    {
        var audio = GameLoop.Current?.Audio;
        if (audio == null)
        {
            return false;
        }
        if (clip == null)
        {
            var path = Path.Combine(StreamingAssets.Path, MetronomeAudio);
            clip = AudioClip.LoadFromFile(path);
        }
        if (clip == null)
        {
            return false;
        }
        source ??= audio.CreateSource();
        source.clip = clip;
        source.loop = false;
        source.outputAudioMixerGroup = AudioMixerGroup.Master;
        return true;
    }

    private bool TappedThisFrame()
    {
        var tapped = tapPressed;
        tapPressed = false;
        if (Input.GetKeyDown(Key.Escape))
        {
            return false;
        }
        return tapped || Input.anyKeyDown;
    }

    private string ResultText()
    {
        var r = result!;
        var c = CultureInfo.InvariantCulture;
        return GameTexts.Format("Your latency: {0} ms\nSpread {1} ms, {2} of {3} taps kept.\nApply it, or check the display first.",
            (r.Median * 1000).ToString("+0;-0", c), (r.Spread * 1000).ToString("0", c), r.Kept.Count, r.Offsets.Count);
    }

    private string DisplayText() => GameTexts.Format("Display: {0} ms", (displayOffset * 1000).ToString("+0;-0;0", CultureInfo.InvariantCulture));

    private void Show(string? text, string? counter)
    {
        if (text != null && message != null)
        {
            message.text = text;
        }
        if (counter != null && progress != null)
        {
            progress.text = counter;
        }
        flashBar?.SetActive(false);
    }

    private void SetButtons(bool apply, bool display)
    {
        applyButton?.gameObject.SetActive(apply);
        displayButton?.gameObject.SetActive(display);
        tapPad?.SetActive(!apply && !display);
        nudgeButtons?.SetActive(false);
    }

    internal static void ResetStatics()
    {
        instance = null;
        LastResult = null;
    }
}

/// <summary>Where the calibration is.</summary>
public enum CalibrationStep
{
    Closed,
    Loading,
    Tapping,
    Result,
    Display,
    Failed,
}
