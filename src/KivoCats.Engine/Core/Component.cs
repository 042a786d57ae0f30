namespace KivoCats.Engine.Core;

/// <summary>Something attached to a <see cref="GameObject"/>. See <see cref="Behaviour"/> for the frame callbacks.</summary>
public abstract class Component
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to an object");

    // Kept from the object when attached: the transform is read by many components every frame.
    private Transform? ownerTransform;

    public Transform transform => ownerTransform ?? gameObject.transform;

    public string name => owner?.name ?? GetType().Name;

    public string tag => gameObject.tag;

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>False once the component or its object has been destroyed (at the end of the frame of the Destroy call).</summary>
    public bool IsAlive => owner != null && !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    /// <summary>Set when destruction was asked this frame; it stops getting callbacks at once and is removed at the end of the frame.</summary>
    internal bool DestroyRequested { get; set; }

    /// <summary>Set when the world has taken the component in (its batch of adds was committed).</summary>
    internal bool IsAttached { get; set; }

    internal GameObject? Owner => owner;

    /// <summary>This component as a behaviour, or null: a field read instead of a type test in per-contact loops.</summary>
    internal Behaviour? AsBehaviour { get; private protected set; }

    internal void Attach(GameObject go)
    {
        owner = go;
        ownerTransform = go.transform;
    }

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();

    public override string ToString() => name + " (" + GetType().Name + ")";
}
