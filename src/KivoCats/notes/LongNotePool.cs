/*
 * Hands out long notes that are already placed, told their lane and given their length. Get
 * positions the object first and then initialises its LongNote from the chart note; an object
 * without that component comes back merely positioned.
 */
using System.Numerics;
using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Notes;

/// <summary>Pool of long notes; a taken one is initialised for its chart note and builds its column.</summary>
public sealed class LongNotePool : NotePoolBase
{
    public static bool isDebug = true;

    public Transform? noteParent;

    public LogLevel level = LogLevel.Verbose;

    public LongNotePool() => objName = "Long Note";

    protected override bool Debugging => isDebug;

    protected override LogLevel Level => level;

    public GameObject Get(Vector3 worldPosition, NoteData noteData)
    {
        // The ! only silences the compiler: the pool has to exist before the first Get.
        Trace(" Get");
        var go = pool!.Take();
        go.transform.position = worldPosition;
        var note = go.GetComponent<LongNote>();
        if (note != null)
        {
            var format = NoteLanes.Format(noteData);
            note.InitNote(noteData, NoteLanes.IsLeftLane(format));
            // The note takes its length in seconds, so 1500 milliseconds becomes 1.5; the double
            // divisor keeps the fraction.
            note.InitLongNote((float)(noteData.durationMilliseconds / 1000.0), format);
        }
        return go;
    }

    protected override void Attach(GameObject go) => go.GetComponent<LongNote>()?.SetPool(pool);

    protected override void OnTake(GameObject go)
    {
        go.SetActive(true);
        go.transform.SetParent(noteParent);
        go.GetComponent<LongNote>()?.OnTakenFromPool();
    }

    protected override void Returned(GameObject go) => go.GetComponent<LongNote>()?.OnReleaseToPool();
}
