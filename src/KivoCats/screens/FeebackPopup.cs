using KivoCats.Economy;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Services;

namespace KivoCats.Screens;

/// <summary>
/// A text box for the player's feedback, sent to analytics with the stars they gave. A text that holds the
/// remote administrator code and a command word runs that command instead of being sent; there is no code
/// built into the game, so with no remote code the commands do not exist.
/// </summary>
public sealed class FeebackPopup : Popup
{
    public const ButtonID SendId = ButtonID.Next;
    public const ButtonID CancelId = ButtonID.Back;

    public enum Command
    {
        adminOn = 0,
        adminOff = 1,
        addCoin1k = 2,
        addCoin5k = 3,
    }

    public InputField? inputField { get; set; }

    /// <summary>The popup's keyboard focus: the text box takes the keys while the popup is open.</summary>
    public KeyNavigation? navigation { get; set; }

    public ButtonExtended? btnSend { get; set; }

    public List<KeyValuePair<string, Command>> secretCommands { get; } = new();

    public ButtonManager? buttonManager { get; set; }

    protected override void Awake()
    {
        foreach (var c in Enum.GetValues<Command>())
        {
            secretCommands.Add(new(c.ToString(), c));
        }
    }

    public void Bind(ButtonManager buttons)
    {
        buttonManager = buttons;
        buttons.OnButtonClicked += OnButton;
    }

    public override void Show(Action? onShown, Action? onClosed)
    {
        ClearInput();
        buttonManager?.ResetClicks();
        navigation?.Focus(inputField);
        inputField?.Begin();
        base.Show(onShown, onClosed);
    }

    public override void OnDisappeared() => ClearInput();

    private void ClearInput()
    {
        if (inputField != null)
        {
            inputField.End();
            inputField.text = "";
        }
    }

    private void OnButton(ButtonID id)
    {
        if (!IsShowing)
        {
            return;
        }
        if (id == SendId)
        {
            Send(inputField?.text ?? "");
        }
        else if (id == CancelId)
        {
            Hide();
        }
    }

    public void Send(string text)
    {
        if (!RunCommand(text) && text.Trim().Length > 0)
        {
            if (ServiceLinks.AnalyticsManager is { } analytics)
            {
                analytics.SendFeedback(RateManager.user_rating, text);
            }
            else
            {
                GameSystem.Log("Feedback not sent: analytics is not running", LogLevel.Error);
            }
        }
        Hide();
    }

    // The first command word the text holds runs, and only when the text also holds the remote code.
    private bool RunCommand(string text)
    {
        var code = RemoteConfig.GetStringConfig(RemoteConfig.ADMIN_CODE);
        if (string.IsNullOrEmpty(code) || !text.Contains(code, StringComparison.Ordinal))
        {
            return false;
        }
        foreach (var (word, command) in secretCommands)
        {
            if (!text.Contains(word, StringComparison.Ordinal))
            {
                continue;
            }
            switch (command)
            {
                case Command.adminOn:
                    SettingManager.SetBool(SettingName.AdminMode, true);
                    break;
                case Command.adminOff:
                    SettingManager.SetBool(SettingName.AdminMode, false);
                    break;
                case Command.addCoin1k:
                    AddCoins(1000);
                    break;
                case Command.addCoin5k:
                    AddCoins(5000);
                    break;
            }
            SettingManager.SaveAll();
            GameSystem.Log("Feedback command " + word, LogLevel.Warning);
            return true;
        }
        return false;
    }

    private static void AddCoins(int amount)
    {
        CurrencyManager.AddCurrency(CurrencyType.Coin, amount, update: true);
        SoundManager.PlayPurchasedSfx();
    }
}
