/*
 * Builds the pieces of a held note, pays points while a cat's mouth is in them, and hands them
 * back afterwards. OnTakenFromPool clears the scoring state, then InitLongNote lays out the pieces
 * and sets isInitiated, without which NoteUpdate does nothing. The collision callbacks set
 * isHittingCat and _isCoutingTime; NoteUpdate reads them each time to score contact, hide eaten
 * pieces and report pieces reaching the floor. A pause, miss or rewind banks the contact time so
 * that the same stretch is not paid twice. OnReleaseToPool takes the column apart, so InitLongNote
 * must run again before the next use.
 */
using System.Numerics;
using KivoCats.Art;
using KivoCats.Chart;
using KivoCats.Engine.Core;
using KivoCats.Engine.Physics;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;
using CatIndex = KivoCats.Flow.GameplaySceneTesterSetting.CatIndex;
using EngineRect = KivoCats.Engine.Rendering.Rect;
using EngineTime = KivoCats.Engine.Time.Time;
using MidLayerGenerateMode = KivoCats.Art.NoteThemeSO.MidLayerGenerateMode;

namespace KivoCats.Notes;

/// <summary>
/// A note held for a while: a column of food stacked up from its base, as tall as the field moves during the
/// note. A cat eats it by keeping its mouth in the column; layers vanish as they pass the mouth, and points come
/// per time step of contact. With default settings a 1 s note held throughout gives 1 + 4 × 3 = 13 points.
/// </summary>
public sealed class LongNote : EatableObject
{
    /// <summary>Extra height of the tail's trigger above its centre, in world units.</summary>
    public const float TailColliderLift = 0.396f;

    /// <summary>
    /// Raised on each touch, before any point is added or piece hidden. A LongNoteMidLayer in
    /// OneTail mode listens to it to set the mask on its tail.
    /// </summary>
    public event Action? OnCatHit;
    public event Action? OnCatExit;

    /// <summary>The base piece (scene data: kept on the note and shown when the theme has a base).</summary>
    public GameObject? baseLayerPrefab;
    public GameObject? currentLayer;
    /// <summary>The stretched tail of the texture modes (scene data: kept on the note).</summary>
    public GameObject? midLayerPrefab;
    /// <summary>The sour-candy line (scene data: kept on the note).</summary>
    public GameObject? midLayerSourCadyPrefab;
    public int layerCount = 5;
    public List<Sprite?> midLayerSprites = new();
    public MidLayerGenerateMode midLayerMode;
    public int layerSpriteInd;
    public BoxCollider2D? parentBoxCollider;
    public float timeStep;
    public bool isInitiated;
    public EngineRect bounds;
    public GameObject? lastLayerInstance;
    public SpriteRenderer? lastRendererInstance;
    public ObjectPool<GameObject>? pool;
    public SpriteRenderer? catMouth;
    /// <summary>
    /// While true, the floor check and IncreaseMove are held off and NoteUpdate scores and hides
    /// pieces. It says nothing about whether time is being counted; that is _isCoutingTime.
    /// </summary>
    public bool isHittingCat;
    public EngineRect spriteBounds;
    public Transform? childTransform;
    public bool isHittingFloor;
    /// <summary>
    /// Set when the note reaches the floor, so that NoteUpdate can undo the floor state if the note
    /// is later found above the contact line.
    /// </summary>
    public bool recheckPosition;
    public Action<LongNote, Vector3>? LayerHitCallback;
    /// <summary>
    /// Height at which a piece counts as touching the floor; only its Y is compared.
    /// </summary>
    public Vector3 checkPosition;
    public float midSpriteBoundY;
    public float baseSpriteBoundY;
    /// <summary>
    /// Guards the single first-touch point. A rewind leaves it set, so touching the same note again
    /// does not pay that point twice.
    /// </summary>
    private bool _addedOneScoreOnHit;
    private float _timeInContactWithCat;
    /// <summary>
    /// Contact time reached before the last pause, miss or rewind. New contact must climb back to
    /// it before it scores.
    /// </summary>
    private float _savedTimeInContactWithCat;
    /// <summary>
    /// Number of the next step to pay, counted from 1, not the number already paid.
    /// ScoreContactTime and ScoreRemainingSteps share it, so no step is paid twice, even after a
    /// rewind.
    /// </summary>
    private int _scoredTimestepCount = 1;
    private bool _addedScoreOnceWhenTimePassSavedTime;
    private bool _isCoutingTime;
    public float endPointY;
    public float startPointY;
    /// <summary>
    /// World corners of the candy line, written by SourCandyLine from the note's position at build
    /// time; this class does not move them with the note afterwards.
    /// </summary>
    public Vector3 boundMax;
    public Vector3 boundMin;

    /// <summary>The pieces of the column in order (base or first layer, then the layers, then a tail).</summary>
    private readonly List<GameObject> pieces = new();
    /// <summary>
    /// False until Encapsulate has taken its first rectangle; set it to false before each new
    /// union.
    /// </summary>
    private bool boundsStarted;

    public bool IsHittingCat => isHittingCat;

    public int LayerCount => layerCount;

    public IReadOnlyList<GameObject> Pieces => pieces;

    public void SetLayerCount(int n) => layerCount = n;

    public void SetPool(ObjectPool<GameObject>? p) => pool = p;

    public Vector2 ColliderSize => parentBoxCollider?.size ?? Vector2.Zero;

    public Vector2 ColliderOffset => parentBoxCollider?.offset ?? Vector2.Zero;


    /// <summary>
    /// Falls back to food 0 when no setting instance exists.
    /// </summary>
    private static int CurrentFood => GameplaySceneTesterSetting.instance?.Theme ?? 0;

    /// <summary>
    /// Both publishers are static, so each subscription here needs its removal in OnDisable;
    /// otherwise a switched-off note would still react to rewinds and state changes.
    /// </summary>
    protected override void OnEnable()
    {
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        NoteLinks.OnRewindStarted += OnRewindStarted;
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        NoteLinks.OnRewindStarted -= OnRewindStarted;
    }

    /// <summary>
    /// Nothing to pick here: StackLayers chooses the sprites from catIndex, which must therefore be
    /// set before InitLongNote runs.
    /// </summary>
    public override void GetNoteSprite(CatIndex cat)
    {
    }

    /// <summary>Builds the column for a note of <paramref name="duration"/> seconds at normal speed.</summary>
    public void InitLongNote(float duration, HelperNoteFormat.NoteFormat noteFormat)
    {
        // Dividing by the pitch gives the time the note really lasts: 1 s at pitch 2 becomes 0.5
        // s. All lengths below use this shortened d.
        var p = NoteLinks.CurAudioPitch;
        _addedOneScoreOnHit = false;
        // Looked up only when no theme is held yet, so a reused note keeps the theme it already
        // has.
        theme ??= GameplaySceneTesterSetting.instance?.GetTheme() as NoteThemeSO;
        midLayerMode = theme?.midLayerMode ?? MidLayerGenerateMode.StackingLayers;
        var d = duration / p;
        switch (midLayerMode)
        {
            case MidLayerGenerateMode.StackingLayers:
                StackLayers(d, drawn: true, logic: true, fitCollider: true, withBase: true);
                break;
            case MidLayerGenerateMode.Texture:
                // The layers are laid invisibly but stay logic pieces, so eating and the floor
                // still work layer by layer under the one stretched picture. StackLayers must come
                // first: it clears the old pieces and fills midLayerSprites, which the tail reads.
                StackLayers(d, drawn: false, logic: true, fitCollider: false, withBase: true);
                // Overwrites the true that StackLayers has just set: without a tail the note
                // counts as not initiated and NoteUpdate skips it.
                isInitiated = StretchedTail(d, drawn: true, logic: true, withBase: true);
                if (isInitiated)
                {
                    FitColliderToTail(d);
                }
                break;
            default:
                StackLayers(d, drawn: false, logic: true, fitCollider: false, withBase: false);
                // Only the candy food has a line to draw. Another food in this mode logs an error
                // and falls back to the stretched tail, starting at the note itself because no
                // base is shown.
                if (CurrentFood == (int)Economy.FoodName.Candy)
                {
                    isInitiated = SourCandyLine(d, drawn: true, logic: true);
                }
                else
                {
                    GameSystem.Log("Theme = " + (Economy.FoodName)CurrentFood + ", Mid layer = " + midLayerMode, LogLevel.Error);
                    isInitiated = StretchedTail(d, drawn: true, logic: true, withBase: false);
                    if (isInitiated)
                    {
                        FitColliderToTail(d);
                    }
                }
                break;
        }
        if (midLayerMode != MidLayerGenerateMode.StackingLayers && !isInitiated)
        {
            GameSystem.Log("Fail to initiate long note by Texture", LogLevel.Error);
        }
    }

    private void StackLayers(float d, bool drawn, bool logic, bool fitCollider, bool withBase)
    {
        var stepSetting = SettingManager.GetFloat(SettingName.TimeStep);
        timeStep = stepSetting;
        // The whole product is floored before the first-touch point is added, so part of a step
        // counts here: 0.9 s with a 0.25 s step and 3 points gives floor(10.8) + 1 = 11.
        noteScore = (int)MathF.Floor(d / stepSetting * SettingManager.GetInt(SettingName.ScorePerStep)) + 1;
        var c = NoteLanes.ColourOf(catIndex);
        var baseSprite = Pick(theme?.BaseLayerSprites, c);
        midLayerSprites.Clear();
        var mids = c == 1 ? theme?.PinkMidLayerSprites : theme?.BrownMidLayerSprites;
        if (mids != null)
        {
            midLayerSprites.AddRange(mids);
        }
        var v = NoteLinks.MoveSpeed;
        var s = theme?.stackOffset ?? 0.4f;
        timeStep = s;
        // Measured on the first pink sprite whichever colour is drawn, so columns of both colours
        // get the same layer count and spacing. A missing theme or sprite gives 0.
        var hMid = Pick(theme?.PinkMidLayerSprites, 0)?.size.Y ?? 0f;
        int n;
        switch (midLayerMode)
        {
            case MidLayerGenerateMode.StackingLayers:
                baseSpriteBoundY = Pick(theme?.BaseLayerSprites, 0)?.size.Y ?? 0f;
                // Counts the layers whose spacing s fits in the height left after the base and one
                // layer. With v * d = 5, base 0.6, layer 0.5 and s = 0.4: floor(3.9 / 0.4 + 1) =
                // floor(10.75) = 10.
                n = (int)MathF.Floor((v * d - baseSpriteBoundY - hMid) / s + 1f);
                break;
            case MidLayerGenerateMode.Texture:
                // Divides by the speed as well, so far fewer pieces result than when stacking.
                // With v = 5, d = 1, scale 1, layer 0.5 and s = 0.4: 4.5 / 0.4 / 5 + 1 = 3.25, cut
                // to 3.
                n = (int)((v * d / SettingManager.GetFloat(SettingName.NoteScale) - hMid) / s / v + 1f);
                break;
            default:
                // The cast applies before the multiplication, so the count is a whole multiple of
                // StacksPerScoreStep.
                n = (int)((v * d / SettingManager.GetFloat(SettingName.NoteScale) - hMid) / s / v + 1f) * SettingManager.GetInt(SettingName.StacksPerScoreStep);
                break;
        }
        midSpriteBoundY = hMid;
        layerCount = n;
        // layerCount keeps the raw result, which can be below 2 for a very short note, while at
        // least two positions are laid out. Use pieces.Count for what really exists.
        PlacePieces(d, Math.Max(n, 2), drawn, logic, fitCollider, withBase, baseSprite, v, s, hMid);
        isInitiated = true;
    }

    private void PlacePieces(float d, int n, bool drawn, bool logic, bool fitCollider, bool withBase, Sprite? baseSprite, float v, float s, float hMid)
    {
        // Must run before anything is placed, so that building twice neither leaks store layers
        // nor leaves old pieces in the list.
        ReleasePieces();
        var layers = EatableGenerator2.instance?.MidLayerPool;
        var baseOffset = theme?.baseOffset ?? 0f;
        var stacking = midLayerMode == MidLayerGenerateMode.StackingLayers;
        // Even gap for the unstacked modes. With v * d = 5, layer 0.5, base offset 0 and n = 3 it
        // is 4.5 / 2 = 2.25, putting the pieces at 0, 2.25 and 4.5.
        var g = n > 1 ? (v * d - baseOffset - hMid) / (n - 1) : 0f;
        var origin = transform.position;
        boundsStarted = false;
        for (var i = 0; i < n; i++)
        {
            float offset;
            if (i == 0)
            {
                offset = 0f;
            }
            else if (stacking)
            {
                // The first layer sits at baseOffset and each later one s * SpriteScale higher, so
                // the spacing follows the scale the sprites are drawn at.
                offset = baseOffset + s * (i - 1) * ShortNote.SpriteScale;
            }
            else
            {
                // A non-zero baseOffset replaces the first gap: with v * d = 5, layer 0.5, offset
                // 0.5 and n = 3, g is 2 and the pieces sit at 0, 0.5 and 2.5.
                offset = g * (i - 1) + (baseOffset != 0f ? baseOffset : g);
            }
            // A note too short for its base, or a negative base offset, can push a layer under the
            // note. Such layers are dropped, so pieces may hold fewer than n entries.
            if (offset < 0f && withBase)
            {
                GameSystem.Log(string.Format("Long note negative layer, Y = {0}", offset), LogLevel.Warning);
                continue;
            }
            GameObject? piece;
            var position = origin + new Vector3(0f, offset, 0f);
            // The base belongs to the note and is reused in place. If it is missing, position 0
            // takes a store layer instead, and with no store either the position is skipped.
            if (i == 0 && withBase && baseLayerPrefab != null)
            {
                piece = baseLayerPrefab;
                piece.transform.position = position;
                piece.SetActive(true);
            }
            else if (layers != null)
            {
                piece = layers.Get(position, transform);
            }
            else
            {
                continue;
            }
            currentLayer = piece;
            var renderer = piece == baseLayerPrefab ? piece.GetComponent<SpriteRenderer>() : piece.GetComponent<LongNoteMidLayer>()?.spriteRenderer;
            layerSpriteInd = i - 1;
            if (renderer != null)
            {
                if (i == 0)
                {
                    renderer.sprite = withBase ? baseSprite : null;
                }
                else
                {
                    // Cycles through the theme's pictures: with three sprites, layers 1 to 4 show
                    // 0, 1, 2, 0.
                    renderer.sprite = midLayerSprites.Count > 0 ? midLayerSprites[(i - 1) % midLayerSprites.Count] : null;
                }
                renderer.sortingLayerName = NOTE_LAYER_NAME;
                renderer.sortingOrder = i + 1;
                // The scale must be set before the bounds are read below, or the collider would be
                // fitted to the wrong size.
                renderer.transform.localScale = new Vector3(ShortNote.SpriteScale, ShortNote.SpriteScale, 1f);
                if (fitCollider)
                {
                    Encapsulate(renderer.bounds);
                }
            }
            var mid = piece.GetComponent<LongNoteMidLayer>();
            if (mid != null)
            {
                // An undrawn layer only gets alpha 0. It stays active, because eating and the
                // floor check skip inactive pieces.
                mid.IsUITexture = drawn;
                mid.isLogic = logic;
                mid.Layer = LongNoteMidLayer.LayerMode.Layers;
            }
            pieces.Add(piece);
            lastLayerInstance = piece;
            lastRendererInstance = renderer;
        }
        if (fitCollider && parentBoxCollider != null && boundsStarted)
        {
            // Centred on the pieces: the offset moves the box's top onto the top of the last piece.
            var scale = Math.Max(transform.lossyScale.Y, 1e-6f);
            // Bounds are in world units and the collider's size is local, hence the division by
            // the scale; the tiny minimum avoids dividing by zero.
            parentBoxCollider.size = new Vector2(bounds.width / Math.Max(transform.lossyScale.X, 1e-6f), bounds.height / scale);
            var lastTop = lastRendererInstance != null ? lastRendererInstance.bounds.yMax : bounds.yMax;
            // Where the top would be with the box centred on the note. At scale 1 with pieces from
            // -0.2 to 4.2 the height is 4.4 and this is 2.2, so the offset becomes 2 and the box
            // spans -0.2 to 4.2.
            var colliderTop = origin.Y + bounds.height * 0.5f;
            parentBoxCollider.offset = new Vector2(0f, (lastTop - colliderTop) / scale);
        }
    }

    private bool StretchedTail(float d, bool drawn, bool logic, bool withBase)
    {
        var tail = midLayerPrefab;
        var sprite = midLayerSprites.Count > 0 ? midLayerSprites[0] : null;
        // Both the tail object and a first middle sprite are needed; returning false leaves the
        // note uninitiated.
        if (tail == null || sprite == null)
        {
            return false;
        }
        var v = NoteLinks.MoveSpeed;
        var baseOffset = theme?.baseOffset ?? 0f;
        var y0 = withBase ? baseOffset : 0f;
        var length = withBase ? v * d - baseOffset : v * d;
        var layer = tail.GetComponent<LongNoteMidLayer>();
        var renderer = layer?.spriteRenderer ?? tail.GetComponent<SpriteRenderer>();
        if (renderer == null)
        {
            return false;
        }
        renderer.sprite = sprite;
        renderer.sortingLayerName = NOTE_LAYER_NAME;
        renderer.sortingOrder = -1;
        renderer.mask = null;
        // The picture's pivot is its centre: the tail spans y0 … y0 + L above the note.
        tail.transform.localPosition = new Vector3(0f, y0 + length * 0.5f, 0f);
        // Stretches the picture to the wanted length: v * d = 5 with base offset 0.5 leaves 4.5,
        // so a sprite 1.5 high is scaled by 3 and centred at 2.75.
        tail.transform.localScale = new Vector3(1f, length / sprite.size.Y, 1f);
        tail.SetActive(true);
        if (layer != null)
        {
            layer.IsUITexture = drawn;
            layer.isLogic = logic;
            layer.Layer = LongNoteMidLayer.LayerMode.OneTail;
        }
        // Appended after the layers, so the tail is the last piece, which FitColliderToTail relies
        // on.
        pieces.Add(tail);
        lastLayerInstance = tail;
        lastRendererInstance = renderer;
        return true;
    }

    private void FitColliderToTail(float d)
    {
        if (parentBoxCollider == null || pieces.Count == 0)
        {
            return;
        }
        boundsStarted = false;
        Encapsulate(DrawnBounds(pieces[0]));
        Encapsulate(DrawnBounds(pieces[^1]));
        parentBoxCollider.size = new Vector2(bounds.width, bounds.height);
        var v = NoteLinks.MoveSpeed;
        // Half the note's length, less the base offset, plus the lift: for v * d = 5 and offset
        // 0.5 this is 2.5 - 0.5 + 0.396 = 2.396.
        parentBoxCollider.offset = new Vector2(0f, v * d * 0.5f - (theme?.baseOffset ?? 0f) + TailColliderLift);
    }

    private bool SourCandyLine(float d, bool drawn, bool logic)
    {
        var piece = midLayerSourCadyPrefab;
        if (piece == null)
        {
            return false;
        }
        var v = NoteLinks.MoveSpeed;
        piece.transform.position = transform.position;
        piece.SetActive(true);
        startPointY = 0f;
        endPointY = v * d;
        var candy = piece.GetComponent<LongCandy>();
        // A missing component is logged but not fatal: the piece is still added, and the collider
        // below uses a width of 0.5.
        if (candy == null)
        {
            GameSystem.Log("Missing Long Candy component for Sour theme.", LogLevel.Error);
        }
        else
        {
            candy.SetPointsLocalPosition(Vector3.Zero, new Vector3(0f, endPointY, 0f));
            candy.isHittingCat = false;
            if (candy.line != null)
            {
                candy.line.sortingLayerName = NOTE_LAYER_NAME;
                candy.line.sortingOrder = -1;
                // The candy's striped picture runs along the line; without one, the food's colour of this cat.
                var pattern = midLayerSprites.Count > 0 ? midLayerSprites[0] : null;
                candy.line.texture = pattern;
                var colour = NoteLanes.ColourOf(catIndex) == 1 ? theme?.PinkTextColor : theme?.BrownTextColor;
                candy.line.startColor = pattern != null ? Color.white : colour ?? Color.white;
            }
        }
        var layer = piece.GetComponent<LongNoteMidLayer>();
        if (layer != null)
        {
            layer.IsUITexture = drawn;
            layer.isLogic = logic;
            layer.Layer = LongNoteMidLayer.LayerMode.OneTail;
        }
        pieces.Add(piece);
        var width = candy?.line?.startWidth ?? 0.5f;
        var p = transform.position;
        boundMin = new Vector3(p.X - width * 0.5f, p.Y + startPointY, p.Z);
        boundMax = new Vector3(p.X + width * 0.5f, p.Y + endPointY, p.Z);
        if (parentBoxCollider != null)
        {
            parentBoxCollider.size = new Vector2(width, endPointY - startPointY);
            parentBoxCollider.offset = new Vector2(0f, v * d * 0.5f - (theme?.baseOffset ?? 0f) + TailColliderLift);
        }
        return true;
    }

    private void Encapsulate(EngineRect r)
    {
        // The first rectangle is taken as it is. Joining it to an empty one would stretch the box
        // to the world's origin.
        if (!boundsStarted)
        {
            bounds = r;
            boundsStarted = true;
            return;
        }
        var xMin = MathF.Min(bounds.x, r.x);
        var yMin = MathF.Min(bounds.y, r.y);
        var xMax = MathF.Max(bounds.x + bounds.width, r.x + r.width);
        var yMax = MathF.Max(bounds.y + bounds.height, r.y + r.height);
        bounds = new EngineRect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    /// <summary>
    /// Prefers the renderer named by the layer component, then one on the object itself. A piece
    /// with neither counts as a point at its position, so it can still be compared with the mouth.
    /// </summary>
    private static EngineRect DrawnBounds(GameObject piece)
    {
        var renderer = piece.GetComponent<LongNoteMidLayer>()?.spriteRenderer ?? piece.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            return renderer.bounds;
        }
        var p = piece.transform.position;
        return new EngineRect(p.X, p.Y, 0f, 0f);
    }

    /// <summary>
    /// Gives null for a missing list or an index out of range, so an incomplete theme leaves a
    /// piece without a picture instead of throwing.
    /// </summary>
    private static Sprite? Pick(List<Sprite?>? list, int i) => list != null && i >= 0 && i < list.Count ? list[i] : null;

    /// <summary>The trigger's world box (the cats predict the end of eating from it).</summary>
    public EngineRect GetColliderBound() => parentBoxCollider?.bounds ?? default;

    // ---- eating ------------------------------------------------------------------------------------------

    public override void OnCollidingWithCat(SpriteRenderer? mouth)
    {
        isHittingCat = true;
        _isCoutingTime = true;
        OnCatHit?.Invoke();
        if (!_addedOneScoreOnHit)
        {
            _addedOneScoreOnHit = true;
            NoteLinks.AddScore?.Invoke(1);
        }
        // Stored even when null: contact time is then still scored, but no layers are hidden.
        catMouth = mouth;
        if (mouth == null)
        {
            return;
        }
        var centre = mouth.bounds.center.Y;
        foreach (var piece in pieces)
        {
            // Clears at once what is already under the mouth's centre at first touch.
            // HideLayersInMouth would miss pieces lying wholly below it, since it hides only those
            // the centre is inside.
            if (IsLogicPiece(piece) && piece.activeSelf && DrawnBounds(piece).y < centre)
            {
                piece.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Keeps the contact flag up but does not restart time counting; only OnCollidingWithCat does
    /// that.
    /// </summary>
    public override void OnStayCollidingWithCat() => isHittingCat = true;

    public override void OnExitCollidingWithCat(SpriteRenderer? mouth)
    {
        // Must be tested before the flags are cleared: the steps still owed are paid only if time
        // was being counted and the column's top has passed the mouth.
        if (_isCoutingTime && PassedThrough(mouth))
        {
            ScoreRemainingSteps();
        }
        isHittingCat = false;
        _isCoutingTime = false;
        if (HasSignifier)
        {
            CheckForEndSong();
        }
        OnCatExit?.Invoke();
        // The result decides the note's end: true only switches it off, false releases it. Leaving
        // the mouth early releases it too, so the rest of the column cannot be eaten.
        if (EndSong())
        {
            Disable();
        }
        else
        {
            TryRelease();
        }
    }

    protected override void NoteUpdate()
    {
        if (!isInitiated)
        {
            return;
        }
        CheckHitFloor();
        var y = transform.position.Y;
        if (recheckPosition && y > VFXFloor.contactPointY)
        {
            // Back above the floor after a rewind.
            isHittingFloor = false;
            recheckPosition = false;
            floorHit = false;
            isHittingCat = false;
            _isCoutingTime = false;
        }
        if (isHittingFloor && AnyPieceAtOrBelow(checkPosition.Y))
        {
            // Cleared before the call, so the callback can arm the next check through
            // FloorCheckLayerHit. Clearing it afterwards would undo that.
            isHittingFloor = false;
            LayerHitCallback?.Invoke(this, checkPosition);
        }
        if (isHittingCat)
        {
            ScoreContactTime();
            HideLayersInMouth();
            (move ??= GetComponent<EatableMove>())?.ResetSpeed();
        }
    }

    private bool AnyPieceAtOrBelow(float contactY)
    {
        foreach (var piece in pieces)
        {
            if (piece.activeSelf && IsLogicPiece(piece) && piece.transform.position.Y <= contactY)
            {
                return true;
            }
        }
        return false;
    }

    private bool IsLogicPiece(GameObject piece)
    {
        var mid = piece.GetComponent<LongNoteMidLayer>();
        return mid == null || mid.isLogic;
    }

    private void ScoreContactTime()
    {
        if (!_isCoutingTime)
        {
            return;
        }
        _timeInContactWithCat += EngineTime.deltaTime;
        // Time up to the saved mark was handled before the interruption, so it pays nothing now.
        if (_timeInContactWithCat < _savedTimeInContactWithCat)
        {
            return;
        }
        // Passing the saved mark pays a single point, once for each save.
        if (_savedTimeInContactWithCat > 0f && !_addedScoreOnceWhenTimePassSavedTime)
        {
            _addedScoreOnceWhenTimePassSavedTime = true;
            NoteLinks.AddScore?.Invoke(1);
        }
        // The threshold shrinks with the pitch: with a 0.25 s step, step 2 is due at 0.5 s at
        // pitch 1 and at 0.25 s at pitch 2. One call pays at most one step, so after a long frame
        // the next calls catch up.
        if (_scoredTimestepCount <= StepCount
            && _timeInContactWithCat >= SettingManager.GetFloat(SettingName.TimeStep) * _scoredTimestepCount / NoteLinks.CurAudioPitch)
        {
            NoteLinks.AddScore?.Invoke(SettingManager.GetInt(SettingName.ScorePerStep));
            _scoredTimestepCount++;
        }
    }

    private void HideLayersInMouth()
    {
        if (catMouth == null)
        {
            return;
        }
        var centre = catMouth.bounds.center.Y;
        foreach (var piece in pieces)
        {
            if (!piece.activeSelf || !IsLogicPiece(piece))
            {
                continue;
            }
            var b = DrawnBounds(piece);
            // Both edges count as inside, so a piece just touched by the mouth's centre is eaten.
            if (b.y <= centre && centre <= b.y + b.height)
            {
                piece.SetActive(false);
            }
        }
    }

    /// <summary>
    /// The steps a long note is worth when held from its first touch to its end: one per TimeStep of its length.
    /// Speed does not change it, since a faster pass shortens the note and the step alike.
    /// </summary>
    public int StepCount
    {
        get
        {
            var step = SettingManager.GetFloat(SettingName.TimeStep);
            if (noteData == null || step <= 0f)
            {
                return 0;
            }
            // The small addition absorbs float rounding: a step of 0.1f is slightly above 0.1, so
            // 1000 ms gives about 9.9999999, which would floor to 9 instead of 10.
            return (int)Math.Floor(noteData.durationMilliseconds / (step * 1000.0) + 1e-6);
        }
    }

    /// <summary>
    /// The mouth let go because the column's top went past it, not because the cat stepped aside. The stacked
    /// column is shorter than the note's length (its layers start above the base and stop a layer short), so
    /// counting contact time alone would take the last step from a player who held the whole note.
    /// </summary>
    private bool PassedThrough(SpriteRenderer? mouth)
    {
        if (mouth == null)
        {
            return false;
        }
        // The column moves down past the mouth, so a top at or below the mouth's centre means that
        // all of it went by.
        return GetColliderBound().yMax <= mouth.bounds.center.Y;
    }

    private void ScoreRemainingSteps()
    {
        var steps = StepCount;
        // If a four-step note has paid three, the counter stands at 4, so one more step is paid
        // and the counter ends at 5. Once all are paid the loop does nothing.
        while (_scoredTimestepCount <= steps)
        {
            NoteLinks.AddScore?.Invoke(SettingManager.GetInt(SettingName.ScorePerStep));
            _scoredTimestepCount++;
        }
    }

    /// <summary>Contact time so far is kept; a re-eaten note scores nothing until it is passed.</summary>
    private void SaveScoreVars()
    {
        if (NoteLog.Shows(LogLevel.Error))
        {
            GameSystem.Log(string.Format("Long note {0} score vars saved", NoteIndex), LogLevel.Error);
        }
        // Skipped when no new time was gathered, so a miss followed directly by a rewind does not
        // overwrite the saved mark with 0.
        if (_timeInContactWithCat > 0f)
        {
            _savedTimeInContactWithCat = _timeInContactWithCat;
            _timeInContactWithCat = 0f;
            _addedScoreOnceWhenTimePassSavedTime = false;
            _isCoutingTime = false;
        }
    }

    // ---- missing -----------------------------------------------------------------------------------------

    public override void IncreaseMove()
    {
        if (!isHittingCat)
        {
            base.IncreaseMove();
        }
    }

    public override bool CheckHitFloor()
    {
        // A held column's base may sink past the floor while its upper part is still being eaten,
        // so that does not count as a miss.
        if (isHittingCat)
        {
            return false;
        }
        if (!base.CheckHitFloor())
        {
            return false;
        }
        isHittingFloor = true;
        recheckPosition = true;
        return true;
    }

    /// <summary>
    /// Arms one report only: the callback must call this again for the next layer. If it re-arms
    /// while the same piece is still active at or below the height, the next update reports that
    /// piece again.
    /// </summary>
    public void FloorCheckLayerHit(Vector3 hitPosition, Action<LongNote, Vector3> onLayerHitCallback)
    {
        checkPosition = hitPosition;
        LayerHitCallback = onLayerHitCallback;
        isHittingFloor = true;
    }

    public void FloorExit()
    {
        isHittingFloor = false;
        var contact = VFXFloor.instance?.GetContactPostion();
        // Without a contact point the previous check height stays in use.
        if (contact != null)
        {
            checkPosition = contact.position;
        }
    }

    public override void OnCollidingWithFLoor()
    {
        // A note being eaten ignores the floor; its release comes from OnExitCollidingWithCat.
        if (isHittingCat)
        {
            return;
        }
        if (HasSignifier)
        {
            GameSystem.Log("Last note collide with floor", LogLevel.Warning);
            // The last note ends the song when it falls through, as a short one does.
            EndSong();
            Disable();
            return;
        }
        TryRelease();
    }

    private void OnRewindStarted(float duration, float target)
    {
        // An inactive note is skipped only if it also has no note data; one that still has data
        // gets its pieces back for the replay.
        if (!isActive && noteData == null)
        {
            return;
        }
        isHittingCat = false;
        isHittingFloor = false;
        _isCoutingTime = false;
        SaveScoreVars();
        // Shows the eaten layers again. The score counters stay, so eating them a second time does
        // not pay the same steps.
        SetPiecesActive(true);
        var signifier = GetComponent<LastNoteHitSignifier>();
        if (signifier != null)
        {
            if (NoteLog.Shows(LogLevel.Error))
            {
                GameSystem.Log(string.Format("{0} Restore layers LAST NOTE", NoteIndex), LogLevel.Error);
            }
            signifier.Reset();
        }
        else if (NoteLog.Shows(LogLevel.Error))
        {
            GameSystem.Log(string.Format("{0} Restore layers ", NoteIndex), LogLevel.Error);
        }
    }

    private void OnGameStateChanged(GameState state)
    {
        // Banks the contact time in these states; contact must then start anew before time counts
        // again.
        if (state is GameState.Paused or GameState.Missed or GameState.ShowRevive)
        {
            SaveScoreVars();
        }
    }

    // ---- life cycle --------------------------------------------------------------------------------------

    public override void Disable()
    {
        base.Disable();
        SetPiecesActive(false);
    }

    /// <summary>
    /// Restores visibility and contact flags but leaves the scoring counters alone; OnTakenFromPool
    /// resets those for a new note.
    /// </summary>
    public override void Enable()
    {
        SetPiecesActive(true);
        isHittingFloor = false;
        recheckPosition = false;
        isHittingCat = false;
        floorHit = false;
        base.Enable();
    }

    private void SetPiecesActive(bool on)
    {
        foreach (var piece in pieces)
        {
            piece.SetActive(on);
        }
    }

    public override void TryRelease()
    {
        FireReleased();
        if (pool != null)
        {
            // A pooled object will serve as another note, so its last-note marker must go before
            // it is handed back.
            RemoveSignifier();
            if (NoteLog.Shows(LogLevel.Error))
            {
                GameSystem.Log("Long note {0} released", NoteIndex, LogLevel.Error);
            }
            pool.Release(gameObject);
        }
        else
        {
            if (NoteLog.Shows(LogLevel.Error))
            {
                GameSystem.Log(string.Format("Destroy Long note {0}", NoteIndex), LogLevel.Error);
            }
            GameObject.Destroy(gameObject);
        }
    }

    public void OnTakenFromPool()
    {
        Enable();
        _timeInContactWithCat = 0f;
        _savedTimeInContactWithCat = 0f;
        _addedOneScoreOnHit = false;
        _addedScoreOnceWhenTimePassSavedTime = false;
        _isCoutingTime = false;
        // Starts at 1 because it names the next step to pay. InitLongNote does not reset this
        // counter or the contact times, so a reused note depends on this method.
        _scoredTimestepCount = 1;
        (move ??= GetComponent<EatableMove>())?.GetVars();
    }

    public void OnReleaseToPool()
    {
        // Must come before Disable, which switches off everything in pieces: by then the list is
        // empty, and layers already back in their store are left alone.
        ReleasePieces();
        Disable();
        isInitiated = false;
        if (parentBoxCollider != null)
        {
            parentBoxCollider.size = Vector2.Zero;
            parentBoxCollider.offset = Vector2.Zero;
        }
    }

    /// <summary>Middle layers back to their store; the pieces the note keeps (base, tail, candy line) hidden.</summary>
    private void ReleasePieces()
    {
        foreach (var piece in pieces)
        {
            var mid = piece.GetComponent<LongNoteMidLayer>();
            // The base, tail and candy line belong to the note and are only reset and hidden.
            // Sending them to the shared layer store would let another note take them.
            if (piece == baseLayerPrefab || piece == midLayerPrefab || piece == midLayerSourCadyPrefab)
            {
                mid?.OnReleaseToPool();
                piece.SetActive(false);
            }
            else if (mid != null)
            {
                mid.TryRelease();
            }
            else
            {
                GameObject.Destroy(piece);
            }
        }
        pieces.Clear();
    }
}
