/*
 * Lends out reusable short notes from the store that NotePoolBase keeps. Get takes an object,
 * which runs OnTake to activate and ready it, then places it. The note later returns itself
 * through the reference set in Attach, and Returned disables it.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Notes;

/// <summary>Pool of short notes (one for the normal template, one for the heavy template).</summary>
public sealed class ShortNotePool : NotePoolBase
{
    public static bool isDebug = true;

    /// <summary>Parent of taken notes: the note collection (scene data).</summary>
    public Transform? noteParent;

    public ShortNotePool() => objName = "Short Note";

    protected override bool Debugging => isDebug;

    protected override LogLevel Level => LogLevel.Verbose;

    public GameObject Get(Vector3 worldPosition)
    {
        var go = pool!.Take();
        // Placed after Take, because OnTake changes the parent and the object was parked near
        // 9999.
        go.transform.position = worldPosition;
        go.GetComponent<ShortNote>()?.SleepWhileAboveScreen();
        return go;
    }

    protected override void Attach(GameObject go)
    {
        var note = go.GetComponent<ShortNote>();
        if (note != null)
        {
            // Without this reference ShortNote.TryRelease destroys the object instead of returning
            // it.
            note.pool = pool;
        }
    }

    protected override void OnTake(GameObject go)
    {
        Trace(" Taken");
        go.SetActive(true);
        go.transform.SetParent(noteParent);
        // A copy with no ShortNote is only logged; Get still returns it, active and placed.
        try
        {
            var note = go.GetComponent<ShortNote>() ?? throw new NullReferenceException(go.name + " has no ShortNote");
            note.OnTakenFromPool();
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
        {
            for (var i = 0; i < 5; i++)
            {
                GameSystem.Log("Short Note Pool NULL ERROR. REPORT THIS. " + e.Message, LogLevel.Error);
            }
        }
    }

    protected override void Returned(GameObject go) => go.GetComponent<ShortNote>()?.Disable();
}
