using System.Numerics;
using KivoCats.Art;
using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Engine.Physics;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;

namespace KivoCats.Notes;

/// <summary>
/// The floor below the cats: a note that falls through the line at Y −3.5 breaks into pieces there and counts
/// as a miss. Broken pieces come from a small pool of effects, so a song of misses makes no objects.
/// </summary>
public sealed class VFXFloor : Behaviour
{
    public const float contactPointY = -3.5f;

    /// <summary>The effect pictures for short, heavy and long notes; the floor sets them per note.</summary>
    public FloorEffectTemplate shortAnim = new();
    public FloorEffectTemplate heavyAnim = new();
    public FloorEffectTemplate longAnim = new();
    public int[] rotate = { 0, 180 };
    public int randomRotate;
    public Transform? contactPosition;
    public Sprite?[] brokenSprite = Array.Empty<Sprite?>();
    public float noteScale = 1f;

    /// <summary>Makes one broken-food effect object (scene data).</summary>
    public Func<GameObject>? effectTemplate;

    private ObjectPool<BrokenFoodEffect>? effects;
    private Action<LongNote, Vector3>? longNoteHitFloor;

    public static VFXFloor? instance { get; private set; }

    public int EffectsMade => effects?.CountAll ?? 0;

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        effects = new ObjectPool<BrokenFoodEffect>(MakeEffect, maxSize: 64);
        longNoteHitFloor = OnLongNoteHitFloor;
    }

    protected override void OnEnable() => GameplaySceneTesterSetting.OnFinishReadingValues += RefreshTheme;

    protected override void OnDisable() => GameplaySceneTesterSetting.OnFinishReadingValues -= RefreshTheme;

    protected override void Start() => noteScale = SettingManager.GetFloat(SettingName.NoteScale);

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public Transform? GetContactPostion() => contactPosition;

    private float EffectY => contactPosition?.position.Y ?? contactPointY;

    /// <summary>A note's floor check fired: break it and report the miss (long notes once a piece reaches the floor).</summary>
    public void EatableCollisionEnter(EatableObject eatable)
    {
        NotesRunStats.CountFloorHit();
        var position = eatable.transform.position;
        var y = EffectY;
        var format = eatable.noteData != null ? NoteLanes.Format(eatable.noteData) : default;
        var c = NoteLanes.ColourOf(eatable.catIndex);
        shortAnim.sprite = Broken(3 * c);
        longAnim.sprite = Broken(3 * c + 1);
        heavyAnim.sprite = Broken(3 * c + 2);
        randomRotate = rotate.Length == 0 ? 0 : rotate[Random.Shared.Next(rotate.Length)];
        switch (eatable)
        {
            case ShortNote:
                var template = format.noteVelocity == HelperNoteFormat.Velocity.Heavy ? heavyAnim : shortAnim;
                Spawn(template, new Vector3(position.X, y, position.Z));
                ReportMiss(eatable);
                break;
            case LongNote longNote:
                longNote.FloorCheckLayerHit(new Vector3(position.X, y, position.Z), longNoteHitFloor!);
                break;
            default:
                ReportMiss(eatable);
                break;
        }
    }

    public void OnLongNoteHitFloor(LongNote longNote, Vector3 position)
    {
        longAnim.sprite = Broken(3 * NoteLanes.ColourOf(longNote.catIndex) + 1);
        Spawn(longAnim, position);
        ReportMiss(longNote);
    }

    /// <summary>The gameplay scene manager takes the note (sound, release, life); without one the note just leaves.</summary>
    public static void ReportMiss(EatableObject eatable)
    {
        var handler = NoteLinks.FloorMissHandler;
        if (handler != null)
        {
            handler(eatable);
        }
        else
        {
            eatable.OnCollidingWithFLoor();
        }
    }

    /// <summary>The broken piece last shown (tests look at it).</summary>
    public BrokenFoodEffect? LastEffect { get; private set; }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.CompareTag(EatableObject.EatableTag))
        {
            other.gameObject.GetComponent<LongNote>()?.FloorExit();
        }
    }

    private void RefreshTheme()
    {
        var theme = GameplaySceneTesterSetting.instance?.GetTheme() as NoteThemeSO;
        brokenSprite = theme?.BrokenSprites ?? Array.Empty<Sprite?>();
    }

    private Sprite? Broken(int i) => i >= 0 && i < brokenSprite.Length ? brokenSprite[i] : null;

    private void Spawn(FloorEffectTemplate template, Vector3 position)
    {
        var effect = effects!.Take();
        effect.Play(template.sprite, position, randomRotate == 180, noteScale);
        LastEffect = effect;
    }

    private BrokenFoodEffect MakeEffect()
    {
        var go = effectTemplate?.Invoke() ?? DefaultEffect();
        go.transform.SetParent(transform);
        var effect = go.GetComponent<BrokenFoodEffect>() ?? go.AddComponent<BrokenFoodEffect>();
        effect.pool = effects;
        return effect;
    }

    private static GameObject DefaultEffect()
    {
        var go = new GameObject("Broken food");
        var picture = go.AddComponent<SpriteRenderer>();
        picture.sortingLayerName = EatableObject.NOTE_LAYER_NAME;
        picture.sortingOrder = 1000;
        go.AddComponent(new BrokenFoodEffect { picture = picture });
        return go;
    }

    internal static void ResetStatics() => instance = null;
}
