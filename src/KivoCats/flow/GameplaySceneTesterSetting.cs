using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Storage;

namespace KivoCats.Flow;

/// <summary>
/// The one place in the gameplay scene through which every gameplay part reads its tuning numbers. Most of them
/// live in the settings store and are read through on every use; a few are run-time values of this holder (the
/// endless game speed, the lane reference points, the cats' note colours, the food theme, the sync bar height).
/// Lives with scene "Main" and is rebuilt when it reloads.
/// </summary>
public sealed partial class GameplaySceneTesterSetting : Behaviour
{
    public const int ENDLESS_LIFE_COUNT = 1;
    public const float GAME_SPEED_MIN = 1.0f;
    public const float GAME_SPEED_MAX = 3.0f;
    public const string SCALE_MIN_STR_KEY = "Min Scale";
    public const string SyncBarTag = "SyncBar";

    private static readonly string[] CatSkinNames = ["White_Cat", "Brown_Cat", "Black_Cat", "Yellow_Cat", "Santa_Cat", "Reindeer_Cat"];

    public bool isInvoked;

    public float leftPointX = -5f;
    public float middlePointX;
    public float rightPointX = 5f;

    /// <summary>The food chosen in the shop, as its FoodName value (IceCream 0, Candy 1, Donut 2, …); 0 while the shop has none.</summary>
    public int theme;

    /// <summary>The food theme data used while no food is chosen (scene data).</summary>
    public object? DefaultTheme;

    /// <summary>The food theme of the synchronisation test (scene data).</summary>
    public object? TestTheme;

    public ThemeColor leftObjectColor = ThemeColor.Pink;
    public ThemeColor rightObjectColor = ThemeColor.Brown;

    public Transform? syncBar;

    public bool isScalingUpperBodies = true;
    public bool scaleByHit = true;
    public float scaleTimeToMax = 5f;

    /// <summary>The scene components placed by screen percentage, collected when the holder is created.</summary>
    public readonly List<IScreenPercentagePosition> affectedObjects = new();

    private float notesMoveSpeed;
    private float longNoteTimeStep;
    private int longNoteScorePerTimestep;
    private float _syncY;
    private float gameSpeed = 1f;
    private LogLevel _LogLevel = LogLevel.Debug;
    private float minScale = 1f;

    public static GameplaySceneTesterSetting? instance { get; private set; }

    /// <summary>The values have been read; gameplay components read theirs now. Raised once per holder.</summary>
    public static event Action? OnFinishReadingValues;

    /// <summary>The synchronisation test was switched on or off.</summary>
    public static event Action<bool>? onTestSyncStatusChanged;

    /// <summary>
    /// The shop's current food: its FoodName value and its note theme data. Null (or a null answer) while there
    /// is no shop or no food is chosen; the shop sets it when it starts.
    /// </summary>
    public static Func<(int name, object? theme)?>? CurrentFood { get; set; }

    /// <summary>
    /// Makes the holder on its own object in the scene being built. Fields may be changed on the returned
    /// component until the scene's objects wake up (the end of the builder), as scene data would be.
    /// </summary>
    public static GameplaySceneTesterSetting Create(object? defaultTheme = null, object? testTheme = null, Transform? parent = null)
    {
        var go = new GameObject(nameof(GameplaySceneTesterSetting));
        if (parent != null)
        {
            go.transform.SetParent(parent);
        }
        var holder = go.AddComponent<GameplaySceneTesterSetting>();
        holder.DefaultTheme = defaultTheme;
        holder.TestTheme = testTheme;
        return holder;
    }

    public float LeftPointX => leftPointX;

    public float MiddlePointX => middlePointX;

    public float RightPointX => rightPointX;

    public LogLevel LogLevel => _LogLevel;

    public float TouchSensitivity => SettingManager.GetFloat(SettingName.TouchSensitivity);

    /// <summary>Seconds.</summary>
    public float Latency => SettingManager.GetFloat(SettingName.Latency);

    public float Offset
    {
        get => SettingManager.GetFloat(SettingName.LaneOffset);
        set => SettingManager.SetFloat(SettingName.LaneOffset, value);
    }

    public bool CandyHaveBase
    {
        get => SettingManager.GetBool(SettingName.CandyThemeBase);
        set => SettingManager.SetBool(SettingName.CandyThemeBase, value);
    }

    public CatSkin LeftCatSkin
    {
        get => (CatSkin)SettingManager.GetInt(SettingName.LeftCatSkin);
        set => SettingManager.SetInt(SettingName.LeftCatSkin, (int)value);
    }

    public CatSkin RightCatSkin
    {
        get => (CatSkin)SettingManager.GetInt(SettingName.RightCatSkin);
        set => SettingManager.SetInt(SettingName.RightCatSkin, (int)value);
    }

    public int StacksPerScoreStep => SettingManager.GetInt(SettingName.StacksPerScoreStep);

    public float NoteScale
    {
        get => SettingManager.GetFloat(SettingName.NoteScale);
        set => SettingManager.SetFloat(SettingName.NoteScale, value);
    }

    public bool TestSyncEnabled
    {
        get => SettingManager.GetBool(SettingName.TestSync);
        set
        {
            SettingManager.SetBool(SettingName.TestSync, value);
            onTestSyncStatusChanged?.Invoke(value);
        }
    }

    public float TimeDelayPlaySong
    {
        get => SettingManager.GetFloat(SettingName.StartDelay);
        set => SettingManager.SetFloat(SettingName.StartDelay, value);
    }

    public bool PrintDebug
    {
        get => SettingManager.GetBool(SettingName.PrintDebug);
        set => SettingManager.SetBool(SettingName.PrintDebug, value);
    }

    public int LifeCount
    {
        get => SettingManager.GetInt(SettingName.LifeCount);
        set
        {
            SettingManager.SetInt(SettingName.LifeCount, value);
            GameSystem.Log(string.Format("New Life Count = {0}", value), LogLevel.Error);
        }
    }

    public float InvincibleTime
    {
        get => SettingManager.GetFloat(SettingName.InvincibleTime);
        set => SettingManager.SetFloat(SettingName.InvincibleTime, value);
    }

    public float CatScreenPercentage
    {
        get => SettingManager.GetFloat(SettingName.CatHeightPercentage);
        set
        {
            SettingManager.SetFloat(SettingName.CatHeightPercentage, value);
            // The tuning row moves the cats while it is dragged, not only at the next scene load.
            PlaceByScreenPercentage();
        }
    }

    public float RewindTime
    {
        get => SettingManager.GetFloat(SettingName.RewindTime);
        set => SettingManager.SetFloat(SettingName.RewindTime, value);
    }

    public float TutorialDuration => SettingManager.GetFloat(SettingName.TutorialDuration);

    public float MAX_SCALE
    {
        get => SettingManager.GetFloat(SettingName.MaxCatScale);
        set => SettingManager.SetFloat(SettingName.MaxCatScale, value);
    }

    public float ScaleTimeout
    {
        get => SettingManager.GetFloat(SettingName.ScaleTimeout);
        set => SettingManager.SetFloat(SettingName.ScaleTimeout, value);
    }

    public int HitTimeToMax
    {
        get => SettingManager.GetInt(SettingName.MaxScaleHitCount);
        set => SettingManager.SetInt(SettingName.MaxScaleHitCount, value);
    }

    public float TweenTime
    {
        get => SettingManager.GetFloat(SettingName.TweenTime);
        set => SettingManager.SetFloat(SettingName.TweenTime, value);
    }

    public bool IsScaleCollider
    {
        get => SettingManager.GetBool(SettingName.ScaleCollider);
        set => SettingManager.SetBool(SettingName.ScaleCollider, value);
    }

    /// <summary>World units per second: the MoveSpeed setting times the endless game speed (6.5 at the start, 13 at speed 2).</summary>
    public float NotesMoveSpeed
    {
        get => notesMoveSpeed * gameSpeed;
        set
        {
            SettingManager.SetFloat(SettingName.MoveSpeed, value);
            GameSystem.Log(string.Format("Note movespeed new = {0}", value), LogLevel.Error);
            notesMoveSpeed = SettingManager.GetFloat(SettingName.MoveSpeed);
        }
    }

    public float LongNoteTimestep
    {
        get => longNoteTimeStep;
        set
        {
            SettingManager.SetFloat(SettingName.TimeStep, value);
            longNoteTimeStep = SettingManager.GetFloat(SettingName.TimeStep);
        }
    }

    public int LongNoteScorePerTimestep
    {
        get => longNoteScorePerTimestep;
        set
        {
            SettingManager.SetInt(SettingName.ScorePerStep, value);
            longNoteScorePerTimestep = SettingManager.GetInt(SettingName.ScorePerStep);
        }
    }

    public bool IsTutorial => !SettingManager.GetBool(SettingName.TutorialPassed);

    /// <summary>Never on during the tutorial: reading it there also clears a stored true.</summary>
    public bool IsEndlessMode
    {
        get
        {
            if (IsTutorial)
            {
                SettingManager.SetBool(SettingName.IsEndless, false);
            }
            return SettingManager.GetBool(SettingName.IsEndless);
        }
        set => SettingManager.SetBool(SettingName.IsEndless, value && !IsTutorial);
    }

    public float GameSpeed
    {
        get => gameSpeed;
        set => gameSpeed = Math.Clamp(value, GAME_SPEED_MIN, GAME_SPEED_MAX);
    }

    public float MIN_SCALE
    {
        get => minScale;
        set
        {
            minScale = value;
            PlayerPrefs.SetFloat(SCALE_MIN_STR_KEY, value);
        }
    }

    public bool IsScalingUpperBodies
    {
        get => isScalingUpperBodies;
        set => isScalingUpperBodies = value;
    }

    public bool IsScalingLowerBodies
    {
        get => !isScalingUpperBodies;
        set => isScalingUpperBodies = !value;
    }

    public bool ScaleByHit
    {
        get => scaleByHit;
        set => scaleByHit = value;
    }

    public float ScaleTimeToMax
    {
        get => scaleTimeToMax;
        set => scaleTimeToMax = value;
    }

    public int Theme
    {
        get => theme;
        set => theme = value;
    }

    public ThemeColor LeftObjectColor => leftObjectColor;

    public ThemeColor RightObjectColor => rightObjectColor;

    /// <summary>The note theme of the food chosen in the shop; <see cref="DefaultTheme"/> while none is chosen.</summary>
    public object? GetTheme() => CurrentFood?.Invoke() is { theme: { } t } ? t : DefaultTheme;

    public object? GetTestTheme() => TestTheme;

    public ThemeColor GetLaneColorOfOneCat(CatIndex catIndex)
    {
        switch (catIndex)
        {
            case CatIndex.Left:
                return leftObjectColor;
            case CatIndex.Right:
                return rightObjectColor;
            default:
                GameSystem.Log("Invalid index", LogLevel.Error);
                return leftObjectColor;
        }
    }

    public string? GetCatSkinName(CatSkin skin)
    {
        var i = (int)skin;
        if (i >= 0 && i < CatSkinNames.Length)
        {
            return CatSkinNames[i];
        }
        GameSystem.Log(name + " cannot find cat skin name", LogLevel.Warning);
        return null;
    }

    public string? GetLeftCatSkinName(bool isLeft) => GetCatSkinName(isLeft ? LeftCatSkin : RightCatSkin);

    /// <summary>World height of the sync bar, read when the scene starts.</summary>
    public float GetSyncPositionY() => _syncY;

    /// <summary>Back to normal speed when endless play ends; an endless play has a single life.</summary>
    public void ResetEndlessSettings()
    {
        GameSystem.Log(name + " reset endless settings", LogLevel.Warning);
        gameSpeed = 1f;
        if (IsEndlessMode)
        {
            LifeCount = ENDLESS_LIFE_COUNT;
        }
    }

    protected override void Awake()
    {
        // A second holder: its object goes, but it still reads its values like the first did.
        if (!StandsDownFor(instance))
        {
            instance = this;
        }

        var food = CurrentFood?.Invoke();
        theme = food?.name ?? 0;
        leftObjectColor = (ThemeColor)SettingManager.GetInt(SettingName.LeftObjectColor);
        rightObjectColor = (ThemeColor)SettingManager.GetInt(SettingName.RightObjectColor);

        affectedObjects.Clear();
        affectedObjects.AddRange(GameObject.FindObjectsOfType<IScreenPercentagePosition>());
        PlaceByScreenPercentage();

        _LogLevel = (LogLevel)SettingManager.GetInt(SettingName.LogLevel);
        ResetEndlessSettings();
        notesMoveSpeed = SettingManager.GetFloat(SettingName.MoveSpeed);
        longNoteTimeStep = SettingManager.GetFloat(SettingName.TimeStep);
        longNoteScorePerTimestep = SettingManager.GetInt(SettingName.ScorePerStep);
    }

    protected override void Start()
    {
        syncBar = GameObject.FindWithTag(SyncBarTag)?.transform;
        if (syncBar != null)
        {
            _syncY = syncBar.position.Y;
        }
        else
        {
            GameSystem.Log(name + ": no object tagged " + SyncBarTag + ", notes meet the cats at height 0", LogLevel.Warning);
        }
        if (!isInvoked)
        {
            isInvoked = true;
            OnFinishReadingValues?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Places every placement listener again at the CatHeightPercentage setting (a new height or a new screen shape).</summary>
    public void PlaceByScreenPercentage()
    {
        var percentage = CatScreenPercentage;
        var camera = Camera.main;
        if (camera != null)
        {
            // Where the cats' shelf meets the left edge, for listeners that want it in world units.
            CatShelfWorldPoint = camera.ScreenToWorldPoint(new Vector3(0, percentage * camera.scaledPixelHeight, 0));
        }
        foreach (var listener in affectedObjects)
        {
            try
            {
                listener.SetPosition(percentage);
            }
            catch (Exception e) when (e is NullReferenceException or InvalidOperationException)
            {
                // A listener whose own scene objects are missing: the others still get placed.
                GameSystem.Log("Something does not implement IScreenPercentagePosition", LogLevel.Error);
            }
            catch (Exception e)
            {
                // Anything else is a fault of the listener that may repeat in the next one: stop placing.
                GameSystem.Log(name + ": placing " + listener + " failed: " + e.Message, LogLevel.Error);
                break;
            }
        }
    }

    /// <summary>The world point of the cats' shelf height at the left screen edge, computed on creation.</summary>
    public Vector3 CatShelfWorldPoint { get; private set; }

    internal static void ResetStatics()
    {
        instance = null;
        OnFinishReadingValues = null;
        onTestSyncStatusChanged = null;
        CurrentFood = null;
    }
}
