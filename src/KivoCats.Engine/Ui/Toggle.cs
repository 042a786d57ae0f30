using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Ui;

/// <summary>On or off: a click, Enter or Space flips it; Left turns it off and Right on. Its picture follows the value.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool on;

    /// <summary>Shows <see cref="onSprite"/> or <see cref="offSprite"/>, when set.</summary>
    public Image? image { get; set; }

    public Sprite? onSprite { get; set; }

    public Sprite? offSprite { get; set; }

    public event Action<bool>? onValueChanged;

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool v) => Set(v, false);

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable)
        {
            FocusSelf();
            isOn = !on;
        }
    }

    public override void OnSubmit() => isOn = !on;

    public override bool OnAdjust(int direction)
    {
        isOn = direction > 0;
        return true;
    }

    private void Set(bool v, bool notify)
    {
        var changed = v != on;
        on = v;
        if (image != null && (onSprite != null || offSprite != null))
        {
            image.sprite = v ? onSprite : offSprite;
        }
        if (changed && notify)
        {
            try
            {
                onValueChanged?.Invoke(v);
            }
            catch (Exception ex)
            {
                Logging.Log.Error("Toggle handler of " + name + " failed: " + ex);
            }
        }
    }
}
