using System.Numerics;
using KivoCats.Art;
using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;
using KivoCats.Notes;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Cats;

/// <summary>
/// The eating effects of one cat: a ring and sparkles at the mouth whose look follows the note (short, heavy,
/// long) and the cat's colour, and a word of praise. Effects come from a small pool made up front.
/// </summary>
public sealed class CatVFX : Behaviour
{
    public readonly record struct TestTime(float startTime, float endTime, int noteIndex);

    private readonly List<EatEffect> pool = new();
    /// <summary>
    /// Sparkle pictures by colour, then by shape. The outer index is ColorIndex, so there must be
    /// two lists even before Build fills them.
    /// </summary>
    private Sprite[][] particles = [[], []];
    /// <summary>
    /// Where Take begins its search: the slot after the one handed out last.
    /// </summary>
    private int next;

    public CatMovement? catMovement { get; set; }

    public Transform? vfxHolder { get; set; }

    public RandomText? textFx { get; set; }

    /// <summary>Effects of long notes still being eaten.</summary>
    public List<EatEffect> _eatLongVfxs { get; } = new(8);

    /// <summary>Keeps a record of eat times while set (a diagnostic for tuning the effects against the song).</summary>
    public bool test { get; set; } = true;

    public List<TestTime> testTimes { get; } = new(1024);

    /// <summary>The effect used last, for tests.</summary>
    public EatEffect? LastEffect { get; private set; }

    /// <summary>The ring picture of the last effect: which theme list and colour it came from.</summary>
    public Sprite? LastRing { get; private set; }

    public static CatVFX Build(Transform cat, SpriteAtlas atlas, int poolSize = 6)
    {
        var holder = new GameObject("vfx holder");
        holder.transform.SetParent(cat, false);
        var vfx = cat.gameObject.AddComponent<CatVFX>();
        vfx.vfxHolder = holder.transform;
        vfx.catMovement = cat.gameObject.GetComponent<CatMovement>();
        string[] colours = ["Brown", "Pink"];
        vfx.particles = new Sprite[2][];
        for (var c = 0; c < 2; c++)
        {
            var list = new List<Sprite>();
            foreach (var n in new[] { "Fx/particle_star/", "Fx/particle_heart/", "Fx/particle_dot/" })
            {
                if (atlas.TryGet(n + colours[c], out var s) && s != null)
                {
                    list.Add(s);
                }
            }
            vfx.particles[c] = list.ToArray();
        }
        for (var i = 0; i < poolSize; i++)
        {
            var go = new GameObject("eat vfx " + i);
            go.transform.SetParent(holder.transform, false);
            var ringGo = new GameObject("ring");
            ringGo.transform.SetParent(go.transform, false);
            var ring = ringGo.AddComponent<SpriteRenderer>();
            ring.sortingLayerName = "Cats";
            ring.sortingOrder = 30;
            ring.enabled = false;
            var burst = go.AddComponent<ParticleBurst>();
            burst.sortingLayerName = "Cats";
            burst.sortingOrder = 31;
            burst.speedMin = 2f;
            burst.speedMax = 4.5f;
            burst.spread = 75f;
            burst.gravity = -9f;
            burst.lifetime = 0.5f;
            burst.startScale = 0.8f;
            burst.endScale = 0.3f;
            // A reused effect can still hold a long note's sprinkle when the next burst lands on it.
            burst.Reserve(96);
            var effect = go.AddComponent<EatEffect>();
            effect.ring = ring;
            effect.burst = burst;
            vfx.pool.Add(effect);
        }
        // The word floats from an anchor over the head; it moves and grows about it.
        var wordHolder = new GameObject("praise anchor");
        wordHolder.transform.SetParent(holder.transform, false);
        wordHolder.transform.localPosition = new Vector3(0f, 2.9f, 0f);
        var word = new GameObject("praise");
        word.transform.SetParent(wordHolder.transform, false);
        var text = word.AddComponent<SpriteRenderer>();
        text.sortingLayerName = "Cats";
        text.sortingOrder = 35;
        text.color = text.color with { a = 0f };
        var random = word.AddComponent<RandomText>();
        random.text = text;
        random.scaleMin = 0.9f;
        random.scaleMax = 1.15f;
        random.moveRange = 0.7f;
        // The words are drawn in the deep colours of the brown and pink food palettes.
        random.pictureColors = [Color.FromHex("#6E3B22"), Color.FromHex("#E04C7E")];
        random.wordSprites = new Sprite?[2][];
        for (var c = 0; c < 2; c++)
        {
            random.wordSprites[c] = new Sprite?[random.words.Length];
            for (var i = 0; i < random.words.Length; i++)
            {
                random.wordSprites[c][i] = atlas.TryGet("Fx/praise/" + colours[c] + "/" + (i + 1), out var s) ? s : null;
            }
        }
        vfx.textFx = random;
        return vfx;
    }

    protected override void OnEnable() => StatesManager.OnGameStateChanged += OnGameStateChanged;

    protected override void OnDisable() => StatesManager.OnGameStateChanged -= OnGameStateChanged;

    private bool IsLeft => catMovement?.isLeft ?? true;

    /// <summary>This cat's colour: Brown 0, Pink 1.</summary>
    public int ColorIndex
    {
        get
        {
            var tuning = GameplaySceneTesterSetting.instance;
            if (tuning == null)
            {
                // Without the settings object the left cat is Pink and the right one Brown.
                return IsLeft ? 1 : 0;
            }
            // The enum value serves directly as an index into two-entry tables, so it has to be 0
            // or 1.
            return (int)(IsLeft ? tuning.LeftObjectColor : tuning.RightObjectColor);
        }
    }

    public void OnEatingStarted(EatableObject note, Vector3 position)
    {
        // Null when there are no settings or the theme is of another type; the effect is then
        // played without a ring picture.
        var theme = GameplaySceneTesterSetting.instance?.GetTheme() as NoteThemeSO;
        var isLong = note is LongNote;
        // Long is tested first, so a long note takes the long list whatever its velocity. A note
        // without noteData is treated as an ordinary short one.
        var list = theme == null ? null
            : isLong ? theme.EatVFXLong
            : note.noteData != null && HelperNoteFormat.GetNoteVelocity(note.noteData) == HelperNoteFormat.Velocity.Heavy ? theme.EatVFXStrong
            : theme.EatVFXShot;
        var colour = ColorIndex;
        // A theme with fewer rings than colours gives no ring instead of an index error.
        LastRing = list != null && colour < list.Count ? list[colour] : null;
        var effect = Take();
        var strong = theme != null && ReferenceEquals(list, theme.EatVFXStrong);
        // The number is 3 for a long note, 10 for a heavy one and 6 otherwise. Heavy is recognised
        // by the list chosen above, so without a theme a heavy note gets 6 as well.
        effect.Play(LastRing, particles[colour], position, isLong ? 3 : strong ? 10 : 6, isLong);
        LastEffect = effect;
        if (isLong)
        {
            _eatLongVfxs.Add(effect);
        }
        // Recording ends once the list's initial capacity of 1024 is used up, so it does not
        // reallocate during a song.
        if (test && testTimes.Count < testTimes.Capacity)
        {
            testTimes.Add(new TestTime((float)EngineTime.time, -1f, note.NoteIndex));
        }
        ShowText(note, isLong);
    }

    /// <summary>
    /// Stops all listed long effects, whichever note is passed. Emptying the list afterwards
    /// matters: an effect reused for a short note would otherwise be stopped by the next finish.
    /// </summary>
    public void OnEatingFinished(EatableObject note)
    {
        for (var i = 0; i < _eatLongVfxs.Count; i++)
        {
            _eatLongVfxs[i].Stop();
        }
        _eatLongVfxs.Clear();
        textFx?.Hide();
    }

    private void ShowText(EatableObject note, bool isLong)
    {
        if (textFx == null)
        {
            return;
        }
        var tuning = GameplaySceneTesterSetting.instance;
        var laneColour = tuning?.GetLaneColorOfOneCat(IsLeft ? GameplaySceneTesterSetting.CatIndex.Left : GameplaySceneTesterSetting.CatIndex.Right);
        var pink = laneColour == GameplaySceneTesterSetting.ThemeColor.Pink || laneColour == null && ColorIndex == 1;
        var theme = tuning?.GetTheme() as NoteThemeSO;
        textFx.SetColor(pink ? 1 : 0, theme == null ? null : pink ? theme.PinkTextColor : theme.BrownTextColor);
        if (!isLong)
        {
            textFx.ShowThenFadeOut();
        }
        else
        {
            textFx.ZoomAndLoop();
        }
    }

    private void OnGameStateChanged(GameState state)
    {
        // Only these four states wipe the effects; on any other change the running ones play on.
        if (state is not (GameState.Complete or GameState.Paused or GameState.Missed or GameState.ShowRevive))
        {
            return;
        }
        for (var i = 0; i < pool.Count; i++)
        {
            pool[i].Clear();
        }
        _eatLongVfxs.Clear();
        textFx?.Hide();
    }

    // The oldest idle effect, or the next in turn when all are busy (a flurry reuses the oldest).
    private EatEffect Take()
    {
        for (var i = 0; i < pool.Count; i++)
        {
            var e = pool[(next + i) % pool.Count];
            if (!e.IsBusy)
            {
                next = (next + i + 1) % pool.Count;
                return e;
            }
        }
        var taken = pool[next];
        next = (next + 1) % pool.Count;
        // Found by reference: List.Remove makes the type's default comparer on its first call, which was the
        // first flurry of a song (88 bytes in the middle of play).
        for (var i = 0; i < _eatLongVfxs.Count; i++)
        {
            if (ReferenceEquals(_eatLongVfxs[i], taken))
            {
                _eatLongVfxs.RemoveAt(i);
                break;
            }
        }
        return taken;
    }
}
