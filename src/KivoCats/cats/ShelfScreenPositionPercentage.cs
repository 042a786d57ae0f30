using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Cats;

/// <summary>
/// An interface element that hangs at the height of one cat's shelf: its vertical anchors are set to the screen
/// fraction of the point where that cat sits, so whatever it holds stays with the shelf on any screen and at any
/// cat height.
/// </summary>
public sealed class ShelfScreenPositionPercentage : Behaviour, IScreenPercentagePosition
{
    public bool isLeftShelf { get; set; } = true;

    public RectTransform? imageRect { get; set; }

    public Camera? worldCamera { get; set; }

    public Camera? localCamera { get; set; }

    public RectTransform? backgroundRect { get; set; }

    /// <summary>The fraction the element stands at, from the cat's contact point.</summary>
    public float catScreenPercentage { get; private set; }

    public bool canReadCatInfo { get; private set; }

    public bool percentageLoaded { get; private set; }

    public bool positionSet { get; private set; }

    /// <summary>Raised by the left shelf after it moved, for layouts that hang on it.</summary>
    public static event Action? OnLayoutRefresh;

    protected override void Awake() => imageRect ??= GetComponent<RectTransform>();

    protected override void OnEnable()
    {
        GameplaySceneManager.OnFindObjectsFinish += OnFindObjectsFinish;
        // Enabled after the scene was placed (a window opened later): the cats and the fraction are known already.
        if (GameplaySceneManager.instance?.GetLeftCat() != null)
        {
            canReadCatInfo = true;
        }
        if (GameplaySceneTesterSetting.instance != null)
        {
            percentageLoaded = true;
        }
    }

    protected override void OnDisable() => GameplaySceneManager.OnFindObjectsFinish -= OnFindObjectsFinish;

    protected override void Start() => Tweens.DelayedCall(0.1f, UpdatePosition).SetUpdate(true).SetLink(gameObject);

    /// <summary>Only keeps the fraction: the element is placed from where the cat actually stands.</summary>
    public void SetPosition(float catScreenPercentage)
    {
        percentageLoaded = true;
        // The cats may be moving to a new height: follow them on the next frame, once every listener ran.
        positionSet = false;
    }

    private void OnFindObjectsFinish() => canReadCatInfo = true;

    protected override void Update()
    {
        if (!positionSet && canReadCatInfo && percentageLoaded)
        {
            UpdatePosition();
        }
    }

    public void UpdatePosition()
    {
        var manager = GameplaySceneManager.instance;
        var cat = manager?.GetCharacter(isLeftShelf)?.GetComponent<CatScreenPercentage>();
        // While the shop lifts the cats they are not where play puts them: wait until they are back.
        if (cat == null || imageRect == null || manager!.IsFramingShop)
        {
            return;
        }
        catScreenPercentage = DefaultScreenPositionPercentage.ScreenFraction(cat.GetTableContactPoint().Y);
        imageRect.anchorMin = new Vector2(imageRect.anchorMin.X, catScreenPercentage);
        imageRect.anchorMax = new Vector2(imageRect.anchorMax.X, catScreenPercentage);
        imageRect.anchoredPosition = Vector2.Zero;
        positionSet = true;
        if (isLeftShelf)
        {
            OnLayoutRefresh?.Invoke();
        }
    }

    internal static void ResetStatics() => OnLayoutRefresh = null;
}
