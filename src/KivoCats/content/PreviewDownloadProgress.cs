using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;

namespace KivoCats.Content;

/// <summary>A circular progress picture that any progress source can drive.</summary>
public sealed class PreviewDownloadProgress : Behaviour
{
    public Image? _percentageCircle;

    public void SetProgress(float progress)
    {
        if (_percentageCircle != null)
        {
            _percentageCircle.fillAmount = Math.Clamp(progress, 0f, 1f);
        }
    }
}
