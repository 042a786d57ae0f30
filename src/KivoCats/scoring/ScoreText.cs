using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Scoring;

/// <summary>The score label of the play screen: "分数: 0" at the start of an attempt, then "分数:" and the score.</summary>
public sealed class ScoreText : Behaviour
{
    public const string StartText = "分数: 0";
    public const string Prefix = "分数:";

    private bool isFirstRead;

    public Text? tmp { get; set; }

    /// <summary>Writes the current score into the label at once.</summary>
    public void ForceRead() => Show(ScoresManager.instance?.Score ?? 0);

    protected override void OnEnable()
    {
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        ScoresManager.OnPlayerScoreThisSongChanged += Show;
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        ScoresManager.OnPlayerScoreThisSongChanged -= Show;
    }

    protected override void Update()
    {
        if (isFirstRead)
        {
            return;
        }
        if (tmp != null)
        {
            tmp.text = StartText;
        }
        isFirstRead = true;
    }

    private void Show(int newScore)
    {
        // Called only when the score changes, so a frame without eating makes no text.
        if (tmp != null)
        {
            tmp.text = Prefix + newScore;
        }
    }

    private void OnGameStateChanged(GameState state)
    {
        if (state is GameState.Home or GameState.Restart)
        {
            isFirstRead = false;
        }
    }
}
