using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>
/// The guide of the tutorial song: while the game waits for the player's fingers, a spotlight falls on the
/// cats' shelves, a hand drags across them and the guide's speech box says what to do. It follows the game
/// state and shows only while the tutorial is being played.
/// </summary>
public sealed class GuideUI : Behaviour
{
    public const string ContinueText = "按住并拖动以继续！";
    public const string StartText = "长按拖动开始";
    public const float HandTravel = 220f;

    private readonly object handTween = new();
    private readonly Random random = new(16);
    private Vector2 handHome;

    public Text? guideText { get; set; }

    /// <summary>The speech box, turned about its upright axis (mirrored) at random each time the home screen shows.</summary>
    public GameObject? guideBox { get; set; }

    public List<Text> guideBoxText { get; } = new();

    public GameObject? textBubble { get; set; }

    /// <summary>The hand that drags across the shelves.</summary>
    public GameObject? guideGO { get; set; }

    public float[] rotate { get; set; } = [0f, 180f];

    public List<AnimatedUI> textBox { get; } = new();

    /// <summary>The dim with the lit band over the cats.</summary>
    public GameObject? spotlight { get; set; }

    public bool IsShowing { get; private set; }

    public string GuideText => guideText?.text ?? "";

    protected override void Awake()
    {
        if (guideGO?.GetComponent<RectTransform>() is { } hand)
        {
            handHome = hand.anchoredPosition;
        }
        GuideHide();
    }

    protected override void OnEnable() => StatesManager.OnGameStateChanged += OnGameStateChanged;

    protected override void OnDisable() => StatesManager.OnGameStateChanged -= OnGameStateChanged;

    protected override void OnDestroy() => Tweens.Kill(handTween);

    private void OnGameStateChanged(GameState state)
    {
        if (!TutorialManager.IsPlayingTutorial())
        {
            if (IsShowing)
            {
                GuideHide();
            }
            return;
        }
        switch (state)
        {
            case GameState.Home:
                Hide();
                TurnBox();
                break;
            case GameState.ActionPhase:
            case GameState.Revive:
            case GameState.Restart:
            case GameState.Continue:
            case GameState.Resume:
                Show();
                break;
            case GameState.Playing:
                Hide();
                break;
        }
        var last = StatesManager.instance?.LASTSTATE ?? GameState.None;
        if (guideText != null)
        {
            guideText.text = GameTexts.Get(last != GameState.Home ? ContinueText : StartText);
        }
    }

    // A turned box keeps its words readable: each text inside is turned back.
    private void TurnBox()
    {
        if (guideBox == null || rotate.Length == 0)
        {
            return;
        }
        var angle = rotate[random.Next(rotate.Length)];
        var mirrored = Math.Abs(angle % 360f - 180f) < 1f;
        var s = guideBox.transform.localScale;
        guideBox.transform.localScale = new Vector3(mirrored ? -Math.Abs(s.X) : Math.Abs(s.X), s.Y, s.Z);
        foreach (var t in guideBoxText)
        {
            var ts = t.transform.localScale;
            t.transform.localScale = new Vector3(mirrored ? -Math.Abs(ts.X) : Math.Abs(ts.X), ts.Y, ts.Z);
        }
    }

    public void Show()
    {
        IsShowing = true;
        foreach (var e in textBox)
        {
            e.Appear();
        }
        spotlight?.SetActive(true);
        Guide();
    }

    public void Hide()
    {
        IsShowing = false;
        foreach (var e in textBox)
        {
            e.Disappear();
        }
        spotlight?.SetActive(false);
        StopHand();
    }

    public void GuideShow()
    {
        IsShowing = true;
        foreach (var e in textBox)
        {
            e.Appear();
        }
        guideGO?.SetActive(true);
    }

    public void GuideHide()
    {
        IsShowing = false;
        foreach (var e in textBox)
        {
            e.SetDisappear();
        }
        spotlight?.SetActive(false);
        StopHand();
    }

    /// <summary>The hand presses on the shelf and drags to and fro, as the player should.</summary>
    public void Guide()
    {
        if (guideGO?.GetComponent<RectTransform>() is not { } hand)
        {
            return;
        }
        guideGO.SetActive(true);
        Tweens.Kill(handTween);
        hand.anchoredPosition = handHome - new Vector2(HandTravel * 0.5f, 0f);
        Tweens.To(() => hand.anchoredPosition, p => hand.anchoredPosition = p, handHome + new Vector2(HandTravel * 0.5f, 0f), 0.9f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetId(handTween).SetLink(guideGO);
    }

    private void StopHand()
    {
        Tweens.Kill(handTween);
        guideGO?.SetActive(false);
    }
}
