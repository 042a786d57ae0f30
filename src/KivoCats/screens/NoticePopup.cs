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

    /// <summary>The popup's own buttons, behind one guard.</summary>
    public ButtonManager? buttonManager { get; set; }

    protected override void OnEnable()
    {
        if (buttonManager != null)
        {
            buttonManager.OnButtonClicked += OnButton;
        }
    }

    protected override void OnDisable()
    {
        if (buttonManager != null)
        {
            buttonManager.OnButtonClicked -= OnButton;
        }
    }

    public void SetData(string titleText, string messageText, bool isError)
    {
        if (title != null)
        {
            title.text = titleText;
        }
        if (message != null)
        {
            message.text = messageText;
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
