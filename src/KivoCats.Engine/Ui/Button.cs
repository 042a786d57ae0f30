using System.Numerics;
using KivoCats.Engine.Core;

namespace KivoCats.Engine.Ui;

/// <summary>
/// Calls its listeners on a click, or on Enter/Space while focused by a <see cref="KeyNavigation"/>. It dips a
/// little while pressed so the player feels the touch.
/// </summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private Vector3 restScale = Vector3.One;
    private bool pressed;

    /// <summary>Scale while pressed, relative to the rest scale.</summary>
    public float pressedScale { get; set; } = 0.94f;

    public event Action? onClick;

    public void OnPointerDown(PointerEventData e)
    {
        if (!interactable)
        {
            return;
        }
        pressed = true;
        restScale = transform.localScale;
        transform.localScale = restScale * pressedScale;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (pressed)
        {
            pressed = false;
            transform.localScale = restScale;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable)
        {
            Click();
        }
    }

    /// <summary>Acts as if clicked (keyboard shortcuts, bots).</summary>
    public void Click()
    {
        try
        {
            onClick?.Invoke();
        }
        catch (Exception ex)
        {
            Logging.Log.Error("Click handler of " + name + " failed: " + ex);
        }
    }

    public override void OnSubmit()
    {
        if (interactable)
        {
            Click();
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (pressed)
        {
            pressed = false;
            transform.localScale = restScale;
        }
    }
}
