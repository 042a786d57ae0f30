using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Physics;

/// <summary>
/// A trigger area that follows its transform. Overlaps with other colliders are reported each frame as enter,
/// stay and exit to every behaviour on both objects.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private static int nextId;

    protected Collider2D() => Id = ++nextId;

    internal int Id { get; }

    /// <summary>Offset from the transform's position, in local units (scaled with the transform).</summary>
    public Vector2 offset { get; set; }

    /// <summary>Only triggers exist here; the flag is kept so scene data reads naturally.</summary>
    public bool isTrigger { get; set; } = true;

    private Rect boundsValue;
    private bool sleepingFlag;

    /// <summary>World-space bounding box, recomputed by the physics step (and, while asleep, when asked).</summary>
    public Rect bounds
    {
        get
        {
            if (sleepingFlag)
            {
                UpdateBounds();
            }
            return boundsValue;
        }
        internal set => boundsValue = value;
    }

    /// <summary>The bounds as the step last worked them out (it never holds a sleeping trigger).</summary>
    internal Rect StepBounds => boundsValue;

    /// <summary>
    /// A sleeping trigger stays enabled but is left out of the trigger step: it has no contacts (those it had end
    /// with an exit, as on a disable). For a trigger that nothing can reach for a while (a note far above the
    /// field), so that the step does not work out its bounds every frame.
    /// </summary>
    public bool sleeping
    {
        get => sleepingFlag;
        set
        {
            if (sleepingFlag == value)
            {
                return;
            }
            sleepingFlag = value;
            var physics = World.Current?.Physics;
            if (value)
            {
                physics?.Remove(this);
            }
            else if (isActiveAndEnabled)
            {
                physics?.Add(this);
            }
        }
    }

    internal Vector2 WorldCenter { get; set; }

    /// <summary>Its place in the trigger step's group of its tag, or −1 while it is not in the step.</summary>
    internal int ListIndex { get; set; } = -1;

    /// <summary>The tag of the group it is in (an object's tag may change; the step moves it then).</summary>
    internal int GroupTag { get; set; }

    /// <summary>Its object's tag was set since the step last looked.</summary>
    internal bool TagChanged { get; set; }

    protected internal override void OnEnable()
    {
        if (!sleepingFlag)
        {
            World.Current?.Physics.Add(this);
        }
    }

    protected internal override void OnDisable() => World.Current?.Physics.Remove(this);

    internal abstract void UpdateBounds();

    internal abstract bool Overlaps(Collider2D other);

    public bool OverlapPoint(Vector2 point)
    {
        UpdateBounds();
        return ContainsPoint(point);
    }

    internal abstract bool ContainsPoint(Vector2 p);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    protected Vector2 ScaledOffsetCenter(out Vector3 scale)
    {
        var world = transform.TransformPoint(new Vector3(offset.X, offset.Y, 0f), out scale);
        return new Vector2(world.X, world.Y);
    }
}
