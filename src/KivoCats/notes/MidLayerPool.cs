/*
 * Lends out column pieces, placed in the world and parented under the transform the caller passes.
 * Each piece also holds a reference to this pool, which lets its own TryRelease bring it back
 * here.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Notes;

/// <summary>Pool of the middle layers that long notes stack into columns.</summary>
public sealed class MidLayerPool : NotePoolBase
{
    public static bool isDebug;

    public static LogLevel level = LogLevel.Verbose;

    public MidLayerPool() => objName = "Mid Layer";

    protected override bool Debugging => isDebug;

    protected override LogLevel Level => level;

    public GameObject Get(Vector3 worldPosition, Transform parent)
    {
        var go = pool!.Take();
        go.transform.position = worldPosition;
        go.transform.SetParent(parent);
        if (!go.activeSelf)
        {
            go.SetActive(true);
        }
        return go;
    }

    protected override void Attach(GameObject go)
    {
        var layer = go.GetComponent<LongNoteMidLayer>();
        if (layer != null)
        {
            // Without this reference, TryRelease would destroy the piece instead of returning it.
            layer.pool = pool;
        }
    }

    protected override void OnTake(GameObject go)
    {
        Trace(" Taken");
        go.SetActive(true);
        try
        {
            // A missing component is thrown here and caught just below, so it ends as five error
            // lines and the object stays active; other exception types still propagate.
            var layer = go.GetComponent<LongNoteMidLayer>() ?? throw new NullReferenceException(go.name + " has no LongNoteMidLayer");
            layer.OnTakenFromPool();
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
        {
            for (var i = 0; i < 5; i++)
            {
                GameSystem.Log("MID LAYER POOL NULL ERROR. REPORT THIS. " + e.Message, LogLevel.Error);
            }
        }
    }

    /// <summary>
    /// Resetting the piece also unhooks it from its note's OnCatHit, so a stored tail no longer
    /// reacts to that note.
    /// </summary>
    protected override void Returned(GameObject go) => go.GetComponent<LongNoteMidLayer>()?.OnReleaseToPool();
}
