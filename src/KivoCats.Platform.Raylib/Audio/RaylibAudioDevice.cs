using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace KivoCats.Platform.Raylib.Audio;

/// <summary>
/// The sound card through a Raylib audio stream (stereo, 32-bit float). Raylib calls back on its device
/// thread whenever one of the stream's two buffers has been used up; the callback pulls the mixer straight
/// into that buffer and counts the frames handed over.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    // Raylib's stream callback carries no user pointer, so the live device is reached through a static.
    // It also keeps the device (and the mixer delegate it holds) alive for as long as the stream plays.
    private static RaylibAudioDevice? live;

    private AudioStream stream;
    private AudioRenderCallback? render;
    private long played;
    private int failures;
    private bool reported;

    private RaylibAudioDevice(AudioStream stream, int sampleRate)
    {
        this.stream = stream;
        SampleRate = sampleRate;
    }

    public bool IsReal => true;

    public int SampleRate { get; }

    public long PlayedFrames => Interlocked.Read(ref played);

    /// <summary>
    /// Frames are counted when the callback fills a buffer, before the sound card plays them: our stream's two
    /// buffers plus the sound card's own period queue (about 75 ms through PulseAudio) lie between.
    /// </summary>
    public double OutputLatency { get; init; }

    /// <summary>Opens the default sound card, or returns null (after logging why) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen(int sampleRate, int bufferFrames, double deviceQueueSeconds)
    {
        if (live != null)
        {
            Log.Warning("Audio: a device is already open");
            return null;
        }
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("Audio: no sound device could be opened; playing silently");
            return null;
        }
        RL.SetAudioStreamBufferSizeDefault(bufferFrames);
        var stream = RL.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!RL.IsAudioStreamValid(stream))
        {
            RL.CloseAudioDevice();
            Log.Warning("Audio: the sound device refused a float stereo stream; playing silently");
            return null;
        }
        var device = new RaylibAudioDevice(stream, sampleRate)
        {
            OutputLatency = 2.0 * bufferFrames / sampleRate + Math.Max(0, deviceQueueSeconds),
        };
        live = device;
        return device;
    }

    public void Start(AudioRenderCallback render)
    {
        if (this.render != null)
        {
            Log.Warning("Audio: already started");
            return;
        }
        this.render = render;
        RL.SetAudioStreamCallback(stream, &OnDeviceNeedsFrames);
        RL.PlayAudioStream(stream);
    }

    public void Update()
    {
        if (!reported && Volatile.Read(ref failures) > 0)
        {
            reported = true;
            Log.Error("Audio: the mixer threw on the device thread; those buffers were played as silence");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnDeviceNeedsFrames(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        var device = live;
        if (device?.render == null)
        {
            samples.Clear();
            return;
        }
        try
        {
            device.render(samples);
        }
        catch (Exception)
        {
            // An exception must not cross into native code; the main thread logs it.
            samples.Clear();
            Interlocked.Increment(ref device.failures);
        }
        Interlocked.Add(ref device.played, frames);
    }

    public void Dispose()
    {
        if (stream.Buffer == IntPtr.Zero)
        {
            return;
        }
        RL.StopAudioStream(stream);
        RL.UnloadAudioStream(stream);
        RL.CloseAudioDevice();
        stream = default;
        live = null;
    }
}
