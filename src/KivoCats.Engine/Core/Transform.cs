using System.Numerics;

namespace KivoCats.Engine.Core;

/// <summary>
/// Position, rotation (degrees about Z, counter-clockwise) and scale relative to the parent. World values are
/// cached and recomputed only when this transform or one of its parents changed.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPos;
    private float localRot;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;

    // World cache: version of the parent we were computed against, and our own version.
    private int version = 1;
    /// <summary>
    /// Starts at 0 while version starts at 1, so the first Refresh computes.
    /// </summary>
    private int cachedAt;
    /// <summary>
    /// Holds the largest stamp on the whole chain, this transform's own included, not just the
    /// direct parent's version.
    /// </summary>
    private int cachedParentVersion;
    private Vector3 worldPos;
    private float worldRot;
    private Vector3 worldScale = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public Transform? parent => parentTransform;

    public int childCount => children.Count;

    /// <summary>Room for this many children, so that parenting them here later makes no garbage (a pool's parked objects).</summary>
    public void EnsureChildCapacity(int count) => children.EnsureCapacity(count);

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition
    {
        get => localPos;
        set
        {
            localPos = value;
            Touch();
        }
    }

    public float localRotation
    {
        get => localRot;
        set
        {
            localRot = value;
            Touch();
        }
    }

    public Vector3 localScale
    {
        get => localScl;
        set
        {
            localScl = value;
            Touch();
        }
    }

    public Vector3 position
    {
        get
        {
            Refresh();
            return worldPos;
        }
        // A world position is stored as a local one by undoing the parent's transform. Where the
        // parent's world scale is 0 on an axis, that local coordinate becomes 0.
        set => localPosition = parentTransform == null ? value : parentTransform.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees.</summary>
    public float rotation
    {
        get
        {
            Refresh();
            return worldRot;
        }
        // Only the difference to the parent is stored: with the parent at 90, setting 120 stores
        // 30. Angles are not wrapped to a range.
        set => localRotation = parentTransform == null ? value : value - parentTransform.rotation;
    }

    /// <summary>World scale (rotation ignored, as for sprites in 2D).</summary>
    public Vector3 lossyScale
    {
        get
        {
            Refresh();
            return worldScale;
        }
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform)
        {
            return;
        }
        // Walks up from the new parent before anything is changed, so a refused call leaves the
        // tree as it was. A loop in the chain would make ChainVersion run forever.
        for (var p = newParent; p != null; p = p.parentTransform)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become a child of its own child");
            }
        }
        // World values must be read while the old parent is still linked; after the switch they
        // would be computed against the new one.
        var oldWorld = position;
        var oldRot = rotation;
        var oldScale = lossyScale;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            if (newParent == null)
            {
                localPos = oldWorld;
                localRot = oldRot;
                localScl = oldScale;
            }
            else
            {
                localPos = newParent.InverseTransformPoint(oldWorld);
                localRot = oldRot - newParent.rotation;
                var ps = newParent.lossyScale;
                localScl = new Vector3(Div(oldScale.X, ps.X), Div(oldScale.Y, ps.Y), Div(oldScale.Z, ps.Z));
            }
        }
        // Needed even when the local values stay the same, as the new chain gives other world
        // values. Descendants notice through their own ChainVersion. The owner is told last, when
        // links and stamps are already up to date.
        Touch();
        gameObject.OnParentChanged();
    }

    /// <summary>
    /// Scales, rotates, then moves. With world position (10, 0), scale 2 and rotation 90, local (1,
    /// 0) becomes (2, 0), then (0, 2), then (10, 2).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        var scaled = new Vector3(local.X * worldScale.X, local.Y * worldScale.Y, local.Z * worldScale.Z);
        return worldPos + Rotate(scaled, worldRot);
    }

    /// <summary>
    /// A point given in local units, in world units, with the world scale it was taken at: what a collider needs
    /// each step, with one look at the cache instead of two.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal Vector3 TransformPoint(Vector3 local, out Vector3 scale)
    {
        Refresh();
        scale = worldScale;
        var scaled = new Vector3(local.X * worldScale.X, local.Y * worldScale.Y, local.Z * worldScale.Z);
        return worldPos + Rotate(scaled, worldRot);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: (10, 2) less (10, 0) is (0, 2), turned by -90 is (2,
    /// 0), divided by 2 is (1, 0).
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var d = Rotate(world - worldPos, -worldRot);
        return new Vector3(Div(d.X, worldScale.X), Div(d.Y, worldScale.Y), Div(d.Z, worldScale.Z));
    }

    /// <summary>
    /// Moves along the parent's axes; this transform's own rotation does not turn the delta.
    /// </summary>
    public void Translate(Vector3 delta) => localPosition = localPos + delta;

    /// <summary>
    /// Looks at direct children only and returns the first with that name.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in children)
        {
            if (c.gameObject.name == childName)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Starts at this transform, so it is true for the transform itself as well as for its
    /// ancestors.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parentTransform)
        {
            if (p == other)
            {
                return true;
            }
        }
        return false;
    }

    // Every change stamps the transform with a new, larger number, so the largest stamp along the parent chain
    // grows whenever any link of the chain changed: one comparison tells whether the cached world values hold.
    private static int lastStamp = 1;

    // The last stamp at which this transform's world values were known to hold. While no transform anywhere has
    // changed since (the stamp is still the last one given out), they still hold, and a read is one comparison:
    // between one frame's drawing and the next frame's trigger step nothing moves, and the step reads every
    // collider's transform.
    private int validAt;

    private void Touch() => version = ++lastStamp;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        if (validAt != lastStamp)
        {
            RefreshFromChain();
        }
    }

    // The parent first: once its cache holds, the largest stamp of its chain is the one it was computed against,
    // so this transform's chain is that or its own, without walking up to the root for every child of a busy
    // parent (a field of notes under the collection that moved).
    private void RefreshFromChain()
    {
        validAt = lastStamp;
        var p = parentTransform;
        var chain = version;
        if (p != null)
        {
            p.Refresh();
            if (p.cachedParentVersion > chain)
            {
                chain = p.cachedParentVersion;
            }
        }
        if (cachedAt == version && cachedParentVersion == chain)
        {
            return;
        }
        if (p == null)
        {
            worldPos = localPos;
            worldRot = localRot;
            worldScale = localScl;
        }
        else
        {
            worldScale = new Vector3(p.worldScale.X * localScl.X, p.worldScale.Y * localScl.Y, p.worldScale.Z * localScl.Z);
            worldRot = p.worldRot + localRot;
            var scaled = new Vector3(localPos.X * p.worldScale.X, localPos.Y * p.worldScale.Y, localPos.Z * p.worldScale.Z);
            worldPos = p.worldPos + Rotate(scaled, p.worldRot);
        }
        cachedAt = version;
        cachedParentVersion = chain;
    }

    private static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0f)
        {
            return v;
        }
        var r = degrees * (MathF.PI / 180f);
        var c = MathF.Cos(r);
        var s = MathF.Sin(r);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    /// <summary>
    /// Gives 0 for a zero divisor, so a flattened axis does not put infinity or NaN into local
    /// values.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
