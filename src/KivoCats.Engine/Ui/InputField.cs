using KivoCats.Engine.Input;

namespace KivoCats.Engine.Ui;

/// <summary>What an <see cref="InputField"/> lets the player type.</summary>
public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
}

/// <summary>
/// A line of text the player types into: a click or Enter starts editing (a caret shows), typed characters are
/// added (numbers only for the number kinds), Backspace takes the last one, and Enter ends the edit and raises
/// <see cref="onEndEdit"/>. A click elsewhere (the focus leaving) ends it too.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string value = "";
    private bool editing;
    private float blink;

    public Text? textComponent { get; set; }

    public InputContentType contentType { get; set; }

    public int characterLimit { get; set; } = 32;

    public bool isEditing => editing;

    public override bool capturesKeys => editing;

    public event Action<string>? onEndEdit;

    public string text
    {
        get => value;
        set
        {
            this.value = value ?? "";
            Show();
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable)
        {
            return;
        }
        FocusSelf();
        Begin();
    }

    public override void OnSubmit() => Begin();

    public void Begin()
    {
        editing = true;
        blink = 0f;
        Show();
    }

    public override void OnCapturedKeys()
    {
        var typed = Input.Input.inputString;
        for (var i = 0; i < typed.Length; i++)
        {
            if (value.Length < characterLimit && Accepts(typed[i]))
            {
                value += typed[i];
            }
        }
        if (KeyDown(Key.Backspace) && value.Length > 0)
        {
            value = value[..^1];
        }
        Show();
        if (KeyDown(Key.Enter))
        {
            End();
        }
    }

    public override void OnFocusLost() => End();

    public void End()
    {
        if (!editing)
        {
            return;
        }
        editing = false;
        Show();
        try
        {
            onEndEdit?.Invoke(value);
        }
        catch (Exception ex)
        {
            Logging.Log.Error("Input field handler of " + name + " failed: " + ex);
        }
    }

    protected internal override void Update()
    {
        if (editing)
        {
            var was = blink % 1f < 0.5f;
            blink += Time.Time.unscaledDeltaTime;
            if (was != blink % 1f < 0.5f)
            {
                Show();
            }
        }
    }

    private bool Accepts(char c) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && value.Length == 0),
        InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && value.Length == 0) || (c == '.' && !value.Contains('.')),
        _ => !char.IsControl(c),
    };

    private void Show()
    {
        if (textComponent != null)
        {
            textComponent.text = editing && blink % 1f < 0.5f ? value + "|" : value;
        }
    }
}
