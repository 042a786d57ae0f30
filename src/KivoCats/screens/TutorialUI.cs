using System.Numerics;
using KivoCats.Cats;
using KivoCats.Engine.Core;
using KivoCats.Engine.Storage;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>
/// A first-time introduction: the screen dims, a lit window closes in on one button, a hand points at it and
/// a message says what it does. A tap on the button takes the player there; a tap on the dim skips it. Either
/// way the introduction is passed for good under "Tutorial_" + its id; the back key (Escape) skips it too. While
/// one is on screen the cats do not take swipes.
/// </summary>
public sealed class TutorialUI : Singleton<TutorialUI>, IBackPressListener
{
    public const string KEY_TUTORIAL = "Tutorial_";

    // Builds before this one kept the flag under "tutorial." + id; a player who passed it then has passed it.
    public const string OldKeyTutorial = "tutorial.";

    public const float CoverAlpha = 0.85f;

    private static bool isActive;
    private readonly object tweenId = new();
    private Vector2 targetPoint;
    private Action? onSkip;

    public RectTransform? rect { get; set; }

    public GameObject? screen { get; set; }

    public RectTransform? mask { get; set; }

    public CanvasGroup? cover { get; set; }

    public Text? message { get; set; }

    /// <summary>The message's bubble, faded in as one piece with its text.</summary>
    public CanvasGroup? messageGroup { get; set; }

    public GameObject? pointer { get; set; }

    public float maxWidth { get; set; } = 1024f;

    public float maxHeight { get; set; } = 1024f;

    public float minWidth { get; set; } = 128f;

    public float minHeight { get; set; } = 128f;

    public float margin { get; set; } = 50f;

    public float messageGap { get; set; } = 100f;

    public float tweenDuration { get; set; } = 0.35f;

    public Ease tweenEasing { get; set; } = Ease.InQuad;

    public List<GuideImage> guideImages { get; } = new();

    public Action? onTargetClick { get; private set; }

    public static bool IsActive => isActive;

    public TutorialID currentId { get; private set; }

    public GuideImage? currentGuide { get; private set; }

    /// <summary>The window's size once its animation ends.</summary>
    public Vector2 WindowTargetSize { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        screen?.SetActive(false);
        mask?.gameObject.SetActive(false);
        message?.gameObject.SetActive(false);
        pointer?.SetActive(false);
        isActive = false;
        foreach (var g in guideImages)
        {
            g.Hide();
        }
    }

    protected override void OnDestroy()
    {
        Tweens.Kill(tweenId);
        if (Instance == this && isActive)
        {
            Hide();
        }
        base.OnDestroy();
    }

    public static bool IsTutorialPassed(TutorialID id) =>
        PlayerPrefs.GetInt(KEY_TUTORIAL + id, 0) == 1 || PlayerPrefs.GetInt(OldKeyTutorial + id, 0) == 1;

    /// <summary>The window for a target: its size plus the margin, each side kept between the smallest and largest window.</summary>
    public Vector2 WindowSizeFor(Vector2 targetSize) => new(
        Math.Max(minWidth, Math.Min(targetSize.X + margin, maxWidth)),
        Math.Max(minHeight, Math.Min(targetSize.Y + margin, maxHeight)));

    /// <summary>Shows the introduction, unless it was passed or another one is on screen. A tap beside the window skips it.</summary>
    public void Show(TutorialID id, RectTransform target, Action? onClick, string messageText, MessagePosition messagePosition, Action? onSkipped = null)
    {
        if (IsTutorialPassed(id) || isActive)
        {
            return;
        }
        currentId = id;
        currentGuide = guideImages.Find(g => g.id == id);
        currentGuide?.Show();
        screen?.SetActive(true);
        isActive = true;
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        onTargetClick = onClick;
        onSkip = onSkipped;
        CatSwipeControl.isEnabled = false;
        BackPressHandler.AddListener(this);
        Tweens.Kill(tweenId);
        mask?.gameObject.SetActive(true);

        var targetRect = target.CanvasRect;
        targetPoint = targetRect.center;
        WindowTargetSize = WindowSizeFor(targetRect.size);
        if (mask != null)
        {
            mask.anchoredPosition = targetPoint;
            mask.sizeDelta = new Vector2(maxWidth, maxHeight);
            var m = mask;
            Tweens.To(() => m.sizeDelta, v => m.sizeDelta = v, WindowTargetSize, tweenDuration).SetEase(tweenEasing).SetUpdate(true).SetId(tweenId)
                .OnComplete(OnWindowClosedIn);
        }
        if (cover != null)
        {
            var c = cover;
            c.alpha = 0f;
            Tweens.To(() => c.alpha, a => c.alpha = a, CoverAlpha, tweenDuration).SetEase(tweenEasing).SetUpdate(true).SetId(tweenId);
        }
        if (message != null)
        {
            message.text = GameTexts.Get(messageText);
            message.gameObject.SetActive(true);
        }
        if (messageGroup != null)
        {
            messageGroup.alpha = 0f;
        }
        SetMessagePosition(messagePosition);
        if (mask == null)
        {
            OnWindowClosedIn();
        }
    }

    private void OnWindowClosedIn()
    {
        pointer?.SetActive(true);
        if (messageGroup != null)
        {
            var g = messageGroup;
            Tweens.To(() => g.alpha, a => g.alpha = a, 1f, tweenDuration).SetUpdate(true).SetId(tweenId);
        }
    }

    // The pointer goes to a corner of the window and the message beside the target, kept on the canvas.
    private void SetMessagePosition(MessagePosition position)
    {
        var box = messageGroup?.gameObject.GetComponent<RectTransform>() ?? message?.rectTransform;
        var size = box?.sizeDelta ?? Vector2.Zero;
        var w = WindowTargetSize.X * 0.5f - margin * 0.5f;
        var h = WindowTargetSize.Y * 0.5f - margin * 0.5f;
        var mw = size.X * 0.5f;
        var mh = size.Y * 0.5f;
        var g = messageGap;
        var (x, y) = (targetPoint.X, targetPoint.Y);
        var root = Canvas.Root;
        (Vector2 pointerAt, Vector2 messageAt) = position switch
        {
            MessagePosition.TopLeft => (new Vector2(x - w, y + h), new Vector2(x - g - mw, y + g + mh)),
            MessagePosition.TopRight => (new Vector2(x + w, y + h), new Vector2(x + g + mw, y + g + mh)),
            MessagePosition.BottomLeft => (new Vector2(x - w, y - h), new Vector2(x - g - mw, y - g - mh)),
            MessagePosition.BottomRight => (new Vector2(x + w, y - h), new Vector2(x + g + mw, y - g - mh)),
            MessagePosition.Left => (new Vector2(x - w, y), new Vector2(x - w - g - mw, y)),
            MessagePosition.Right => (new Vector2(x + w, y), new Vector2(x + w + g + mw, y)),
            MessagePosition.Above => (new Vector2(x, y + h), new Vector2(x, y + h + g + mh)),
            MessagePosition.Below => (new Vector2(x, y - h), new Vector2(x, y - h - g - mh)),
            _ => (new Vector2(x + w, y - h), root.center),
        };
        if (box != null)
        {
            // A button near the edge would push its message off the screen; it slides back in.
            box.anchoredPosition = new Vector2(
                Math.Clamp(messageAt.X, root.x + mw + 20f, root.xMax - mw - 20f),
                Math.Clamp(messageAt.Y, root.y + mh + 20f, root.yMax - mh - 20f));
        }
        if (pointer?.GetComponent<RectTransform>() is { } p)
        {
            p.anchoredPosition = pointerAt;
        }
    }

    /// <summary>The lit target was tapped: passed for good, then the target's own action.</summary>
    public void OnTargetClick()
    {
        if (!isActive)
        {
            return;
        }
        Pass();
        var click = onTargetClick;
        onTargetClick = null;
        Hide();
        click?.Invoke();
    }

    /// <summary>The dim beside the window was tapped: the introduction is skipped, and passed for good too.</summary>
    public void OnCoverClick()
    {
        if (!isActive)
        {
            return;
        }
        Pass();
        var skipped = onSkip;
        Hide();
        skipped?.Invoke();
    }

    // A key that leaves the home menu (the gear's O, the list's L, the shop's K) goes past the introduction: it
    // counts as skipped, or the spotlight would stay over the next screen and light whatever sits at its place.
    private void OnGameStateChanged(GameState state)
    {
        if (isActive && state is not (GameState.Home or GameState.ActionPhase))
        {
            OnCoverClick();
        }
    }

    private void Pass()
    {
        PlayerPrefs.SetInt(KEY_TUTORIAL + currentId, 1);
        PlayerPrefs.Save();
    }

    public void Hide()
    {
        isActive = false;
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        screen?.SetActive(false);
        currentGuide?.Hide();
        Tweens.Kill(tweenId);
        mask?.gameObject.SetActive(false);
        message?.gameObject.SetActive(false);
        pointer?.SetActive(false);
        CatSwipeControl.isEnabled = true;
        BackPressHandler.RemoveListener(this);
        onTargetClick = null;
        onSkip = null;
    }

    /// <summary>The back key skips the introduction on screen (hiding it also stops listening for the key).</summary>
    public bool OnBackPress()
    {
        OnCoverClick();
        return false;
    }

    internal static void ResetStatics()
    {
        isActive = false;
        ResetStatic();
    }
}
