using KivoCats.Chart;
using SongPlayerComponent = KivoCats.Chart.SongPlayer;
using KivoCats.Content;
using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Tests.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.SongPlayer;

/// <summary>
/// A headless game with the state machine and a "Main" scene holding the tuning values and the song player, its
/// own data folder, and the log lines it wrote. The audio device keeps every mixed sample, so a test can listen
/// to what the player would have heard.
/// </summary>
internal sealed class SongPlayerScope : IDisposable
{
    private readonly CapturePlatform platform;
    private readonly int statesBefore;

    public SongPlayerScope(Action<SongPlayerScope>? beforeScene = null)
    {
        CapturePlatform? capture = null;
        Flow = new FlowScope(wrap: p => capture = new CapturePlatform((HeadlessPlatform)p));
        platform = capture!;
        beforeScene?.Invoke(this);

        SceneManager.RegisterScene("Boot", static () => { });
        SceneManager.RegisterScene(StatesManager.loadingScene, static () => { });
        SceneManager.RegisterScene(StatesManager.gameplayScene, () =>
        {
            GameplaySceneTesterSetting.Create();
            SongPlayerComponent.Create();
        });
        SceneManager.LoadScene("Boot");
        Machine = StatesManager.Create();
        Step();
        SceneManager.LoadSceneAsync(StatesManager.gameplayScene);
        StepUntil(() => Machine.GAMESTATE == GameState.ActionPhase);
        StepSeconds(0.45);
        statesBefore = Flow.States.Count;
    }

    public FlowScope Flow { get; }

    public string DataFolder => Flow.DataFolder;

    public GameLoop Loop => Flow.Loop;

    public StatesManager Machine { get; }

    public SongPlayerComponent Player => SongPlayerComponent.instance ?? throw new InvalidOperationException("no song player");

    public AudioSource Source => Player.audioSource!;

    /// <summary>Left channel of everything the device pulled, at 44.1 kHz.</summary>
    public List<float> Heard => platform.Device.Captured;

    public List<(EngineLogLevel Level, string Message)> Lines => Flow.Lines;

    /// <summary>The states entered since the scope reached ActionPhase.</summary>
    public List<GameState> States => Flow.States.Skip(statesBefore).Select(static s => s.To).ToList();

    public bool Logged(string message) => Flow.Logged(message);

    public bool Logged(EngineLogLevel level, string message) => Flow.Logged(level, message);

    public int Count(string message) => Lines.Count(l => l.Message == message);

    public void Step(int frames = 1) => Flow.Step(frames);

    /// <summary>Steps frames until this many more seconds of real (unscaled) time have passed.</summary>
    public void StepSeconds(double seconds) => Flow.StepSeconds(seconds);

    public void StepUntil(Func<bool> condition, double maxSeconds = 20) => Flow.StepUntil(condition, maxSeconds);

    /// <summary>Writes a mono 16-bit WAV of a tone (or silence at 0 Hz) and returns a local song that plays it.</summary>
    public SongInfo ToneSong(string id, double seconds, double hz = 0, int rate = 8000)
    {
        var path = Path.Combine(DataFolder, id + ".wav");
        var frames = (int)(seconds * rate);
        using (var w = new BinaryWriter(File.Create(path)))
        {
            w.Write("RIFF"u8);
            w.Write(36 + frames * 2);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(frames * 2);
            for (var i = 0; i < frames; i++)
            {
                w.Write((short)(hz > 0 ? 16000 * Math.Sin(2 * Math.PI * hz * i / rate) : 0));
            }
        }
        return new SongInfo(0, id, id, id, path, "", SongInfo.UNLOCK_FREE, "", isLocal: true);
    }

    /// <summary>Loads the song for play and waits for the answer.</summary>
    public bool Load(SongInfo song)
    {
        bool? ok = null;
        Player.LoadSongForPlaying(song, r => ok = r);
        WaitForWorker(() => ok.HasValue);
        return ok!.Value;
    }

    /// <summary>
    /// Steps frames until a decode on a worker has come back. Headless frames pass faster than real time, so
    /// this waits on the wall clock (up to 30 s) rather than on game time.
    /// </summary>
    public void WaitForWorker(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 30, "no answer from the worker within 30 s");
            Thread.Sleep(1);
            Loop.RunFrame();
        }
    }

    /// <summary>Into Playing, then through the start delay until the song sounds.</summary>
    public void Play()
    {
        Assert.True(Machine.StartPlaying(null));
        StepUntil(() => Source.isPlaying && !Player.IsDuringDelay);
        StepSeconds(0.45);
    }

    /// <summary>Changes the state once the lock of the last change has gone.</summary>
    public void Change(Func<StatesManager, bool> change)
    {
        StepUntil(() => !Machine.IsStateLocked);
        Assert.True(change(Machine));
    }

    public void Dispose() => Flow.Dispose();

    private sealed class CapturePlatform(HeadlessPlatform inner, CaptureDevice device) : WrappedPlatform(inner, audio: device)
    {
        public CapturePlatform(HeadlessPlatform inner)
            : this(inner, new CaptureDevice(inner.HeadlessClock))
        {
        }

        public CaptureDevice Device => device;
    }

    internal sealed class CaptureDevice(IFrameClock clock) : IAudioDevice
    {
        private readonly float[] buffer = new float[1024 * 2];
        private AudioRenderCallback? render;
        private double startTime;

        public List<float> Captured { get; } = new();

        public bool IsReal => false;

        public int SampleRate => 44100;

        public long PlayedFrames { get; private set; }

        public void Start(AudioRenderCallback callback)
        {
            render = callback;
            startTime = clock.Now;
        }

        public void Update()
        {
            if (render == null)
            {
                return;
            }
            var owed = (long)Math.Floor((clock.Now - startTime) * SampleRate) - PlayedFrames;
            while (owed > 0)
            {
                var n = (int)Math.Min(owed, 1024);
                render(buffer.AsSpan(0, n * 2));
                for (var i = 0; i < n; i++)
                {
                    Captured.Add(buffer[i * 2]);
                }
                PlayedFrames += n;
                owed -= n;
            }
        }
    }
}
