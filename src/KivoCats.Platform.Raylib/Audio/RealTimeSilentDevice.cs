using System.Diagnostics;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;

namespace KivoCats.Platform.Raylib.Audio;

/// <summary>
/// Stands in for a sound card that could not be opened: a thread pulls the mixer at real-time pace and
/// throws the samples away, so songs still advance and the song clock still runs.
/// </summary>
internal sealed class RealTimeSilentDevice : IAudioDevice, IDisposable
{
    private readonly int bufferFrames;
    private readonly ManualResetEventSlim stop = new(false);
    private Thread? thread;
    private AudioRenderCallback? render;
    private long played;

    public RealTimeSilentDevice(int sampleRate, int bufferFrames)
    {
        SampleRate = sampleRate;
        this.bufferFrames = bufferFrames;
    }

    public bool IsReal => false;

    public int SampleRate { get; }

    public long PlayedFrames => Interlocked.Read(ref played);

    public void Start(AudioRenderCallback render)
    {
        if (thread != null)
        {
            Log.Warning("Silent audio: already started");
            return;
        }
        this.render = render;
        thread = new Thread(Pump) { IsBackground = true, Name = "KivoCats silent audio" };
        thread.Start();
    }

    public void Update()
    {
    }

    private void Pump()
    {
        var buffer = new float[bufferFrames * 2];
        var started = Stopwatch.GetTimestamp();
        long handed = 0;
        var failed = false;
        // Wake about four times per buffer so the reports step at the same size a sound card's would.
        var nap = TimeSpan.FromSeconds(bufferFrames / (double)SampleRate / 4);
        while (!stop.IsSet)
        {
            var due = (long)(Stopwatch.GetElapsedTime(started).TotalSeconds * SampleRate);
            while (handed + bufferFrames <= due && !stop.IsSet)
            {
                try
                {
                    render!(buffer);
                }
                catch (Exception e) when (!failed)
                {
                    failed = true;
                    Log.Error("Silent audio: the mixer threw: " + e);
                }
                catch (Exception)
                {
                    // Already logged once; keep the clock running.
                }
                handed += bufferFrames;
                Interlocked.Exchange(ref played, handed);
            }
            stop.Wait(nap);
        }
    }

    public void Dispose()
    {
        stop.Set();
        thread?.Join();
        thread = null;
        stop.Dispose();
    }
}
