using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Audio;

/// <summary>
/// Plays one clip at a time (plus overlapping one-shots). Everything public is for the main thread; the fields
/// prefixed "dev" belong to the device thread, and the "ctl" fields are the commands between them, only
/// touched under the system's lock.
/// </summary>
public sealed class AudioSource
{
    /// <summary>How fast the clock is pulled back towards the heard position.</summary>
    public const double ClockHalfLife = 0.05;

    /// <summary>Beyond this error (two frames at 60 Hz) the clock jumps to the heard position.</summary>
    public const double ClockSnapError = 2.0 / 60.0;

    private const int ReportCount = 64;

    private readonly AudioSystem system;
    private readonly object gate;

    // Main-thread state.
    private AudioClip? clipValue;
    private float volumeValue = 1;
    private float pitchValue = 1;
    private bool loopValue;
    private bool muteValue;
    private AudioMixerGroup groupValue;
    private bool playing;
    private bool paused;
    private double smoothTime;
    private double heldTime;
    private bool tracking;
    private double rawTime;
    private double heardTimeCache;
    private bool heardPlaying;

    // Commands, under the lock.
    internal AudioClip? ctlClip;
    internal float ctlVolume = 1;
    internal float ctlPitch = 1;
    internal bool ctlLoop;
    internal bool ctlMute;
    internal AudioMixerGroup ctlGroup;
    internal bool ctlPlaying;
    internal int ctlGeneration;
    internal double ctlStartFrame;
    internal int ctlOneShotStop;

    // Device-thread state.
    internal AudioClip? devClip;
    internal double devPosition;
    internal int devGeneration = -1;
    internal bool devPlaying;
    internal bool devEnded;
    internal float devGain;
    internal float devTargetGain;
    internal double devStep;
    internal bool devLoop;
    internal AudioMixerGroup devGroup;
    internal int devOneShotStop;
    internal double devPitchRate;
    internal double devBlockStart;
    internal bool devBlockPlaying;
    internal int devBlockPlayed;

    // Reports, written by the device thread under the lock.
    internal readonly VoiceReport[] reports = new VoiceReport[ReportCount];
    internal long reportCount;

    internal AudioSource(AudioSystem system)
    {
        this.system = system;
        gate = system.Gate;
    }

    public AudioSystem audioSystem => system;

    /// <summary>The clip to play. Changing it stops the source and puts the position at 0.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            lock (gate)
            {
                clipValue = value;
                ctlClip = value;
                StopLocked();
            }
        }
    }

    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            lock (gate)
            {
                ctlVolume = volumeValue;
            }
        }
    }

    /// <summary>Playback rate: 1.2 plays 20 % faster and higher, like a tape. 0 holds the sound still.</summary>
    public float pitch
    {
        get => pitchValue;
        set
        {
            pitchValue = Math.Clamp(float.IsNaN(value) ? 1 : value, 0, 16);
            lock (gate)
            {
                ctlPitch = pitchValue;
            }
        }
    }

    public bool loop
    {
        get => loopValue;
        set
        {
            loopValue = value;
            lock (gate)
            {
                ctlLoop = value;
            }
        }
    }

    /// <summary>Silences the source while it keeps playing (the clock runs on).</summary>
    public bool mute
    {
        get => muteValue;
        set
        {
            muteValue = value;
            lock (gate)
            {
                ctlMute = value;
            }
        }
    }

    public AudioMixerGroup outputAudioMixerGroup
    {
        get => groupValue;
        set
        {
            groupValue = value;
            lock (gate)
            {
                ctlGroup = value;
            }
        }
    }

    /// <summary>True from Play or UnPause until Pause, Stop or the end of a clip that does not loop.</summary>
    public bool isPlaying => playing;

    /// <summary>
    /// The song clock, in clip seconds. Read on the main thread it is smooth and monotonic during play, and the
    /// same for every reader within a frame. Setting it seeks.
    /// </summary>
    public double time
    {
        get => smoothTime;
        set
        {
            if (clipValue == null)
            {
                Log.Warning("AudioSource: cannot set the time without a clip");
                return;
            }
            var target = Math.Clamp(double.IsNaN(value) ? 0 : value, 0, clipValue.lengthSeconds);
            lock (gate)
            {
                ctlStartFrame = target * clipValue.frequency;
                ctlGeneration++;
            }
            Hold(target);
        }
    }

    /// <summary>The heard position as the device last reported it, in coarse steps, for clock reports.</summary>
    public double devicePosition => rawTime;

    /// <summary>Plays from <see cref="time"/>; when already playing, starts again from the beginning.</summary>
    public void Play()
    {
        if (clipValue == null)
        {
            Log.Warning("AudioSource: Play without a clip");
            return;
        }
        var from = playing ? 0 : Math.Min(smoothTime, clipValue.lengthSeconds);
        lock (gate)
        {
            ctlStartFrame = from * clipValue.frequency;
            ctlGeneration++;
            ctlPlaying = true;
        }
        playing = true;
        paused = false;
        Hold(from);
    }

    public void Pause()
    {
        if (!playing)
        {
            return;
        }
        lock (gate)
        {
            ctlPlaying = false;
        }
        playing = false;
        paused = true;
    }

    public void UnPause()
    {
        if (!paused || clipValue == null)
        {
            return;
        }
        lock (gate)
        {
            ctlPlaying = true;
        }
        playing = true;
        paused = false;
        tracking = false;
    }

    /// <summary>Stops the clip and its one-shots; the position goes back to 0.</summary>
    public void Stop()
    {
        lock (gate)
        {
            StopLocked();
        }
    }

    /// <summary>Plays a clip over whatever the source plays, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1)
    {
        if (oneShot == null)
        {
            Log.Warning("AudioSource: PlayOneShot without a clip");
            return;
        }
        system.QueueOneShot(this, oneShot, Math.Clamp(volumeScale, 0, 4));
    }

    /// <summary>Removes the source from the mixer; it falls silent at once.</summary>
    public void Destroy() => system.RemoveSource(this);

    private void StopLocked()
    {
        ctlPlaying = false;
        ctlGeneration++;
        ctlStartFrame = 0;
        ctlOneShotStop++;
        playing = false;
        paused = false;
        Hold(0);
    }

    private void Hold(double value)
    {
        heldTime = value;
        smoothTime = value;
        tracking = false;
    }

    /// <summary>
    /// Once per frame on the main thread: the heard position is looked up at the (refined) frame the device is
    /// playing, and the smooth clock is moved towards it.
    /// </summary>
    internal void UpdateClock(double dt, double heardFrame, long reportedFrame)
    {
        VoiceReport heard, coarse;
        int generation;
        lock (gate)
        {
            heard = FindReport(heardFrame, out var heardOffset);
            coarse = FindReport(reportedFrame, out var coarseOffset);
            generation = ctlGeneration;
            if (heard.Generation == generation && heard.Ended && heardOffset >= heard.PlayedFrames && playing)
            {
                // The clip ran out and the listener has heard its end.
                ctlPlaying = false;
                ctlGeneration++;
                ctlStartFrame = 0;
                playing = false;
                paused = false;
                generation = ctlGeneration;
            }
            rawTime = coarse.Generation == generation ? Position(coarse, coarseOffset) : heldTime;
            heardTimeCache = heard.Generation == generation ? Position(heard, heardOffset) : double.NaN;
            heardPlaying = heard.Generation == generation && heard.Playing && heardOffset < heard.PlayedFrames;
        }
        var heardTime = heardTimeCache;
        if (double.IsNaN(heardTime))
        {
            // The device has not yet played our latest start or seek: hold the value that was set.
            smoothTime = heldTime;
            tracking = false;
            return;
        }
        if (!playing || !heardPlaying)
        {
            // Paused, stopped, or not heard to start yet: show where the device is.
            smoothTime = heardTime;
            tracking = false;
            return;
        }
        if (!tracking)
        {
            smoothTime = heardTime;
            tracking = true;
            return;
        }
        var predicted = smoothTime + dt * pitchValue;
        var error = heardTime - predicted;
        var length = clipValue?.lengthSeconds ?? 0;
        if (loopValue && length > 0 && Math.Abs(error) > length / 2)
        {
            // The heard position wrapped round a looping clip: the clock follows the wrap.
            smoothTime = heardTime;
            return;
        }
        if (Math.Abs(error) > ClockSnapError)
        {
            smoothTime = heardTime;
            return;
        }
        var pulled = predicted + error * (1 - Math.Pow(0.5, dt / ClockHalfLife));
        smoothTime = Math.Max(smoothTime, pulled);
    }

    private VoiceReport FindReport(double frame, out double offset)
    {
        var count = reportCount;
        if (count == 0)
        {
            offset = 0;
            return new VoiceReport { Generation = int.MinValue };
        }
        var oldest = Math.Max(0, count - ReportCount);
        for (var i = count - 1; i >= oldest; i--)
        {
            ref var r = ref reports[i % ReportCount];
            if (r.MixStart <= frame)
            {
                offset = frame - r.MixStart;
                return r;
            }
        }
        // The frame being heard is older than anything mixed for this source (a music delay that has not yet
        // passed, or a source created since): nothing of it is heard yet, so it stands at its first position.
        offset = 0;
        var first = reports[oldest % ReportCount];
        first.Playing = false;
        first.PlayedFrames = 0;
        first.Ended = false;
        return first;
    }

    private static double Position(in VoiceReport r, double offset)
    {
        if (r.ClipFrames <= 0 || r.ClipRate <= 0)
        {
            return 0;
        }
        var frames = r.StartPosition + Math.Min(offset, r.PlayedFrames) * r.Step;
        if (r.Loop)
        {
            frames %= r.ClipFrames;
        }
        return Math.Min(frames, r.ClipFrames) / r.ClipRate;
    }
}
