namespace KivoCats.Engine.Animation;

/// <summary>
/// One animation playing (or waiting) on a track: its clock, loop flag, speed and the mix from the entry it
/// replaced. Entries are pooled by their state: keep one only while it is on its track.
/// </summary>
public sealed class TrackEntry
{
    public AnimationClip Animation { get; internal set; } = null!;

    public int TrackIndex { get; internal set; }

    public bool Loop { get; set; }

    /// <summary>Playback speed: 1.25 plays a 0.4 s bite in 0.32 s.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds of animation played since the entry started (grows past the end for a loop).</summary>
    public float TrackTime { get; internal set; }

    /// <summary>Seconds of the state's clock since the entry started, whatever its speed.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>For a queued entry: seconds after the previous entry's start at which it takes over.</summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds over which it blends in from the entry it replaced.</summary>
    public float MixDuration { get; set; }

    public float MixTime { get; internal set; }

    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }

    internal float LastTrackTime { get; set; }

    /// <summary>Where in the animation it is now: wrapped for a loop, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (d <= 0f)
            {
                return 0f;
            }
            return Loop ? TrackTime % d : Math.Min(TrackTime, d);
        }
    }

    /// <summary>A one-shot that has played to its end (a loop never completes).</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    /// <summary>Seconds of the state's clock one pass takes at this entry's speed.</summary>
    public float PassSeconds => TimeScale > 0f ? Animation.Duration / TimeScale : float.PositiveInfinity;

    internal void Reset()
    {
        Animation = null!;
        TrackIndex = 0;
        Loop = false;
        TimeScale = 1f;
        TrackTime = 0f;
        Elapsed = 0f;
        Delay = 0f;
        MixDuration = 0f;
        MixTime = 0f;
        MixingFrom = null;
        Next = null;
        LastTrackTime = 0f;
    }
}
