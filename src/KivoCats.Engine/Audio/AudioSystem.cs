using KivoCats.Engine.Logging;
using KivoCats.Engine.Platform;

namespace KivoCats.Engine.Audio;

/// <summary>
/// The engine's mixer, one per engine. The main thread creates sources and gives commands; the device pulls
/// mixed stereo blocks on its own thread through <see cref="Render"/>. The two meet only under a lock held for
/// the few microseconds it takes to copy commands in and position reports out; mixing itself runs outside it,
/// and nothing is allocated on the device thread.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Longest block mixed in one go; longer device buffers are mixed in several blocks.</summary>
    public const int MaxBlockFrames = 4096;

    private const int OneShotSlots = 32;
    private const int EstimateEntries = 256;
    private const double EstimateWindow = 2.0;

    internal readonly object Gate = new();

    private readonly List<AudioSource> sources = new();
    private readonly float[] music = new float[MaxBlockFrames * 2];
    private readonly float[] shifted = new float[MaxBlockFrames * 2];
    private readonly OneShotVoice[] oneShots = new OneShotVoice[OneShotSlots];
    private readonly PendingOneShot[] pending = new PendingOneShot[OneShotSlots];
    private readonly PitchShifter shifter = new();

    // Main-thread state.
    private IAudioDevice? device;
    private float mixerPitch = 1;
    private float masterVolume = 1;
    private float musicVolume = 1;
    private float effectsVolume = 1;
    private double lastNow = double.NaN;
    private readonly double[] estimateTimes = new double[EstimateEntries];
    private readonly double[] estimateOffsets = new double[EstimateEntries];
    // The offsets of the entries now in the window, kept sorted as entries come and go (one in, a few out, a
    // frame), so the order statistic is read off instead of sorting the window every frame.
    private readonly double[] recentOffsets = new double[EstimateEntries];
    private int recent;
    private int oldest;
    private int estimateCount;
    private long lastPlayed;
    private long largestStep;
    private double heardFrame;

    // Under the lock.
    private AudioSource[] published = Array.Empty<AudioSource>();
    private int pendingCount;
    private float ctlMixerPitch = 1;
    private float ctlMasterVolume = 1;
    private float ctlMusicVolume = 1;
    private float ctlEffectsVolume = 1;
    private int publishedLatency;

    // Device thread.
    private long mixedFrames;
    private int starvedBlocks;
    // Set once at start: a device that nobody hears (headless runs) waits for a streamed clip's next block, so
    // that what plays never depends on the machine's speed; a sound card must not wait, and plays silence.
    private bool waitForStreams;
    private bool shifting;

    public AudioSystem()
    {
        for (var i = 0; i < OneShotSlots; i++)
        {
            oneShots[i] = new OneShotVoice();
        }
    }

    /// <summary>The device being fed; null before <see cref="Start"/>.</summary>
    public IAudioDevice? Device => device;

    public int SampleRate { get; private set; } = 44100;

    /// <summary>
    /// Pitch of the music group, without changing its tempo: 1 ÷ 1.2 puts a song played at pitch 1.2 back in
    /// its key. Exactly 1 bypasses the shifter (no latency). Kept within the shifter's range, 1/3 to 2.
    /// </summary>
    public float MixerPitch
    {
        get => mixerPitch;
        set
        {
            var clamped = Math.Clamp(float.IsNaN(value) ? 1 : value, PitchShifter.MinRatio, PitchShifter.MaxRatio);
            if (clamped != value)
            {
                Log.Warning("Mixer pitch " + value + " is out of range, using " + clamped);
            }
            mixerPitch = clamped;
            lock (Gate)
            {
                ctlMixerPitch = clamped;
            }
        }
    }

    /// <summary>Gain of the music group (songs, previews), on top of the master volume.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => SetGain(ref musicVolume, ref ctlMusicVolume, value);
    }

    /// <summary>Gain of everything outside the music group (effects, menu sounds), on top of the master volume.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => SetGain(ref effectsVolume, ref ctlEffectsVolume, value);
    }

    public float MasterVolume
    {
        get => masterVolume;
        set => SetGain(ref masterVolume, ref ctlMasterVolume, value);
    }

    /// <summary>
    /// Seconds between a frame being counted in <see cref="IAudioDevice.PlayedFrames"/> and it being heard: the
    /// device's own <see cref="IAudioDevice.OutputLatency"/>, so the song clock follows the sound, not the mixer.
    /// </summary>
    public double OutputLatency => device?.OutputLatency ?? 0;

    /// <summary>Seconds the music group lags behind the other sounds (the pitch shifter's delay).</summary>
    public double MusicLatency
    {
        get
        {
            lock (Gate)
            {
                return (double)publishedLatency / SampleRate;
            }
        }
    }

    /// <summary>
    /// Blocks in which a playing streamed clip had no decoded frames and sounded silent (a far jump, or a decoder
    /// that fell behind). A jump makes one or two; more during steady play means the decoder is starved of CPU.
    /// </summary>
    public int StarvedBlocks => Volatile.Read(ref starvedBlocks);

    /// <summary>Starts the device pulling from this mixer. Only once.</summary>
    public bool Start(IAudioDevice audioDevice)
    {
        if (device != null)
        {
            Log.Error("AudioSystem: already started on a device");
            return false;
        }
        device = audioDevice;
        SampleRate = audioDevice.SampleRate > 0 ? audioDevice.SampleRate : 44100;
        waitForStreams = !audioDevice.IsReal;
        Log.Info("Audio started at " + SampleRate + " Hz" + (audioDevice.IsReal ? "" : " (silent)"));
        audioDevice.Start(Render);
        return true;
    }

    /// <summary>A source in the music group (songs, previews, menu music).</summary>
    public AudioSource CreateMusicSource()
    {
        var source = CreateSource();
        source.outputAudioMixerGroup = AudioMixerGroup.Music;
        return source;
    }

    // A gain from 0 to 1 (NaN counts as 1), kept for the game and handed to the mixing thread.
    private void SetGain(ref float kept, ref float forMixer, float value)
    {
        kept = Math.Clamp(float.IsNaN(value) ? 1 : value, 0, 1);
        lock (Gate)
        {
            forMixer = kept;
        }
    }

    public AudioSource CreateSource()
    {
        var source = new AudioSource(this);
        lock (Gate)
        {
            sources.Add(source);
            published = sources.ToArray();
        }
        return source;
    }

    internal void RemoveSource(AudioSource source)
    {
        lock (Gate)
        {
            if (sources.Remove(source))
            {
                published = sources.ToArray();
            }
        }
    }

    internal void QueueOneShot(AudioSource owner, AudioClip clip, float scale)
    {
        if (clip.isStreamed)
        {
            // A stream has one play head, its source's; an effect is a short clip, decoded whole.
            Log.Warning("AudioSource: " + clip.name + " is streamed and cannot play as a one-shot");
            return;
        }
        bool queued;
        lock (Gate)
        {
            queued = pendingCount < OneShotSlots;
            if (queued)
            {
                pending[pendingCount++] = new PendingOneShot { Owner = owner, Clip = clip, Scale = scale };
            }
        }
        if (!queued)
        {
            Log.Warning("AudioSource: too many one-shots in one frame, " + clip.name + " dropped");
        }
    }

    /// <summary>
    /// Once per frame on the main thread, with the frame's time: lets the device catch up (the silent device
    /// mixes here) and moves every source's clock to this frame's value.
    /// </summary>
    public void Update(double now)
    {
        var dev = device;
        var dt = double.IsNaN(lastNow) ? 0 : Math.Max(0, now - lastNow);
        lastNow = now;
        if (dev == null)
        {
            return;
        }
        dev.Update();
        var played = dev.PlayedFrames;
        int latency;
        lock (Gate)
        {
            latency = publishedLatency;
        }
        var queued = (long)Math.Round(Math.Max(0, OutputLatency) * SampleRate);
        heardFrame = EstimateHeardFrame(now, played) - queued;
        played -= queued;
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var delay = s.outputAudioMixerGroup == AudioMixerGroup.Music ? latency : 0;
            s.UpdateClock(dt, heardFrame - delay, played - delay);
        }
    }

    /// <summary>
    /// The device reports its position in whole buffers, so a report is always at or behind the truth by up to a
    /// buffer: over the last two seconds, (report − rate × now) is the true offset less how long ago the last step
    /// was. One of the largest of those offsets sits close to the truth; not the very largest, which one burst (a
    /// device catching up hands over two buffers at once) would throw off for the whole window. Adding
    /// rate × now back gives a position that moves smoothly between steps. It is kept between the report and the
    /// report plus the largest step seen, so a stalled device stalls it too. (Not capped at what was mixed: a device
    /// that counts frames as it takes them has mixed no further than it reports, and the cap would pin the clock to
    /// the coarse report every frame.)
    /// </summary>
    private double EstimateHeardFrame(double now, long played)
    {
        if (played < lastPlayed)
        {
            estimateCount = 0;
            oldest = 0;
            recent = 0;
            largestStep = 0;
        }
        largestStep = Math.Max(largestStep, played - lastPlayed);
        lastPlayed = played;
        // Entries leave in the order they came: older than the window, or pushed out by a full ring.
        while (estimateCount > 0 && (estimateCount == EstimateEntries || estimateTimes[oldest] < now - EstimateWindow))
        {
            RemoveSorted(estimateOffsets[oldest]);
            oldest = (oldest + 1) % EstimateEntries;
            estimateCount--;
        }
        var slot = (oldest + estimateCount) % EstimateEntries;
        var offset = played - SampleRate * now;
        estimateTimes[slot] = now;
        estimateOffsets[slot] = offset;
        estimateCount++;
        InsertSorted(offset);
        // The k-th largest, k a thirty-second of the window (4 of two seconds at 60 fps): a few bursts cannot move
        // it, and it lies only k/n of a step below the largest.
        var estimate = SampleRate * now + recentOffsets[recent - Math.Max(1, recent / 32)];
        return Math.Clamp(estimate, played, played + largestStep);
    }

    private void InsertSorted(double value)
    {
        var at = Array.BinarySearch(recentOffsets, 0, recent, value);
        at = at < 0 ? ~at : at;
        Array.Copy(recentOffsets, at, recentOffsets, at + 1, recent - at);
        recentOffsets[at] = value;
        recent++;
    }

    private void RemoveSorted(double value)
    {
        var at = Array.BinarySearch(recentOffsets, 0, recent, value);
        if (at < 0)
        {
            return;
        }
        Array.Copy(recentOffsets, at + 1, recentOffsets, at, recent - at - 1);
        recent--;
    }

    /// <summary>The device's pull: fills interleaved stereo. Runs on the device thread.</summary>
    internal void Render(Span<float> interleavedStereo)
    {
        var frames = interleavedStereo.Length / 2;
        var done = 0;
        while (done < frames)
        {
            var n = Math.Min(MaxBlockFrames, frames - done);
            RenderBlock(interleavedStereo.Slice(done * 2, n * 2), n);
            done += n;
        }
    }

    private void RenderBlock(Span<float> output, int frames)
    {
        AudioSource[] list;
        float pitchWanted, master, musicGain, effectsGain;
        lock (Gate)
        {
            list = published;
            for (var i = 0; i < list.Length; i++)
            {
                SyncSource(list[i]);
            }
            for (var i = 0; i < pendingCount; i++)
            {
                StartOneShot(pending[i]);
                pending[i] = default;
            }
            pendingCount = 0;
            pitchWanted = ctlMixerPitch;
            master = ctlMasterVolume;
            musicGain = ctlMusicVolume;
            effectsGain = ctlEffectsVolume;
        }

        if (pitchWanted != shifter.Ratio || (pitchWanted != 1) != shifting)
        {
            shifting = pitchWanted != 1;
            shifter.SetRatio(pitchWanted);
        }

        output.Clear();
        var musicBlock = music.AsSpan(0, frames * 2);
        musicBlock.Clear();
        for (var i = 0; i < list.Length; i++)
        {
            var s = list[i];
            var target = s.devGroup == AudioMixerGroup.Music ? musicBlock : output;
            var gain = s.devTargetGain * master * (s.devGroup == AudioMixerGroup.Music ? musicGain : effectsGain);
            s.devBlockStart = s.devPosition;
            s.devBlockPlaying = s.devPlaying;
            s.devBlockPlayed = 0;
            var starved = false;
            if (s.devPlaying && s.devClip != null)
            {
                var stream = s.devClip.Stream;
                var played = stream == null
                    ? Mixer.MixClip(s.devClip, ref s.devPosition, s.devStep, s.devLoop, s.devGain, gain, target, frames)
                    : Mixer.MixStream(stream, ref s.devPosition, s.devStep, s.devLoop, s.devGain, gain, target, frames, waitForStreams, out starved);
                s.devBlockPlayed = played;
                if (starved)
                {
                    Volatile.Write(ref starvedBlocks, starvedBlocks + 1);
                }
                if (played < frames && !starved)
                {
                    s.devEnded = true;
                    s.devPlaying = false;
                    s.devPosition = s.devClip.samples;
                }
            }
            // A starved stream is silent for the block; it comes back in from silence, without a click.
            s.devGain = s.devPlaying && !starved ? gain : 0;
        }
        for (var i = 0; i < OneShotSlots; i++)
        {
            var v = oneShots[i];
            if (!v.Active)
            {
                continue;
            }
            var owner = v.Owner!;
            var clip = v.Clip!;
            if (v.StopGeneration != owner.devOneShotStop)
            {
                Release(v);
                continue;
            }
            var gain = owner.devTargetGain * master * v.Scale * (owner.devGroup == AudioMixerGroup.Music ? musicGain : effectsGain);
            var step = owner.devPitchRate * clip.frequency / SampleRate;
            var target = owner.devGroup == AudioMixerGroup.Music ? musicBlock : output;
            if (Mixer.MixClip(clip, ref v.Position, step, false, gain, gain, target, frames) < frames)
            {
                Release(v);
            }
        }

        if (shifting)
        {
            var shiftedBlock = shifted.AsSpan(0, frames * 2);
            shifter.Process(musicBlock, shiftedBlock);
            Mixer.Add(shiftedBlock, output);
        }
        else
        {
            Mixer.Add(musicBlock, output);
        }
        Mixer.Clip(output);

        lock (Gate)
        {
            for (var i = 0; i < list.Length; i++)
            {
                var s = list[i];
                ref var r = ref s.reports[s.reportCount % s.reports.Length];
                r.MixStart = mixedFrames;
                r.Frames = frames;
                r.PlayedFrames = s.devBlockPlaying ? s.devBlockPlayed : 0;
                r.StartPosition = s.devBlockStart;
                r.Step = s.devStep;
                r.Generation = s.devGeneration;
                r.Playing = s.devBlockPlaying;
                r.Ended = s.devEnded;
                r.Loop = s.devLoop;
                r.ClipFrames = s.devClip?.samples ?? 0;
                r.ClipRate = s.devClip?.frequency ?? 0;
                s.reportCount++;
            }
            mixedFrames += frames;
            publishedLatency = shifting ? shifter.LatencyFrames : 0;
        }
    }

    private void SyncSource(AudioSource s)
    {
        if (s.devGeneration != s.ctlGeneration)
        {
            s.devGeneration = s.ctlGeneration;
            s.devClip = s.ctlClip;
            s.devPosition = s.ctlStartFrame;
            s.devEnded = false;
        }
        s.devPlaying = s.ctlPlaying && !s.devEnded && s.devClip != null;
        s.devTargetGain = s.ctlMute ? 0 : s.ctlVolume;
        s.devPitchRate = s.ctlPitch;
        s.devStep = s.devClip == null ? 0 : (double)s.ctlPitch * s.devClip.frequency / SampleRate;
        s.devLoop = s.ctlLoop;
        s.devGroup = s.ctlGroup;
        s.devOneShotStop = s.ctlOneShotStop;
    }

    private void StartOneShot(in PendingOneShot p)
    {
        for (var i = 0; i < OneShotSlots; i++)
        {
            var v = oneShots[i];
            if (v.Active)
            {
                continue;
            }
            v.Owner = p.Owner;
            v.Clip = p.Clip;
            v.Scale = p.Scale;
            v.Position = 0;
            v.StopGeneration = p.Owner.ctlOneShotStop;
            v.Active = true;
            return;
        }
        // Every slot is sounding: the new effect is dropped rather than cutting one off mid-way.
    }

    private static void Release(OneShotVoice v)
    {
        v.Active = false;
        v.Owner = null;
        v.Clip = null;
    }
}
