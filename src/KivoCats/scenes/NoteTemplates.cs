using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Physics;
using KivoCats.Engine.Rendering;
using KivoCats.Notes;

namespace KivoCats.Scenes;

/// <summary>
/// The note templates, as an editor would hold them: what one copy of a short, heavy or long note and of a
/// long note's middle layer is made of. Pictures are chosen per note from the food theme.
/// </summary>
public static class NoteTemplates
{
    /// <summary>Short notes are about 1.1 units wide; their trigger is a little smaller than the picture.</summary>
    public const float ShortColliderSize = 1.0f;
    public const float HeavyColliderSize = 1.2f;

    public static GameObject ShortNote(bool heavy)
    {
        var go = new GameObject(heavy ? "Heavy Note" : "Short Note") { tag = EatableObject.EatableTag };
        var picture = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        picture.transform.SetParent(go.transform, false);
        picture.sortingLayerName = EatableObject.NOTE_LAYER_NAME;
        var collider = go.AddComponent<BoxCollider2D>();
        var size = heavy ? HeavyColliderSize : ShortColliderSize;
        collider.size = new Vector2(size, size);
        go.AddComponent(new Notes.ShortNote { noteSprite = picture, foodCollider = collider, isHeavy = heavy });
        go.AddComponent<EatableMove>();
        return go;
    }

    public static GameObject LongNote()
    {
        var go = new GameObject("Long Note") { tag = EatableObject.EatableTag };
        var collider = go.AddComponent<BoxCollider2D>();
        collider.size = Vector2.Zero;

        var basePiece = new GameObject("Base");
        basePiece.transform.SetParent(go.transform, false);
        basePiece.AddComponent<SpriteRenderer>().sortingLayerName = EatableObject.NOTE_LAYER_NAME;
        basePiece.SetActive(false);

        var tail = new GameObject("Tail");
        tail.transform.SetParent(go.transform, false);
        var tailPicture = tail.AddComponent<SpriteRenderer>();
        tailPicture.sortingLayerName = EatableObject.NOTE_LAYER_NAME;
        tail.AddComponent(new LongNoteMidLayer { spriteRenderer = tailPicture });
        tail.SetActive(false);

        var candy = new GameObject("Sour Candy Line");
        candy.transform.SetParent(go.transform, false);
        var line = candy.AddComponent<LineRenderer>();
        line.startWidth = 0.55f;
        line.useWorldSpace = false;
        line.sortingLayerName = EatableObject.NOTE_LAYER_NAME;
        var start = new GameObject("start").transform;
        start.SetParent(candy.transform, false);
        var end = new GameObject("end").transform;
        end.SetParent(candy.transform, false);
        candy.AddComponent(new LongNoteMidLayer { _lineRenderer = line, useSpriteRenderer = false });
        // The candy picture is twice as long as it is wide: at 0.55 units wide one repeat is 1.1 units of line, so
        // 0.9 repeats a unit keep its stripes in proportion.
        candy.AddComponent(new LongCandy { line = line, start = start, end = end, scrollSpeed = 1.5f, textureLengthScale = 0.9f });
        candy.SetActive(false);

        go.AddComponent(new Notes.LongNote
        {
            parentBoxCollider = collider,
            foodCollider = collider,
            baseLayerPrefab = basePiece,
            midLayerPrefab = tail,
            midLayerSourCadyPrefab = candy,
        });
        go.AddComponent<EatableMove>();
        return go;
    }

    public static GameObject MidLayer()
    {
        var go = new GameObject("Mid Layer");
        var picture = go.AddComponent<SpriteRenderer>();
        picture.sortingLayerName = EatableObject.NOTE_LAYER_NAME;
        go.AddComponent(new LongNoteMidLayer { spriteRenderer = picture });
        return go;
    }
}
