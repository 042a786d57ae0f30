using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Animation;

/// <summary>
/// A controller's state machine running on one track of a skeleton's animation state. The game sets parameters
/// (triggers, bools, ints, floats); each update takes the first transition whose conditions hold (any-state ones
/// first), consumes the triggers it tested and cross-fades the track into the new state's animation. Events keyed
/// in the animations it plays go to the receivers registered under their names. Nothing is allocated per update.
/// Call <see cref="Update"/> once a frame before the animation state moves on. A new animator leaves its track
/// alone until it first updates (or is told to play or rebind), so one made for later takes nothing over.
/// </summary>
public sealed class Animator
{
    private readonly AnimatorControllerData data;
    private readonly AnimationState animation;
    private readonly float[] values;
    private readonly Dictionary<string, Action?> receivers = new();
    private int current;
    private TrackEntry? entry;
    private float stateSeconds;
    private float speed = 1f;
    private bool entered;

    public Animator(AnimatorControllerData data, AnimationState animation)
    {
        this.data = data;
        this.animation = animation;
        values = new float[data.Parameters.Length];
        animation.Event += OnAnimationEvent;
        ResetParameters();
        current = data.DefaultState;
    }

    public AnimatorControllerData Data => data;

    /// <summary>An animation one of its states plays, by name; null when no state plays it.</summary>
    public AnimationClip? FindClip(string name)
    {
        foreach (var s in data.States)
        {
            if (Array.IndexOf(s.Animations, name) >= 0)
            {
                return animation.Data.FindAnimation(name);
            }
        }
        return null;
    }

    /// <summary>Off: no transitions are taken and no events forwarded; the track keeps what it plays.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>Playback speed of every state, on top of the state's own speed.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            speed = value;
            if (Entry is { } e)
            {
                e.TimeScale = data.States[current].Speed * speed;
            }
        }
    }

    public string CurrentStateName => data.States[current].Name;

    public bool IsInState(string name) => data.States[current].Name == name;

    /// <summary>Passes of the current state's animation played since it was entered (1.5 = one and a half).</summary>
    public float NormalizedTime
    {
        get
        {
            if (Entry is { } e && e.Animation.Duration > 0f)
            {
                return e.TrackTime / e.Animation.Duration;
            }
            return stateSeconds;
        }
    }

    /// <summary>The cross-fade into the current state is still running.</summary>
    public bool IsInTransition => Entry is { MixingFrom: not null } e && e.MixTime < e.MixDuration;

    /// <summary>The entry on the track, while it is still the one this animator put there.</summary>
    private TrackEntry? Entry => entry != null && animation.GetCurrent(data.Track) == entry ? entry : null;

    // ---- parameters ----------------------------------------------------------------------------------------

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;

    /// <summary>Whether a trigger is set and waiting for a transition that uses it.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    private void Set(string name, AnimatorParameterType type, float value)
    {
        var i = data.FindParameter(name);
        if (i < 0 || data.Parameters[i].Type != type)
        {
            Log.Warning("Animator " + data.Name + " has no " + type.ToString().ToLowerInvariant() + " parameter " + name);
            return;
        }
        values[i] = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        var i = data.FindParameter(name);
        return i >= 0 && data.Parameters[i].Type == type ? values[i] : 0f;
    }

    // ---- states --------------------------------------------------------------------------------------------

    /// <summary>Goes to the named state at once, from the start of its animation; false for a state it lacks.</summary>
    public bool Play(string state) => CrossFade(state, 0f);

    /// <summary>Goes to the named state, fading the track over the given seconds.</summary>
    public bool CrossFade(string state, float seconds)
    {
        var i = data.FindState(state);
        if (i < 0)
        {
            Log.Warning("Animator " + data.Name + " has no state " + state);
            return false;
        }
        Enter(i, seconds);
        return true;
    }

    /// <summary>Parameters back to their defaults and the machine back to its first state.</summary>
    public void Rebind()
    {
        ResetParameters();
        Enter(data.DefaultState, 0f);
    }

    private void ResetParameters()
    {
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = data.Parameters[i].Default;
        }
    }

    public void AddEventReceiver(string eventName, Action receiver)
    {
        receivers.TryGetValue(eventName, out var existing);
        receivers[eventName] = existing + receiver;
    }

    public void RemoveEventReceiver(string eventName, Action receiver)
    {
        if (receivers.TryGetValue(eventName, out var existing))
        {
            receivers[eventName] = existing - receiver;
        }
    }

    /// <summary>Takes at most one transition, then counts the state's time on by dt seconds.</summary>
    public void Update(float dt)
    {
        if (!enabled)
        {
            return;
        }
        if (!entered)
        {
            Enter(current, 0f);
        }
        if (!TryTake(data.AnyState, anyState: true))
        {
            TryTake(data.States[current].Transitions, anyState: false);
        }
        stateSeconds += dt * speed * data.States[current].Speed;
    }

    private bool TryTake(AnimatorTransition[] transitions, bool anyState)
    {
        for (var i = 0; i < transitions.Length; i++)
        {
            var t = transitions[i];
            if (anyState && t.To == current && !t.ToSelf)
            {
                continue;
            }
            if (t.ExitTime is { } exit && NormalizedTime < exit)
            {
                continue;
            }
            if (!Holds(t.Conditions))
            {
                continue;
            }
            for (var c = 0; c < t.Conditions.Length; c++)
            {
                var p = t.Conditions[c].Parameter;
                if (data.Parameters[p].Type == AnimatorParameterType.Trigger)
                {
                    values[p] = 0f;
                }
            }
            Enter(t.To, t.Duration);
            return true;
        }
        return false;
    }

    private bool Holds(AnimatorCondition[] conditions)
    {
        for (var i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            var v = values[c.Parameter];
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private void Enter(int state, float fade)
    {
        entered = true;
        current = state;
        stateSeconds = 0f;
        var s = data.States[state];
        if (s.Animations.Length == 0)
        {
            animation.ClearTrack(data.Track);
            entry = null;
            return;
        }
        var variant = s.VariantParameter >= 0 ? Math.Clamp((int)values[s.VariantParameter], 0, s.Animations.Length - 1) : 0;
        entry = animation.SetAnimation(data.Track, s.Animations[variant], s.Loop);
        if (entry != null)
        {
            entry.TimeScale = s.Speed * speed;
            entry.MixDuration = entry.MixingFrom != null ? fade : 0f;
        }
    }

    private void OnAnimationEvent(TrackEntry from, AnimationEvent e)
    {
        if (!enabled || from.TrackIndex != data.Track || !receivers.TryGetValue(e.Name, out var receiver))
        {
            return;
        }
        receiver?.Invoke();
    }
}
