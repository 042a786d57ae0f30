using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;

namespace KivoCats.Economy;

/// <summary>One owned character in the skin picker: its picture, and a highlight and tick when it is the cat's.</summary>
public sealed class SkinBtn : Behaviour, IPointerClickHandler
{
    public GameObject? selectBackground { get; set; }

    public GameObject? SelectImage { get; set; }

    public GameObject? focusFrame { get; set; }

    public Image? preview { get; set; }

    public CharacterData? skinData { get; set; }

    public bool isSelected { get; private set; }

    public event Action<CharacterData>? OnClick;

    /// <summary>The chosen one shows its highlight and tick and stops being pressable.</summary>
    public void SetSelected(bool selected)
    {
        isSelected = selected;
        selectBackground?.SetActive(selected);
        SelectImage?.SetActive(selected);
    }

    public void SetFocused(bool focused) => focusFrame?.SetActive(focused);

    public void OnPointerClick(PointerEventData e) => Press();

    public void Press()
    {
        if (!isSelected && skinData != null)
        {
            OnClick?.Invoke(skinData);
        }
    }
}
