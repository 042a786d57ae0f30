using KivoCats.Engine.Audio;
using KivoCats.Engine.Platform;

namespace KivoCats.Engine.Tests.Audio;

public class SongClockTests
{
    /// <summary>
    /// Behaves like a sound card: mixes ahead in 1024-frame buffers (two queued) and reports its played
    /// position only when a whole buffer has gone out, so the report moves in 23 ms steps.
    /// </summary>
    private sealed class CoarseDevice : IAudioDevice
    {
        private const int Buffer = 1024;
        private readonly ManualFrameClock clock;
        private readonly float[] scratch = new float[Buffer * 2];
        private AudioRenderCallback? render;
        private long rendered;

        public CoarseDevice(ManualFrameClock clock) => this.clock = clock;
        public bool IsReal => true;
        public int SampleRate => 44100;
        public long PlayedFrames { get; private set; }
        public void Start(AudioRenderCallback callback) => render = callback;

        public void Update()
        {
            PlayedFrames = (long)(clock.Now * SampleRate) / Buffer * Buffer;
            while (rendered < PlayedFrames + 2 * Buffer)
            {
                render!(scratch);
                rendered += Buffer;
            }
        }
    }

    private static (AudioSystem system, AudioSource source, ManualFrameClock clock) Rig(Func<ManualFrameClock, IAudioDevice> makeDevice, double clipSeconds = 20)
    {
        var clock = new ManualFrameClock();
        var system = new AudioSystem();
        system.Start(makeDevice(clock));
        var source = system.CreateSource();
        source.clip = AudioClip.Create("song", new float[(int)(clipSeconds * 44100)], 1, 44100);
        return (system, source, clock);
    }

    // Frame times wobble by up to ±4 ms, as a desktop's do.
    private static void Step(ManualFrameClock clock, Random random) => clock.Now += 1.0 / 60 + (random.NextDouble() - 0.5) * 0.008;

    private static double MaxDistanceFromLine(List<(double now, double time)> points, out double slope)
    {
        double n = points.Count, sx = 0, sy = 0, sxx = 0, sxy = 0;
        foreach (var (x, y) in points)
        {
            sx += x; sy += y; sxx += x * x; sxy += x * y;
        }
        slope = (n * sxy - sx * sy) / (n * sxx - sx * sx);
        var intercept = (sy - slope * sx) / n;
        var worst = 0.0;
        foreach (var (x, y) in points)
        {
            worst = Math.Max(worst, Math.Abs(y - (intercept + slope * x)));
        }
        return worst;
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.6f)]
    public void Clock_over_a_coarse_device_is_monotonic_and_straight_between_seeks(float pitch)
    {
        var (system, source, clock) = Rig(c => new CoarseDevice(c));
        var random = new Random(7);
        source.pitch = pitch;
        // The device runs from start-up, long before a song plays; give its position estimate that second.
        for (var frame = 0; frame < 60; frame++)
        {
            Step(clock, random);
            system.Update(clock.Now);
        }
        source.Play();
        var segment = new List<(double, double)>();
        var previous = double.MinValue;
        for (var frame = 0; frame < 600; frame++)
        {
            if (frame == 300)
            {
                source.time = 2.0;
                Assert.Equal(2.0, source.time);
                previous = double.MinValue;
                Assert.True(segment.Count > 200);
                Assert.InRange(MaxDistanceFromLine(segment, out var firstSlope), 0, 0.002);
                Assert.InRange(firstSlope, pitch * 0.995, pitch * 1.005);
                segment.Clear();
            }
            Step(clock, random);
            system.Update(clock.Now);
            var t = source.time;
            Assert.True(t >= previous, $"the clock went back from {previous} to {t} at frame {frame}");
            previous = t;
            // Skip the first frames after a start or seek: the clock holds until the device is heard there.
            if (frame % 300 >= 20)
            {
                segment.Add((clock.Now, t));
                // The smooth clock stays between the coarse report and a buffer and a frame ahead of it.
                Assert.InRange(t - source.devicePosition, -0.003, (1024.0 / 44100 + 1.0 / 60) * pitch);
            }
        }
        Assert.InRange(MaxDistanceFromLine(segment, out var slope), 0, 0.002);
        Assert.InRange(slope, pitch * 0.995, pitch * 1.005);
        Assert.True(source.time > 2.0 + 4 * pitch && source.time < 2.0 + 5.2 * pitch);
    }

    [Fact]
    public void Clock_is_the_same_for_every_reader_within_a_frame_and_snaps_when_the_device_stalls()
    {
        var stalled = false;
        var (system, source, clock) = Rig(c => new StallableDevice(c, () => stalled));
        var random = new Random(3);
        source.Play();
        for (var frame = 0; frame < 120; frame++)
        {
            Step(clock, random);
            system.Update(clock.Now);
            Assert.Equal(source.time, source.time);
        }
        var beforeStall = source.time;
        stalled = true;
        for (var frame = 0; frame < 30; frame++)
        {
            Step(clock, random);
            system.Update(clock.Now);
        }
        // Half a second without the device moving: the clock must not have run on by itself.
        Assert.InRange(source.time - beforeStall, 0, 0.05);
        stalled = false;
        for (var frame = 0; frame < 30; frame++)
        {
            Step(clock, random);
            system.Update(clock.Now);
        }
        Assert.InRange(source.time - source.devicePosition, -0.001, 0.03);
    }

    private sealed class StallableDevice : IAudioDevice
    {
        private readonly ManualFrameClock clock;
        private readonly Func<bool> stalled;
        private readonly float[] scratch = new float[2048];
        private AudioRenderCallback? render;
        private double lastNow;
        private double deviceTime;

        public StallableDevice(ManualFrameClock clock, Func<bool> stalled)
        {
            this.clock = clock;
            this.stalled = stalled;
        }

        public bool IsReal => true;
        public int SampleRate => 44100;
        public long PlayedFrames { get; private set; }
        public void Start(AudioRenderCallback callback) => render = callback;

        public void Update()
        {
            if (!stalled())
            {
                deviceTime += clock.Now - lastNow;
            }
            lastNow = clock.Now;
            var target = (long)(deviceTime * SampleRate) / 1024 * 1024;
            while (PlayedFrames < target)
            {
                render!(scratch);
                PlayedFrames += 1024;
            }
        }
    }

    [Fact]
    public void Silent_device_runs_the_clock_through_pause_seek_and_the_end_of_the_clip()
    {
        var (system, source, clock) = Rig(c => new SilentAudioDevice(c), clipSeconds: 3);
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                clock.WaitForNextFrame();
                system.Update(clock.Now);
            }
        }

        source.Play();
        Assert.True(source.isPlaying);
        Frames(60);
        // The device hears the start on the frame after Play; a second later the clock is one frame short of 1 s.
        Assert.InRange(source.time, 59.0 / 60 - 0.001, 1.0 + 0.001);

        source.Pause();
        Assert.False(source.isPlaying);
        Frames(2);
        var paused = source.time;
        Frames(30);
        Assert.Equal(paused, source.time);

        source.time = 0.5;
        Assert.Equal(0.5, source.time);
        Frames(2);
        Assert.Equal(0.5, source.time, 3);
        source.UnPause();
        Frames(31);
        Assert.InRange(source.time, 0.5 + 29.0 / 60, 0.5 + 31.0 / 60);

        // Runs off the end of a clip that does not loop: stops and rewinds to 0.
        Frames(200);
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.time);

        // A looping clip wraps round and keeps playing.
        source.loop = true;
        source.time = 2.5;
        source.Play();
        Frames(60);
        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 0.45, 0.52);

        source.Stop();
        Frames(2);
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.time);
    }
    [Fact]
    public void Clock_of_a_shifted_song_follows_what_is_heard_after_the_shifter_delay()
    {
        var (system, source, clock) = Rig(c => new SilentAudioDevice(c));
        system.MixerPitch = 1 / 1.2f;
        source.outputAudioMixerGroup = AudioMixerGroup.Music;
        source.pitch = 1.2f;
        source.Play();
        var previous = 0.0;
        for (var frame = 0; frame < 120; frame++)
        {
            clock.WaitForNextFrame();
            system.Update(clock.Now);
            Assert.True(source.time >= previous);
            previous = source.time;
        }
        // The song has been heard for two seconds, less the frame before the device started it and the shifter's delay.
        var latency = system.MusicLatency;
        Assert.InRange(latency, 0.03, 0.07);
        Assert.InRange(source.time, (2 - 1.0 / 60 - latency) * 1.2 - 0.002, (2 - latency) * 1.2 + 0.002);
    }
}
