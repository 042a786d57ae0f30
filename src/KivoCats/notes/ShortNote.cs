using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;
using CatIndex = KivoCats.Flow.GameplaySceneTesterSetting.CatIndex;

namespace KivoCats.Notes;

/// <summary>A note eaten in one bite: normal, soft, mini and special notes, and the heavy ones (their own template).</summary>
public sealed class ShortNote : EatableObject
{
    /// <summary>Scale of note pictures for the whole process; nothing in the game changes it.</summary>
    public static float SpriteScale { get; set; } = 1f;

    public bool isHeavy;

    public ObjectPool<GameObject>? pool;

    public override void GetNoteSprite(CatIndex cat)
    {
        var colour = NoteLanes.ColourOf(cat);
        var list = isHeavy ? theme?.HeavyShortNoteSprites : theme?.ShortNoteSprites;
        if (noteSprite == null)
        {
            return;
        }
        if (list != null && colour < list.Count)
        {
            noteSprite.sprite = list[colour];
        }
        noteSprite.transform.localScale = new System.Numerics.Vector3(SpriteScale, SpriteScale, 1f);
    }

    public override void OnCollidingWithCat(SpriteRenderer? catMouth)
    {
        base.OnCollidingWithCat(catMouth);
        if (foodCollider != null)
        {
            foodCollider.enabled = false;
        }
        if (HasSignifier)
        {
            CheckForEndSong();
        }
        if (EndSong())
        {
            Disable();
        }
        else
        {
            TryRelease();
        }
    }

    public override void TryRelease()
    {
        FireReleased();
        if (pool != null)
        {
            if (NoteLog.Shows(LogLevel.Error))
            {
                GameSystem.Log("Short note {0} released", NoteIndex, LogLevel.Error);
            }
            RemoveSignifier();
            pool.Release(gameObject);
        }
        else
        {
            if (NoteLog.Shows(LogLevel.Warning))
            {
                GameSystem.Log(string.Format("Destroy short note {0}", NoteIndex), LogLevel.Warning);
            }
            GameObject.Destroy(gameObject);
        }
    }

    /// <summary>Taken from its pool: in play again, and its mover ready.</summary>
    public void OnTakenFromPool()
    {
        Enable();
        (move ??= GetComponent<EatableMove>())?.GetVars();
    }
}
