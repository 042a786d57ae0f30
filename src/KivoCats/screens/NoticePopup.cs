using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;

namespace KivoCats.Screens;

/// <summary>A title and a message with a notice look or an error look; the confirm form also has a yes button.</summary>
public sealed class NoticePopup : Popup
{
    public Text? title { get; set; }

    public Text? message { get; set; }

    /// <summary>The notice look.</summary>
    public List<GameObject> positive { get; } = new();

    /// <summary>The error look.</summary>
    public List<GameObject> negative { get; } = new();

    public Action? onConfirm { get; private set; }

    private ButtonManager? buttons;
    private bool listening;

    /// <summary>
    /// The popup's own buttons, behind one guard. The popup is built before its buttons, so it may already be
    /// enabled when they are handed over: it starts listening then, or its OK would close nothing.
    /// </summary>
    public ButtonManager? buttonManager
    {
        get => buttons;
        set
        {
            var wasListening = listening;
            StopListening();
            buttons = value;
            if (wasListening || isActiveAndEnabled)
            {
                StartListening();
            }
        }
    }

    protected override void OnEnable() => StartListening();

    protected override void OnDisable() => StopListening();

    private void StartListening()
    {
        if (buttons != null && !listening)
        {
            buttons.OnButtonClicked += OnButton;
            listening = true;
        }
    }

    private void StopListening()
    {
        if (buttons != null && listening)
        {
            buttons.OnButtonClicked -= OnButton;
        }
        listening = false;
    }

    public void SetData(string titleText, string messageText, bool isError)
    {
        if (title != null)
        {
            title.text = GameTexts.Get(titleText);
        }
        if (message != null)
        {
            message.text = GameTexts.Get(messageText);
        }
        foreach (var go in negative)
        {
            go.SetActive(isError);
        }
        foreach (var go in positive)
        {
            go.SetActive(!isError);
        }
    }

    public void SetConfirmCallback(Action? callback) => onConfirm = callback;

    public override void Show(Action? onShown, Action? onClosed)
    {
        buttonManager?.ResetClicks();
        base.Show(onShown, onClosed);
    }

    public void OnConfirm()
    {
        var confirm = onConfirm;
        Hide(confirm);
    }

    public void OnCancel() => Hide(hideCallback);

    private void OnButton(ButtonID id)
    {
        switch (id)
        {
            case ButtonID.Next:
                OnConfirm();
                break;
            case ButtonID.Back:
                OnCancel();
                break;
        }
    }
}
