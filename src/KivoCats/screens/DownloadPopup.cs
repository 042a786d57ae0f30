using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Engine.Audio;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>
/// The wait for a song's download: a ring and a percentage. When the chart is downloaded too it takes the first
/// fifth of the ring and the audio the rest, so the ring never runs backwards between the two.
/// </summary>
public sealed class DownloadPopup : Popup
{
    public const string Title = "正在加载歌曲";

    private SongInfo? _songInfo;
    private string? requestId;
    private int shownPercent = -1;
    private float dataProgress;
    private float audioProgress;

    public Text? title { get; set; }

    public Text? message { get; set; }

    public Text? _percentageText { get; set; }

    public RadialFill? _percentageCircle { get; set; }

    public Action? onConfirm { get; set; }

    /// <summary>A chart download is part of this wait.</summary>
    public bool downloadData { get; set; }

    public SongInfo? Song => _songInfo;

    public string PercentageText => _percentageText?.text ?? "";

    protected override void OnEnable()
    {
        DownloadManager.OnDownloadProgress += OnAudioProgress;
        DownloadManager.OnAudioDownloadComplete += OnAudioComplete;
    }

    protected override void OnDisable()
    {
        DownloadManager.OnDownloadProgress -= OnAudioProgress;
        DownloadManager.OnAudioDownloadComplete -= OnAudioComplete;
    }

    public void SetData(SongInfo songInfo)
    {
        _songInfo = songInfo;
        requestId = SongPlayer.GetDownloadId(songInfo.id);
        if (title != null)
        {
            title.text = GameTexts.Get(Title);
        }
        if (message != null)
        {
            message.text = songInfo.name;
        }
        dataProgress = 0f;
        audioProgress = 0f;
        ShowProgress(0f);
    }

    public void SetDataDownloadProgress(float progress)
    {
        dataProgress = progress;
        UpdateProgress();
    }

    /// <summary>Shows a progress of its own (an import's), not a download's.</summary>
    public void SetOverallProgress(float progress) => ShowProgress(progress);

    public void UpdateProgress() => ShowProgress(downloadData ? 0.2f * dataProgress + 0.8f * audioProgress : audioProgress);

    private void ShowProgress(float p)
    {
        var percent = (int)MathF.Floor(p * 100f + 1e-4f);
        if (_percentageText != null && percent != shownPercent)
        {
            shownPercent = percent;
            _percentageText.text = percent + "%";
        }
        if (_percentageCircle != null)
        {
            _percentageCircle.fillAmount = p;
        }
    }

    // Progress comes every frame of a download: compare with the id made once, and write the label only when its number changes.
    private bool IsMine(string id) => requestId != null && id == requestId;

    private void OnAudioProgress(string requestId, float progress)
    {
        if (!IsMine(requestId))
        {
            return;
        }
        audioProgress = progress;
        UpdateProgress();
    }

    private void OnAudioComplete(string requestId, AudioClip? clip)
    {
        if (!IsMine(requestId))
        {
            return;
        }
        if (clip != null)
        {
            ShowProgress(1f);
            Tweens.DelayedCall(0.1f, Hide).SetPersistent();
        }
        else
        {
            Hide();
        }
    }
}
