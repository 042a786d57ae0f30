using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Physics;

namespace KivoCats.Notes;

/// <summary>On the sync bar: a note that crosses it uneaten starts its fast fall.</summary>
public sealed class SyncBar_AndNotes_Collision : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(EatableObject.EatableTag))
        {
            return;
        }
        var note = other.gameObject.GetComponent<EatableObject>();
        if (note == null)
        {
            Log.Warning("Missing EatableMove component in " + other.gameObject.name);
            return;
        }
        note.IncreaseMove();
    }
}
