using KivoCats.Engine.Core;
using KivoCats.Engine.Physics;

namespace KivoCats.Notes;

/// <summary>On the sync bar: arms the last note, so that its next floor contact or cat release ends the song.</summary>
public sealed class SyncBarEndSong : Behaviour
{
    public bool checkingLongNoteEnd;
    public int id = -1;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(EatableObject.EatableTag) || other.gameObject.GetComponent<LastNoteHitSignifier>() == null)
        {
            return;
        }
        other.gameObject.GetComponent<EatableObject>()?.CheckForEndSong();
    }
}
