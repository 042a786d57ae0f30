using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Animation;

/// <summary>
/// Plays animations of one skeleton on numbered tracks: track 0 under track 1 and so on. Setting an animation
/// cross-fades from what the track played; queued animations follow after a delay. Entries are pooled, so
/// playing a bite for every note makes no garbage once the pool is warm.
/// </summary>
public sealed class AnimationState
{
    private readonly SkeletonData data;
    private readonly Stack<TrackEntry> pool = new();
    private readonly Dictionary<(string, string), float> mixes = new();
    private TrackEntry?[] tracks = new TrackEntry?[2];

    public AnimationState(SkeletonData data, int pooledEntries = 8)
    {
        this.data = data;
        // A track holds at most its entry, the one it fades from and one queued: eight serve two tracks, made
        // now rather than at the first busy moment of a song.
        for (var i = 0; i < pooledEntries; i++)
        {
            pool.Push(new TrackEntry());
        }
    }

    /// <summary>The skeleton whose animations it plays.</summary>
    public SkeletonData Data => data;

    /// <summary>Seconds of cross-fade between two animations that have no mix of their own.</summary>
    public float DefaultMix { get; set; } = 0.1f;

    /// <summary>Raised when playback passes an event key.</summary>
    public event Action<TrackEntry, AnimationEvent>? Event;

    /// <summary>Raised when a one-shot reaches its end, and at the end of every pass of a loop.</summary>
    public event Action<TrackEntry>? Complete;

    public void SetMix(string from, string to, float seconds) => mixes[(from, to)] = seconds;

    public TrackEntry? GetCurrent(int track) => track < tracks.Length ? tracks[track] : null;

    /// <summary>Plays the animation on the track now, fading from what played there; queued entries are dropped.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        var clip = Clip(name);
        if (clip == null)
        {
            return null;
        }
        Grow(track);
        var current = tracks[track];
        var entry = Obtain(clip, track, loop);
        if (current != null)
        {
            ReleaseChain(current.Next);
            current.Next = null;
            Replace(track, current, entry);
        }
        else
        {
            tracks[track] = entry;
        }
        return entry;
    }

    /// <summary>
    /// Queues the animation after the last one of the track: it starts <paramref name="delay"/> seconds after
    /// that one started, or when it ends (one pass) for a delay of 0 or less. On an empty track it plays now.
    /// </summary>
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay)
    {
        Grow(track);
        var last = tracks[track];
        if (last == null)
        {
            return SetAnimation(track, name, loop);
        }
        var clip = Clip(name);
        if (clip == null)
        {
            return null;
        }
        while (last.Next != null)
        {
            last = last.Next;
        }
        var entry = Obtain(clip, track, loop);
        entry.Delay = delay > 0f ? delay : last.PassSeconds;
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops the track at once; its bones go back to what the lower tracks or the setup pose say.</summary>
    public void ClearTrack(int track)
    {
        if (track >= tracks.Length || tracks[track] is not { } entry)
        {
            return;
        }
        tracks[track] = null;
        ReleaseChain(entry);
    }

    public void ClearTracks()
    {
        for (var i = 0; i < tracks.Length; i++)
        {
            ClearTrack(i);
        }
    }

    /// <summary>Moves every track's clock on by dt seconds, raising events and starting queued entries.</summary>
    public void Update(float dt)
    {
        for (var t = 0; t < tracks.Length; t++)
        {
            var entry = tracks[t];
            if (entry == null)
            {
                continue;
            }
            Advance(entry, dt);
            if (entry.MixingFrom is { } from)
            {
                entry.MixTime += dt;
                if (entry.MixTime >= entry.MixDuration)
                {
                    entry.MixingFrom = null;
                    ReleaseChain(from);
                }
                else
                {
                    from.TrackTime += dt * from.TimeScale;
                }
            }
            // The queued entry takes over when its delay has passed, carrying the time beyond it.
            if (entry.Next is { } next && entry.Elapsed >= next.Delay)
            {
                var over = entry.Elapsed - next.Delay;
                entry.Next = null;
                Replace(t, entry, next);
                next.Elapsed = over;
                next.TrackTime = over * next.TimeScale;
                next.LastTrackTime = 0f;
            }
        }
    }

    /// <summary>Poses the skeleton: the setup pose, then each track from 0 up, cross-faded through its mix.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        for (var t = 0; t < tracks.Length; t++)
        {
            var entry = tracks[t];
            if (entry == null)
            {
                continue;
            }
            // The old entry fades out over what lies below as the new one fades in, so a property only the old
            // one keyed drifts back to the setup pose instead of jumping at the end of the mix.
            var alpha = 1f;
            if (entry.MixingFrom is { } from && entry.MixDuration > 0f)
            {
                alpha = Math.Clamp(entry.MixTime / entry.MixDuration, 0f, 1f);
                from.Animation.Apply(skeleton, from.AnimationTime, 1f - alpha);
            }
            entry.Animation.Apply(skeleton, entry.AnimationTime, alpha);
        }
        skeleton.UpdateWorldTransform();
    }

    private void Advance(TrackEntry entry, float dt)
    {
        var last = entry.TrackTime;
        entry.Elapsed += dt;
        entry.TrackTime += dt * entry.TimeScale;
        entry.LastTrackTime = last;
        var clip = entry.Animation;
        var d = clip.Duration;
        if (d <= 0f)
        {
            return;
        }
        if (entry.Loop)
        {
            var passBefore = MathF.Floor(last / d);
            var passNow = MathF.Floor(entry.TrackTime / d);
            var from = last - passBefore * d;
            if (passNow > passBefore)
            {
                RaiseEvents(entry, from, d, includeStart: last == 0f);
                Complete?.Invoke(entry);
                RaiseEvents(entry, 0f, entry.TrackTime - passNow * d, includeStart: true);
            }
            else
            {
                RaiseEvents(entry, from, entry.TrackTime - passNow * d, includeStart: last == 0f);
            }
        }
        else if (last < d)
        {
            RaiseEvents(entry, last, Math.Min(entry.TrackTime, d), includeStart: last == 0f);
            if (entry.TrackTime >= d)
            {
                Complete?.Invoke(entry);
            }
        }
    }

    // Events in (from, to], or [from, to] when the pass has just begun, so a key at 0 fires too.
    private void RaiseEvents(TrackEntry entry, float from, float to, bool includeStart)
    {
        var events = entry.Animation.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var t = events[i].Time;
            if ((t > from || (includeStart && t >= from)) && t <= to)
            {
                Event?.Invoke(entry, events[i]);
            }
        }
    }

    private void Replace(int track, TrackEntry current, TrackEntry entry)
    {
        // Only one level of fading: what the old entry was still fading from stops now.
        if (current.MixingFrom is { } older)
        {
            current.MixingFrom = null;
            ReleaseChain(older);
        }
        entry.MixingFrom = current;
        entry.MixDuration = Mix(current.Animation.Name, entry.Animation.Name);
        entry.MixTime = 0f;
        tracks[track] = entry;
    }

    private float Mix(string from, string to) => mixes.TryGetValue((from, to), out var m) ? m : DefaultMix;

    private AnimationClip? Clip(string name)
    {
        var clip = data.FindAnimation(name);
        if (clip == null)
        {
            Log.Warning("No animation named " + name);
        }
        return clip;
    }

    private TrackEntry Obtain(AnimationClip clip, int track, bool loop)
    {
        var e = pool.Count > 0 ? pool.Pop() : new TrackEntry();
        e.Animation = clip;
        e.TrackIndex = track;
        e.Loop = loop;
        return e;
    }

    private void ReleaseChain(TrackEntry? entry)
    {
        while (entry != null)
        {
            var next = entry.Next;
            if (entry.MixingFrom is { } from)
            {
                ReleaseChain(from);
            }
            entry.Reset();
            pool.Push(entry);
            entry = next;
        }
    }

    private void Grow(int track)
    {
        if (track >= tracks.Length)
        {
            Array.Resize(ref tracks, track + 1);
        }
    }
}
