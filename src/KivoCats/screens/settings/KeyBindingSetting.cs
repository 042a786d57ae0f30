using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Screens.Settings;

/// <summary>
/// A row that rebinds one action's key: a click (or Enter) on its key asks for a new one; the next key pressed
/// becomes the action's key unless another action has it ("Used by …" shows for a moment and nothing changes).
/// Escape while it waits keeps the old key.
/// </summary>
public sealed class KeyBindingSetting : SettingBase
{
    public const string Waiting = "Press a key";

    private bool wired;
    private double messageUntil = -1;

    public Key action { get; set; }

    public string actionName { get; set; } = "";

    public Button? button { get; set; }

    public Text? keyText { get; set; }

    public bool isWaiting { get; private set; }

    /// <summary>True while a binding row waits for a key, and in the frame it took one: the back key belongs to it then.</summary>
    public static bool Capturing => waitingRows > 0 || capturedFrame == EngineTime.frameCount;

    private static int waitingRows;
    private static int capturedFrame = -1;

    private KeyNavigation? Navigation => button?.Navigation;

    private void SetWaiting(bool on)
    {
        if (on == isWaiting)
        {
            return;
        }
        isWaiting = on;
        waitingRows += on ? 1 : -1;
        if (Navigation is { } nav)
        {
            nav.suspended = on;
            if (!on)
            {
                nav.SkipThisFrame();
            }
        }
        if (!on)
        {
            capturedFrame = EngineTime.frameCount;
        }
    }

    protected override void OnDisable() => SetWaiting(false);

    internal static void ResetCapture()
    {
        waitingRows = 0;
        capturedFrame = -1;
    }

    protected override void OnEnable()
    {
        if (label != null)
        {
            GameTexts.Bind(label, actionName);
        }
        if (button != null && !wired)
        {
            wired = true;
            button.onClick += Listen;
        }
        Reload();
    }

    public void Listen()
    {
        SetWaiting(true);
        listenFrame = EngineTime.frameCount;
        if (keyText != null)
        {
            keyText.text = GameTexts.Get(Waiting);
        }
    }

    protected override void Update()
    {
        if (messageUntil >= 0 && EngineTime.unscaledTime > messageUntil)
        {
            messageUntil = -1;
            Reload();
        }
        if (!isWaiting)
        {
            return;
        }
        var pressed = Input.RawKeyPressed();
        if (pressed == Key.None)
        {
            return;
        }
        // The Enter that asked for a key is not the key asked for.
        if (pressed == Key.Enter && Input.GetRawKeyDown(Key.Enter) && EngineTime.frameCount == listenFrame)
        {
            return;
        }
        SetWaiting(false);
        if (pressed == Key.Escape)
        {
            Reload();
            return;
        }
        if (KeyBindings.TryBind(action, pressed, out var conflict))
        {
            Reload();
            Changed();
        }
        else if (keyText != null)
        {
            keyText.text = GameTexts.Format("Used by {0}", GameTexts.Get(conflict ?? ""));
            messageUntil = EngineTime.unscaledTime + 1.5f;
        }
    }

    private int listenFrame = -1;

    public override void Reload()
    {
        if (keyText != null && !isWaiting)
        {
            keyText.text = GameTexts.Get(KeyBindings.KeyName(Input.BoundTo(action)));
        }
    }

    public override void ResetDefault()
    {
        if (retainOnReset)
        {
            return;
        }
        // Every binding row resets together, so the action's own key is free again by the end.
        SetWaiting(false);
        KeyBindings.Unbind(action);
        Reload();
    }
}
