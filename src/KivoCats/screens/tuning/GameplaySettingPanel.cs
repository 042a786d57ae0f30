/*
 * Opens the tuning window over the settings and handles its Save, home and back actions. Going
 * back does not close the window itself: it asks StatesManager for home, and the state change that
 * follows closes it. Awake lets one instance stand, which OnDestroy gives up again.
 */
using KivoCats.Engine.Core;
using KivoCats.Flow;
using KivoCats.Screens.Settings;

namespace KivoCats.Screens.Tuning;

/// <summary>
/// The developer's tuning panels over the settings: one panel per number, Save (flush the store, apply, reload the
/// scene so every reader takes the new values) and the home button.
/// </summary>
public sealed class GameplaySettingPanel : Behaviour, IBackPressListener
{
    public static GameplaySettingPanel? instance { get; private set; }

    public UiWindow? window { get; set; }

    public SettingsScreen? settingScreen { get; set; }

    public List<VarPanel> panels { get; } = new();

    public bool IsOpen => window?.isOpen ?? false;

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
    }

    protected override void OnEnable() => StatesManager.OnGameStateChanged += OnGameStateChanged;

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

    /// <summary>
    /// The rows and the settings screen are read from the store again at each opening, so values
    /// changed elsewhere since the last one are not shown stale.
    /// </summary>
    public void Show()
    {
        window?.Open();
        foreach (var p in panels)
        {
            p.Reload();
        }
        settingScreen?.Reload();
        BackPressHandler.AddListener(this);
    }

    /// <summary>
    /// The order matters: values are saved and applied before the reload, so that objects built by
    /// the new scene start from them.
    /// </summary>
    public void OnSaveClick()
    {
        SettingManager.SaveAll();
        SettingManager.ApplySettings();
        StatesManager.instance?.ReloadScene();
    }

    public void GoBack() => StatesManager.instance?.ChangeToHome();

    public bool OnBackPress()
    {
        if (IsOpen)
        {
            GoBack();
        }
        return false;
    }

    /// <summary>
    /// Leaving the Settings state by any route ends up here, so the back-press listener goes
    /// together with the window.
    /// </summary>
    private void OnGameStateChanged(GameState state)
    {
        if (state != GameState.Settings && IsOpen)
        {
            window?.Close();
            BackPressHandler.RemoveListener(this);
        }
    }

    internal static void ResetStatics() => instance = null;
}
