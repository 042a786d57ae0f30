using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;

namespace KivoCats.Scenes;

/// <summary>
/// Shows a nine-sliced image's fill amount by its width, so a rounded bar keeps round ends at every fill
/// instead of being cut off square.
/// </summary>
internal sealed class SlicedFill : Behaviour
{
    private Image? image;
    private RectTransform? rect;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        rect = GetComponent<RectTransform>();
        Apply();
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (image == null || rect == null)
        {
            return;
        }
        var f = Math.Clamp(image.fillAmount, 0f, 1f);
        image.enabled = f > 0f;
        rect.anchorMax = new Vector2(f, 1f);
    }
}
