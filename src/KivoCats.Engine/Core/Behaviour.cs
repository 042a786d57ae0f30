using KivoCats.Engine.Physics;
using KivoCats.Engine.Routines;

namespace KivoCats.Engine.Core;

/// <summary>
/// A component the loop calls every frame. Order of a behaviour's life: Awake and OnEnable when its batch of adds is
/// committed (all Awakes of the batch before any OnEnable, so siblings can find each other), Start on the first
/// frame it updates, then Update and LateUpdate each frame, OnDisable when it or its object goes inactive, OnDestroy
/// at the end of the frame in which it was destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;

    protected Behaviour() => AsBehaviour = this;

    internal bool IsStarted { get; set; }

    internal bool IsAwake { get; set; }

    internal bool InStartQueue { get; set; }

    /// <summary>
    /// Which trigger callbacks this behaviour's type overrides (bits: 1 enter, 2 stay, 4 exit), set when the world
    /// takes it in; the trigger step calls only those, so a note's other parts are not called for every contact.
    /// </summary>
    internal byte TriggerCallbacks { get; set; } = 7;

    /// <summary>True while OnEnable has run and OnDisable has not.</summary>
    internal bool IsEnabledInWorld { get; set; }

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
            {
                return;
            }
            enabledSelf = value;
            World.Current?.RefreshEnabled(this);
        }
    }

    /// <summary>
    /// True when the loop would call this behaviour's Update now (enabled, started, not being destroyed): for a
    /// component that another one steps in its own Update, as the parts of a note are stepped together.
    /// </summary>
    public bool runsUpdates => IsEnabledInWorld && IsStarted && !DestroyRequested;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => IsEnabledInWorld;

    /// <summary>
    /// For a component the game keeps once: true when another live one already holds the place, and then this
    /// one's object is destroyed. Call first in Awake, and take the place when it says false.
    /// </summary>
    protected bool StandsDownFor(Behaviour? holder)
    {
        if (holder == null || holder == this || !holder.IsAlive)
        {
            return false;
        }
        GameObject.Destroy(gameObject);
        return true;
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerStay2D(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    /// <summary>The window gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>The application was suspended (true: minimised) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a routine owned by this behaviour: it stops when the behaviour's object is deactivated or destroyed.</summary>
    public Routine StartCoroutine(System.Collections.IEnumerator routine) => World.Current!.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => World.Current?.Routines.StopAll(this);

    /// <summary>Calls a method after a delay in scaled seconds (a routine, so it stops with this behaviour).</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartCoroutine(InvokeAfter(action, delaySeconds));

    private static System.Collections.IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
