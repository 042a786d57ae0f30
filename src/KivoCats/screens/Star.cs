using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>One star of the rating popup: lit or unlit, and it reports its index when the pointer reaches it.</summary>
public sealed class Star : Behaviour, IPointerEnterHandler, IPointerDownHandler
{
    public GameObject? active { get; set; }

    public GameObject? inActive { get; set; }

    public int index { get; private set; }

    public bool isActive { get; private set; }

    public event Action<int>? onPress;

    public void SetState(bool lit)
    {
        isActive = lit;
        active?.SetActive(lit);
        inActive?.SetActive(!lit);
    }

    public void SetIndex(int i) => index = i;

    public void OnPointerEnter(PointerEventData e) => onPress?.Invoke(index);

    // The interface delivers enter only with a press; taking the press makes the star react to it.
    public void OnPointerDown(PointerEventData e)
    {
    }
}
