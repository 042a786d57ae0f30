/*
 * Opens the skin picker on the SelectSkin state and closes it on any other, as a single instance.
 * Its two SkinPanel columns do the choosing and take effect at once, so OnOK only announces the
 * result and leaves. Show and Hide are a pair around the back-key listener and the virtual
 * fingers. One side value decides which column receives the keys.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Flow;
using KivoCats.Screens;

namespace KivoCats.Economy;

/// <summary>
/// The quick skin picker: the owned characters in two columns, one per cat, under the cats themselves. Keys:
/// arrows move in a column, Tab goes to the other one, Enter dresses the cat, K goes to the shop, Escape home.
/// </summary>
public sealed class SkinSelectScreen : Behaviour, IBackPressListener
{
    /// <summary>
    /// Stays false on a duplicate that stood down in Awake, which keeps OnEnable from subscribing
    /// it.
    /// </summary>
    private bool registered;
    private int side;

    public static SkinSelectScreen? instance { get; private set; }

    public static event Action<string, string>? OnCatSkinSelected;

    public UiWindow? window { get; set; }

    public SkinPanel? leftPanel { get; set; }

    public SkinPanel? rightPanel { get; set; }

    public bool IsOpen => window?.isOpen ?? false;

    /// <summary>The column the keys work in: 0 left, 1 right.</summary>
    public int Side => side;

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        registered = true;
        window?.SetClosed();
    }

    protected override void OnEnable()
    {
        if (registered)
        {
            StatesManager.OnGameStateChanged += OnGameStateChanged;
        }
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        BackPressHandler.RemoveListener(this);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    internal static void ResetStatics()
    {
        instance = null;
        OnCatSkinSelected = null;
    }

    private void OnGameStateChanged(GameState state)
    {
        if (state == GameState.SelectSkin && !IsOpen)
        {
            Show();
        }
        else if (state != GameState.SelectSkin && IsOpen)
        {
            Hide();
        }
    }

    public void Show()
    {
        BackPressHandler.AddListener(this);
        // The arrows walk the columns: the keyboard's fingers would press buttons under them.
        Input.virtualFingers.enabled = false;
        window?.Open();
        leftPanel?.Show();
        rightPanel?.Show();
        side = 0;
        // Each panel's Show has just put its focus on the worn character without a frame; this
        // call draws the frame in the left column alone, so it must come after both.
        Panel()?.SetFocus(Panel()!.Focus, true);
    }

    public void Hide()
    {
        BackPressHandler.RemoveListener(this);
        Input.virtualFingers.enabled = true;
        window?.Close();
    }

    /// <summary>
    /// Sends the left and right skin names, with an empty string for a cat that has no character.
    /// The picker hides only if the change to home is accepted; otherwise it stays open and usable.
    /// </summary>
    public void OnOK()
    {
        OnCatSkinSelected?.Invoke(ShopManager.GetCurrentCharacter(true)?.skinName ?? "", ShopManager.GetCurrentCharacter(false)?.skinName ?? "");
        if (StatesManager.instance?.ChangeToHome() ?? false)
        {
            Hide();
        }
    }

    public void OnShop()
    {
        // Hiding comes first because Hide turns the virtual fingers on, while opening the shop
        // turns them off. In the other order the fingers would be active over the shop's tiles.
        Hide();
        StatesManager.instance?.ChangeToShop();
    }

    /// <summary>
    /// True lets BackPressHandler drop the entry of a closed picker. False is returned even when
    /// the change to home is refused, so the open picker keeps answering the back key.
    /// </summary>
    public bool OnBackPress()
    {
        if (!IsOpen)
        {
            return true;
        }
        if (StatesManager.instance?.ChangeToHome() ?? false)
        {
            Hide();
        }
        return false;
    }

    private SkinPanel? Panel() => side == 0 ? leftPanel : rightPanel;

    protected override void Update()
    {
        if (!IsOpen || Panel() is not { } panel || !UiLayers.Accepts(UiLayer.Screen))
        {
            return;
        }
        if (Input.GetKeyDown(Key.Tab))
        {
            // Removes the frame from the column being left but keeps its index, so Tab returns to
            // the same button.
            panel.SetFocus(panel.Focus, false);
            side = 1 - side;
            Panel()?.SetFocus(Panel()!.Focus, true);
        }
        else if (!FocusGridKeys.Handle(panel) && Input.GetKeyDown(Key.K))
        {
            OnShop();
        }
    }
}
