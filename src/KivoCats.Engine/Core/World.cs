/*
 * Drives components through their callbacks with flags kept on the components themselves:
 * attached, awake, enabled, started, destroy requested, destroyed. A queued component passes
 * through CommitAdds, which registers behaviours in the lists the frame loops walk, and
 * RefreshEnabled, which is the one place that turns them on and puts them in line for RunStarts.
 * RunUpdates and RunLateUpdates skip a behaviour until it has been started, so adds must be
 * committed and starts run before a new behaviour gets its first update. Destroy requests only set
 * flags and fill queues; ProcessDestroys empties the queues and is where the lists shrink, so it
 * belongs after the frame loops and not inside them.
 */
using System.Reflection;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Routines;
using KivoCats.Engine.Tweening;

namespace KivoCats.Engine.Core;

/// <summary>
/// Every object and component of the running game, and the rules of their lives: adds are buffered and committed
/// together (all Awakes of a batch before any OnEnable), destroys are deferred to the end of the frame, and each
/// callback runs inside a guard so one failing component cannot stop the frame.
/// </summary>
internal sealed class World
{
    /// <summary>
    /// Static, so the reflection in Register is paid once per type even when several worlds follow
    /// each other.
    /// </summary>
    private static readonly Dictionary<Type, (bool update, bool late, byte triggers)> OverrideCache = new();

    private readonly List<Component> pendingAdds = new();
    private readonly List<Component> addBatch = new();
    private readonly List<Behaviour> updateList = new();
    private readonly List<Behaviour> lateUpdateList = new();
    private readonly List<Behaviour> allBehaviours = new();
    private readonly List<Behaviour> startQueue = new();
    /// <summary>
    /// Batch lists such as this one are kept as fields so that their storage is reused from frame
    /// to frame. Callbacks fill the queues while the batch copies are walked.
    /// </summary>
    private readonly List<Behaviour> startBatch = new();
    private readonly List<GameObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private readonly List<GameObject> destroyObjectBatch = new();
    private readonly List<Component> destroyComponentBatch = new();
    private readonly List<(GameObject obj, double at)> delayedDestroys = new();
    /// <summary>
    /// Set when a component is destroyed, so that ProcessDestroys scans the four behaviour lists
    /// only after there was something to remove.
    /// </summary>
    private bool anyDestroyed;

    public World()
    {
        // The registry receives this world while Routines, Tweens and Physics are still null, so
        // its constructor must not reach for them.
        Scenes = new SceneRegistry(this);
        Routines = new RoutineRunner();
        Tweens = new TweenManager();
        Physics = new Physics.PhysicsWorld();
    }

    public Physics.PhysicsWorld Physics { get; }

    public Rendering.RenderSystem Render { get; } = new();

    public static World? Current { get; internal set; }

    public SceneRegistry Scenes { get; }

    public RoutineRunner Routines { get; }

    public TweenManager Tweens { get; }

    /// <summary>
    /// A live view, not a snapshot: it includes disabled behaviours, and destroyed ones until
    /// ProcessDestroys has swept the list.
    /// </summary>
    public IReadOnlyList<Behaviour> Behaviours => allBehaviours;

    // ---- adds ------------------------------------------------------------------------------------------------

    public void QueueAdd(Component c) => pendingAdds.Add(c);

    /// <summary>Takes in every component added since the last commit: Awake for the batch, then OnEnable for the batch.</summary>
    public void CommitAdds()
    {
        var guard = 0;
        // An Awake or OnEnable may add more components, which land in pendingAdds and form the
        // next batch. The limit of 1000 rounds stops a component that keeps adding others from
        // hanging the frame; what is left then waits for the next call.
        while (pendingAdds.Count > 0 && guard++ < 1000)
        {
            addBatch.Clear();
            addBatch.AddRange(pendingAdds);
            pendingAdds.Clear();
            foreach (var c in addBatch)
            {
                // Destroyed between being queued and being committed: it is never attached, so the
                // second pass skips it too and it gets no callbacks.
                if (c.IsDestroyed || c.DestroyRequested)
                {
                    continue;
                }
                c.IsAttached = true;
                if (c is Behaviour b)
                {
                    Register(b);
                    // On an inactive object Awake is put off; RefreshEnabled runs it when the
                    // object first becomes active with the behaviour enabled. Here the enabled
                    // flag is not asked, so a disabled behaviour on an active object still awakes.
                    if (b.gameObject.activeInHierarchy)
                    {
                        RunAwake(b);
                    }
                }
            }
            foreach (var c in addBatch)
            {
                if (c is Behaviour b && c.IsAttached)
                {
                    RefreshEnabled(b);
                }
            }
        }
        addBatch.Clear();
    }

    private void Register(Behaviour b)
    {
        var type = b.GetType();
        if (!OverrideCache.TryGetValue(type, out var o))
        {
            // One bit per trigger callback: 1 enter, 2 stay, 4 exit. A type overriding enter and
            // exit but not stay gets 1 + 4 = 5.
            var triggers = (byte)((OverridesTrigger(type, nameof(Behaviour.OnTriggerEnter2D)) ? 1 : 0)
                | (OverridesTrigger(type, nameof(Behaviour.OnTriggerStay2D)) ? 2 : 0)
                | (OverridesTrigger(type, nameof(Behaviour.OnTriggerExit2D)) ? 4 : 0));
            o = (Overrides(type, nameof(Behaviour.Update)), Overrides(type, nameof(Behaviour.LateUpdate)), triggers);
            OverrideCache[type] = o;
        }
        b.TriggerCallbacks = o.triggers;
        // Told only after TriggerCallbacks is stored, so that the owner finds the new value if it
        // reads it now.
        b.Owner?.TriggerListenersChanged();
        allBehaviours.Add(b);
        if (o.update)
        {
            updateList.Add(b);
        }
        if (o.late)
        {
            lateUpdateList.Add(b);
        }
    }

    private static bool Overrides(Type type, string method)
    {
        // Looks the method up on the concrete type: if nothing between it and Behaviour overrides
        // the method, the declaring type is Behaviour itself and the type stays out of the
        // per-frame list. The empty parameter list picks the overload without arguments.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    private static bool OverridesTrigger(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(Physics.Collider2D)]);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    private static void RunAwake(Behaviour b)
    {
        if (b.IsAwake)
        {
            return;
        }
        // Set before the call, so that an Awake which throws, or which leads back here, is not run
        // a second time.
        b.IsAwake = true;
        Guard(b, static x => x.Awake(), "Awake");
    }

    /// <summary>Brings a behaviour's OnEnable/OnDisable in line with its enabled flag and its object's activity.</summary>
    public void RefreshEnabled(Behaviour b)
    {
        // Before the commit nothing happens here; CommitAdds calls again once the component is
        // attached and applies whatever state holds by then.
        if (!b.IsAttached || b.IsDestroyed)
        {
            return;
        }
        var should = b.enabled && !b.DestroyRequested && b.gameObject.activeInHierarchy;
        if (should && !b.IsAwake)
        {
            RunAwake(b);
            // Awake may have disabled the behaviour, deactivated its object or requested its
            // destruction, so the answer is worked out afresh.
            should = b.enabled && !b.DestroyRequested && b.gameObject.activeInHierarchy;
        }
        if (should == b.IsEnabledInWorld)
        {
            return;
        }
        // Stored before the callback: if OnEnable switches the behaviour off again, the nested
        // call sees it as enabled and runs the matching OnDisable.
        b.IsEnabledInWorld = should;
        if (should)
        {
            // InStartQueue keeps a behaviour that is switched off and on again before its first
            // frame from being queued twice.
            if (!b.IsStarted && !b.InStartQueue)
            {
                b.InStartQueue = true;
                startQueue.Add(b);
            }
            Guard(b, static x => x.OnEnable(), "OnEnable");
        }
        else
        {
            Guard(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    public void OnObjectActiveChanged(GameObject go, bool active)
    {
        var comps = go.ComponentList;
        // Walked by index with the count read each time, as a callback may change the component
        // list, which would break a foreach.
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b)
            {
                RefreshEnabled(b);
                if (!active)
                {
                    // Routines end when the object is deactivated, even for a behaviour that was
                    // already disabled. Clearing only the enabled flag leaves them to run, as
                    // RefreshEnabled does not stop them.
                    Routines.StopAll(b);
                }
            }
        }
    }

    // ---- frame phases ----------------------------------------------------------------------------------------

    public void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }
        startBatch.Clear();
        startBatch.AddRange(startQueue);
        // Emptied before any Start runs, so a behaviour enabled by one of these Starts waits for
        // the next call.
        startQueue.Clear();
        foreach (var b in startBatch)
        {
            // Cleared even when the behaviour is skipped below; otherwise RefreshEnabled would not
            // queue it again when it is next enabled.
            b.InStartQueue = false;
            if (b.IsStarted || b.IsDestroyed)
            {
                continue;
            }
            if (!b.IsEnabledInWorld || b.DestroyRequested)
            {
                // Disabled before its first frame: it starts when it is next enabled.
                continue;
            }
            // Set before the call, so a Start that throws still counts as done and the behaviour
            // gets its updates.
            b.IsStarted = true;
            Guard(b, static x => x.Start(), "Start");
        }
        startBatch.Clear();
    }

    public void RunUpdates()
    {
        // The count is fixed up front: behaviours registered during the loop are appended past it
        // and wait for the next frame. This needs the list not to shrink meanwhile, so destroys
        // only raise flags, which are checked below.
        var n = updateList.Count;
        for (var i = 0; i < n; i++)
        {
            var b = updateList[i];
            if (b.IsEnabledInWorld && b.IsStarted && !b.DestroyRequested)
            {
                // Called straight, not through Guard's delegate: this runs for every behaviour every frame, and
                // a delegate to a static lambda goes through a shuffle stub on each call.
                try
                {
                    b.Update();
                }
                catch (Exception e)
                {
                    Log.Error("Update of " + b + " failed: " + e);
                }
            }
        }
    }

    public void RunLateUpdates()
    {
        var n = lateUpdateList.Count;
        for (var i = 0; i < n; i++)
        {
            var b = lateUpdateList[i];
            if (b.IsEnabledInWorld && b.IsStarted && !b.DestroyRequested)
            {
                try
                {
                    b.LateUpdate();
                }
                catch (Exception e)
                {
                    Log.Error("LateUpdate of " + b + " failed: " + e);
                }
            }
        }
    }

    /// <summary>Focus, pause and quit notifications go to every enabled behaviour.</summary>
    public void Broadcast(Action<Behaviour> call, string what)
    {
        var n = allBehaviours.Count;
        for (var i = 0; i < n; i++)
        {
            var b = allBehaviours[i];
            if (b.IsEnabledInWorld && !b.DestroyRequested)
            {
                Guard(b, call, what);
            }
        }
    }

    /// <summary>
    /// Callers set their state flags before coming here, so after a logged failure the behaviour
    /// goes on as if the callback had finished.
    /// </summary>
    internal static void Guard(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Error(what + " of " + b + " failed: " + e);
        }
    }

    // ---- destroys --------------------------------------------------------------------------------------------

    public void RequestDestroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed || go.DestroyRequested)
        {
            return;
        }
        MarkRequested(go);
        // Only the top object is queued, as DestroyObjectNow walks down to its children. If a
        // child was queued earlier in the frame, whichever comes second finds it destroyed and
        // returns.
        destroyObjects.Add(go);
    }

    /// <summary>
    /// Marks the whole subtree at once, so its behaviours get no further updates this frame
    /// although their OnDisable and OnDestroy come later.
    /// </summary>
    private static void MarkRequested(GameObject go)
    {
        go.DestroyRequested = true;
        foreach (var c in go.Components)
        {
            c.DestroyRequested = true;
        }
        for (var i = 0; i < go.transform.childCount; i++)
        {
            MarkRequested(go.transform.GetChild(i).gameObject);
        }
    }

    public void RequestDestroy(Component? c)
    {
        if (c == null || c.IsDestroyed || c.DestroyRequested)
        {
            return;
        }
        c.DestroyRequested = true;
        destroyComponents.Add(c);
    }

    public void RequestDestroyLater(GameObject? go, float delay)
    {
        if (go == null)
        {
            return;
        }
        if (delay <= 0f)
        {
            RequestDestroy(go);
            return;
        }
        // Stored as an absolute time: at time 10 a delay of 2 gives 12, and the first
        // ProcessDestroys at 12 or later takes it. If the object is destroyed sooner,
        // RequestDestroy ignores the late entry.
        delayedDestroys.Add((go, Time.Time.time + delay));
    }

    /// <summary>End of frame: everything destroyed this frame gets OnDisable and OnDestroy, then leaves the world.</summary>
    public void ProcessDestroys()
    {
        // Backwards, so that removing an entry does not shift those still to be looked at.
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].at <= Time.Time.time)
            {
                var go = delayedDestroys[i].obj;
                delayedDestroys.RemoveAt(i);
                RequestDestroy(go);
            }
        }
        var guard = 0;
        // OnDisable and OnDestroy may request further destroys, which are handled in another round
        // of the same call. After 100 rounds the rest stays queued for the next call.
        while ((destroyObjects.Count > 0 || destroyComponents.Count > 0) && guard++ < 100)
        {
            destroyComponentBatch.Clear();
            destroyComponentBatch.AddRange(destroyComponents);
            destroyComponents.Clear();
            foreach (var c in destroyComponentBatch)
            {
                DestroyComponentNow(c);
                c.gameObject.RemoveDestroyedComponents();
            }
            destroyObjectBatch.Clear();
            destroyObjectBatch.AddRange(destroyObjects);
            destroyObjects.Clear();
            foreach (var go in destroyObjectBatch)
            {
                DestroyObjectNow(go);
            }
        }
        destroyObjectBatch.Clear();
        destroyComponentBatch.Clear();
        if (anyDestroyed)
        {
            anyDestroyed = false;
            // One sweep per list after all the callbacks, instead of a search for every destroyed
            // behaviour.
            updateList.RemoveAll(static b => b.IsDestroyed);
            lateUpdateList.RemoveAll(static b => b.IsDestroyed);
            allBehaviours.RemoveAll(static b => b.IsDestroyed);
            startQueue.RemoveAll(static b => b.IsDestroyed);
        }
    }

    private void DestroyObjectNow(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        go.DestroyRequested = true;
        // Children first, as they were built on top of their parent.
        for (var i = go.transform.childCount - 1; i >= 0; i--)
        {
            DestroyObjectNow(go.transform.GetChild(i).gameObject);
        }
        foreach (var c in go.Components)
        {
            DestroyComponentNow(c);
        }
        // Set after the component callbacks, so during OnDisable and OnDestroy the object is
        // marked as requested but not yet as destroyed.
        go.IsDestroyed = true;
        var parent = go.transform.parent;
        if (parent != null)
        {
            // With false the local values are kept as they are, which spares the conversion to
            // world values for an object that is going away.
            go.transform.SetParent(null, false);
        }
        go.scene.RemoveRoot(go);
        Tweens.KillLinked(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        c.DestroyRequested = true;
        if (c is Behaviour b)
        {
            if (b.IsEnabledInWorld)
            {
                b.IsEnabledInWorld = false;
                Guard(b, static x => x.OnDisable(), "OnDisable");
            }
            // After OnDisable, so that routines started there are stopped as well, and before
            // OnDestroy.
            Routines.StopAll(b);
            // A behaviour that never awoke, because its object was never active, gets no OnDestroy
            // either.
            if (b.IsAwake)
            {
                Guard(b, static x => x.OnDestroy(), "OnDestroy");
            }
        }
        c.IsDestroyed = true;
        anyDestroyed = true;
    }

    /// <summary>
    /// The loop that ran this world is gone: every behaviour in it, and its object, counts as destroyed from now
    /// on, without callbacks, as nothing runs its frames any more. A singleton still held in a static then no
    /// longer answers as alive, and the next world's own instance takes its place instead of standing down.
    /// </summary>
    internal void Abandon()
    {
        // Components not yet committed are missing from allBehaviours, so they are marked from the
        // queue.
        foreach (var c in pendingAdds)
        {
            MarkAbandoned(c);
        }
        foreach (var b in allBehaviours)
        {
            MarkAbandoned(b);
        }
    }

    private static void MarkAbandoned(Component c)
    {
        c.IsDestroyed = true;
        if (c.Owner is { } go)
        {
            go.IsDestroyed = true;
        }
    }

    /// <summary>Destroys a whole scene at once (a scene load), persistent objects excepted.</summary>
    public void DestroySceneNow(Scene scene)
    {
        // A copy, because DestroyObjectNow takes each object out of the scene's roots.
        var roots = scene.RootObjects.ToArray();
        // All roots are marked before the first is destroyed, so a callback in one sees the others
        // as going too, and a destroy request for them is ignored instead of queued.
        foreach (var go in roots)
        {
            MarkRequested(go);
        }
        foreach (var go in roots)
        {
            DestroyObjectNow(go);
        }
        scene.ClearRoots();
        Tweens.KillSceneTweens();
        // Takes the destroyed behaviours out of the lists now, and carries out destroys that the
        // callbacks requested or that were already waiting.
        ProcessDestroys();
    }

    // ---- finds -----------------------------------------------------------------------------------------------

    public GameObject? Find(Func<GameObject, bool> match)
    {
        // The persistent objects are searched only when the active scene has no match.
        return FindIn(Scenes.ActiveScene, match) ?? FindIn(Scenes.Persistent, match);
    }

    private static GameObject? FindIn(Scene s, Func<GameObject, bool> match)
    {
        foreach (var root in s.RootObjects)
        {
            var found = FindRec(root, match);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static GameObject? FindRec(GameObject go, Func<GameObject, bool> match)
    {
        // An inactive or doomed object hides its whole subtree from the search. Otherwise a parent
        // is tested before its children, and the first match in that order wins.
        if (go.DestroyRequested || !go.activeInHierarchy)
        {
            return null;
        }
        if (match(go))
        {
            return go;
        }
        for (var i = 0; i < go.transform.childCount; i++)
        {
            var f = FindRec(go.transform.GetChild(i).gameObject, match);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    public T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var s in new[] { Scenes.ActiveScene, Scenes.Persistent })
        {
            foreach (var root in s.RootObjects)
            {
                // Only the root's flag is tested here; how a marked child below a living root is
                // treated is up to GetComponentInChildren.
                if (root.DestroyRequested)
                {
                    continue;
                }
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null)
                {
                    return c;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Results from both scenes are gathered in the caller's list, which is not cleared here.
    /// </summary>
    public void FindComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (var s in new[] { Scenes.ActiveScene, Scenes.Persistent })
        {
            foreach (var root in s.RootObjects)
            {
                if (!root.DestroyRequested)
                {
                    root.GetComponentsInChildren(into, includeInactive);
                }
            }
        }
    }
}
