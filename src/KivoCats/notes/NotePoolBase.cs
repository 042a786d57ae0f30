using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Notes;

/// <summary>
/// What the three note pools share: a store of template copies, parked far outside the field while they wait
/// (active, but out of play), emptied when the game goes home.
/// </summary>
public abstract class NotePoolBase : Behaviour
{
    public const int StoreMaximum = 10000;

    /// <summary>Makes one copy of the template (scene data).</summary>
    public Func<GameObject>? template;

    public string objName = "";

    public ObjectPool<GameObject>? pool;

    public static Vector3 ReleasePosition { get; } = new(9999f, 9999f, 9999f);

    protected abstract bool Debugging { get; }

    protected abstract LogLevel Level { get; }

    protected override void Awake()
    {
        // The store hands out its most recently returned object first and refuses one given back twice.
        pool = new ObjectPool<GameObject>(Create, OnTake, OnRelease, OnDrop, StoreMaximum);
    }

    protected override void OnEnable() => StatesManager.OnGameStateChanged += OnGameStateChanged;

    protected override void OnDisable() => StatesManager.OnGameStateChanged -= OnGameStateChanged;

    public void Release(GameObject instance) => pool?.Release(instance);

    public int CountInactive => pool?.CountInactive ?? 0;

    public int CountAll => pool?.CountAll ?? 0;

    protected void Trace(string what)
    {
        if (Debugging && NoteLog.Shows(Level))
        {
            GameSystem.Log("{0}{1}", objName, what, Level);
        }
    }

    /// <summary>A random whole-number offset from −5 to 4 on X and Y keeps parked objects apart.</summary>
    protected static Vector3 ParkingSpot() => ReleasePosition + new Vector3(Random.Shared.Next(-5, 5), Random.Shared.Next(-5, 5), 0f);

    private GameObject Create()
    {
        var go = template?.Invoke() ?? throw new InvalidOperationException(objName + " pool has no template");
        go.transform.position = ParkingSpot();
        go.transform.rotation = 0f;
        Attach(go);
        // Every object made may come back at once (the end of a song): the pool's list of children grows now.
        transform.EnsureChildCapacity(CountAll + 1);
        Trace(" Created");
        return go;
    }

    private void OnRelease(GameObject go)
    {
        go.transform.position = ParkingSpot();
        go.transform.SetParent(transform);
        Returned(go);
        Trace(" Released");
    }

    private static void OnDrop(GameObject go) => GameObject.Destroy(go);

    /// <summary>Gives the object's component a reference to the store, so that it can return itself.</summary>
    protected abstract void Attach(GameObject go);

    protected abstract void OnTake(GameObject go);

    protected abstract void Returned(GameObject go);

    private void OnGameStateChanged(GameState state)
    {
        if (state == GameState.Home)
        {
            // Objects on the field are not touched; they come back to the store later.
            pool?.Clear();
        }
    }
}
