using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Scoring;

/// <summary>The score label of the play screen: "分数: 0" at the start of an attempt, then "分数:" and the score (in the chosen language).</summary>
public sealed class ScoreText : Behaviour
{
    public const string StartText = "分数: 0";
    public const string Prefix = "分数:";

    /// <summary>Scores with a label made in advance; a higher score (a long endless run) is put together when shown.</summary>
    public const int PreparedLabels = 4096;

    // "分数:0" to "分数:4095", made once: the label changes with every note eaten, and a new string each time
    // would be garbage in the middle of play.
    private static string[]? labels;
    private static string labelsPrefix = "";

    private bool isFirstRead;

    public Text? tmp { get; set; }

    /// <summary>Writes the current score into the label at once.</summary>
    public void ForceRead() => Show(ScoresManager.instance?.Score ?? 0);

    protected override void OnEnable()
    {
        PrepareLabels();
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
            tmp.text = Screens.GameTexts.Get(Prefix) + " 0";
        }
        isFirstRead = true;
    }

    private void Show(int newScore)
    {
        // Called only when the score changes, so a frame without eating makes no text.
        if (tmp != null)
        {
            var prepared = labels;
            tmp.text = prepared != null && newScore >= 0 && newScore < prepared.Length ? prepared[newScore] : labelsPrefix + newScore;
        }
    }

    private static void PrepareLabels()
    {
        // Made again only when the language gives the prefix another wording.
        var prefix = Screens.GameTexts.Get(Prefix);
        if (labels != null && prefix == labelsPrefix)
        {
            return;
        }
        var made = new string[PreparedLabels];
        for (var i = 0; i < made.Length; i++)
        {
            made[i] = prefix + i;
        }
        labelsPrefix = prefix;
        labels = made;
    }

    private void OnGameStateChanged(GameState state)
    {
        if (state is GameState.Home or GameState.Restart)
        {
            isFirstRead = false;
            PrepareLabels();
        }
    }
}
