using KivoCats.Engine.Core;
using KivoCats.Engine.Input;

namespace KivoCats.Engine.Ui;

/// <summary>
/// A one-box text input: a tap focuses it, typed characters are added while it has focus and Backspace takes
/// the last one away. It shows its text in <see cref="textComponent"/>, or the placeholder while empty.
/// </summary>
public sealed class InputField : Behaviour, IPointerClickHandler
{
    private string value = "";

    public Text? textComponent { get; set; }

    public GameObject? placeholder { get; set; }

    /// <summary>Most characters it takes; 0 for no limit.</summary>
    public int characterLimit { get; set; } = 500;

    public bool isFocused { get; set; }

    public string text
    {
        get => value;
        set
        {
            this.value = value ?? "";
            if (characterLimit > 0 && this.value.Length > characterLimit)
            {
                this.value = this.value[..characterLimit];
            }
            Show();
        }
    }

    public void OnPointerClick(PointerEventData e) => isFocused = true;

    protected internal override void OnEnable() => Show();

    protected internal override void Update()
    {
        if (!isFocused)
        {
            return;
        }
        var typed = Input.Input.inputString;
        if (typed.Length > 0)
        {
            text = value + typed;
        }
        if (Input.Input.GetKeyDown(Key.Backspace) && value.Length > 0)
        {
            // A surrogate pair is one character to the player.
            var cut = value.Length >= 2 && char.IsLowSurrogate(value[^1]) ? 2 : 1;
            text = value[..^cut];
        }
    }

    private void Show()
    {
        if (textComponent != null)
        {
            textComponent.text = value;
        }
        placeholder?.SetActive(value.Length == 0);
    }
}
