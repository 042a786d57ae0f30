namespace KivoCats.Engine.Core;

/// <summary>A named, tagged object of a scene, with a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelfFlag = true;
    /// <summary>
    /// Cached result of this object's own flag and its parent's cached flag; RefreshHierarchyActive
    /// must run after either changes, or lookups go by a stale state.
    /// </summary>
    private bool activeInHierarchyFlag = true;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform(this);
        var world = World.Current ?? throw new InvalidOperationException("No world: create objects inside a running game loop");
        scene = world.Scenes.ActiveScene;
        // While a scene builder runs, the active scene is already the new one, so objects it
        // creates land there.
        scene.AddRoot(this);
    }

    public string name { get; set; }

    private string tagName = "Untagged";

    public string tag
    {
        get => tagName;
        set
        {
            tagName = value;
            TagId = TagIds.Of(value);
            // The trigger step keeps colliders by tag; it looks at a collider's object only when told of a change.
            foreach (var c in components)
            {
                if (c is Physics.Collider2D collider)
                {
                    collider.TagChanged = true;
                }
            }
        }
    }

    /// <summary>The tag's number (see <see cref="TagIds"/>).</summary>
    internal int TagId { get; private set; } = TagIds.Of("Untagged");

    public Transform transform { get; }

    public Scene scene { get; internal set; }

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy => activeInHierarchyFlag;

    /// <summary>False once destroyed (at the end of the frame of the Destroy call).</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; set; }

    internal bool DestroyRequested { get; set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>The list itself, for the engine's per-frame loops (no interface calls per element).</summary>
    internal List<Component> ComponentList => components;

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Attaches an already made component. Its Awake and OnEnable run when the world commits its batch of adds.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed || DestroyRequested)
        {
            throw new InvalidOperationException("Cannot add a component to destroyed object " + name);
        }
        component.Attach(this);
        components.Add(component);
        triggerListenersStale = true;
        World.Current?.QueueAdd(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            // A component whose destruction is merely requested is still returned; it drops out
            // once IsDestroyed is set.
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends matches in the order they were added and does not clear the list, which lets
    /// GetComponentsInChildren gather a whole subtree into one.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, since its descendants are
        // inactive as well.
        if (!includeInactive && !activeInHierarchyFlag)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        // Depth first: the first child's entire subtree is searched before the second child, so a
        // grandchild there wins over a match on the second child.
        for (var i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag)
        {
            return;
        }
        GetComponents(into);
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).gameObject.GetComponentsInChildren(into, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and climbs to the root, regardless of active state.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value)
        {
            return;
        }
        // Under an inactive parent this changes just the own flag; the object becomes active in
        // the hierarchy when the parent does.
        activeSelfFlag = value;
        RefreshHierarchyActive();
    }

    internal void OnParentChanged()
    {
        var parent = transform.parent;
        if (parent == null)
        {
            // The object keeps its current scene when it loses its parent; the check prevents a
            // second entry in the root list.
            if (!scene.Contains(this))
            {
                scene.AddRoot(this);
            }
        }
        else
        {
            scene.RemoveRoot(this);
            // Descendants hold their own scene reference, so the whole subtree has to follow the
            // new parent.
            SetSceneRecursive(parent.gameObject.scene);
        }
        RefreshHierarchyActive();
    }

    internal void SetSceneRecursive(Scene s)
    {
        scene = s;
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).gameObject.SetSceneRecursive(s);
        }
    }

    private void RefreshHierarchyActive()
    {
        var parent = transform.parent;
        var now = activeSelfFlag && (parent == null || parent.gameObject.activeInHierarchyFlag);
        // Descendants depend on this object's cached flag, so an unchanged value ends the walk.
        // Example: parent turned off, child with own flag true goes from true to false and is
        // reported; a child with own flag false was already false and stops here.
        if (now == activeInHierarchyFlag)
        {
            return;
        }
        // Must be stored before the recursion, because each child reads it as its parent's state.
        activeInHierarchyFlag = now;
        World.Current?.OnObjectActiveChanged(this, now);
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).gameObject.RefreshHierarchyActive();
        }
    }

    internal void RemoveDestroyedComponents()
    {
        components.RemoveAll(c => c.IsDestroyed);
        triggerListenersStale = true;
    }

    private byte triggerListeners;
    private bool triggerListenersStale = true;

    /// <summary>
    /// Which trigger callbacks some behaviour of this object takes (bits as <see cref="Behaviour.TriggerCallbacks"/>):
    /// a contact that stays between two objects where nobody listens for it is not delivered at all.
    /// </summary>
    internal byte TriggerListeners
    {
        get
        {
            if (triggerListenersStale)
            {
                byte mask = 0;
                foreach (var c in components)
                {
                    if (c is Behaviour b)
                    {
                        mask |= b.TriggerCallbacks;
                    }
                }
                triggerListeners = mask;
                triggerListenersStale = false;
            }
            return triggerListeners;
        }
    }

    /// <summary>A behaviour of this object learnt which trigger callbacks its type takes.</summary>
    internal void TriggerListenersChanged() => triggerListenersStale = true;

    // ---- Unity-style statics -------------------------------------------------------------------------------

    /// <summary>Destroys an object (and its children) at the end of this frame.</summary>
    public static void Destroy(GameObject? obj) => World.Current?.RequestDestroy(obj);

    /// <summary>Destroys an object after a delay in scaled seconds.</summary>
    public static void Destroy(GameObject? obj, float delaySeconds) => World.Current?.RequestDestroyLater(obj, delaySeconds);

    /// <summary>Destroys one component at the end of this frame.</summary>
    public static void Destroy(Component? component) => World.Current?.RequestDestroy(component);

    /// <summary>Moves a root object into the persistent scene, which survives scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => World.Current?.Scenes.MakePersistent(obj);

    public static GameObject? Find(string name) => World.Current?.Find(o => o.name == name);

    public static GameObject? FindWithTag(string tag) => World.Current?.Find(o => o.tag == tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current?.FindComponent<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        World.Current?.FindComponents(list, includeInactive);
        return list;
    }

    public override string ToString() => name;
}
