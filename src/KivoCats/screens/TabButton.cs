using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>
/// One tab of a row of tabs: on when chosen (raised, in its active picture, no longer clickable), off otherwise.
/// Its <see cref="TabButtonManager"/> turns the others off and sizes them.
/// </summary>
public sealed class TabButton : Behaviour, IPointerClickHandler
{
    public const float ResizeSeconds = 0.1f;

    private readonly object tweenId = new();
    private RectTransform? rect;
    private bool isOn;
    private bool interactable = true;

    /// <summary>The pictures that take their active sprite while the tab is on.</summary>
    public List<(Image Image, Sprite? Inactive, Sprite? Active)> spriteStates { get; } = new();

    public int index { get; set; }

    public Text? label { get; set; }

    public bool IsOn => isOn;

    public event Action<TabButton>? onSelected;

    private RectTransform Rect => rect ??= GetComponent<RectTransform>()!;

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable || isOn)
        {
            return;
        }
        SoundManager.PlayClickSfx();
        Select();
    }

    public void Select()
    {
        isOn = true;
        interactable = false;
        SetSprites(true);
        onSelected?.Invoke(this);
    }

    public void UnSelect()
    {
        isOn = false;
        interactable = true;
        SetSprites(false);
    }

    public void SetEnabled(bool enabled)
    {
        interactable = enabled && !isOn;
        gameObject.SetActive(enabled);
    }

    /// <summary>Grows or shrinks the tab to a height over a tenth of a second, keeping its width.</summary>
    public void UpdateSize(float height)
    {
        var size = Rect.sizeDelta;
        if (size.Y == height)
        {
            return;
        }
        Tweens.Kill(tweenId);
        var r = Rect;
        Tweens.To(() => r.sizeDelta.Y, h => r.sizeDelta = new Vector2(r.sizeDelta.X, h), height, ResizeSeconds)
            .SetUpdate(true).SetId(tweenId).SetLink(gameObject);
    }

    protected override void OnDestroy() => Tweens.Kill(tweenId);

    private void SetSprites(bool active)
    {
        foreach (var (image, inactive, activeSprite) in spriteStates)
        {
            image.sprite = active ? activeSprite : inactive;
        }
        if (label != null)
        {
            label.color = active ? ScreenKit.White : ScreenKit.SoftBrown;
        }
    }
}
