using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Services;

namespace KivoCats.Screens.Settings;

/// <summary>
/// The settings: a scrolling column of rows bound to the store, an "About us" page, and the footer (reset,
/// feedback, rating, privacy policy). Rows marked for admin mode show only while it is on; a hidden gesture on
/// this screen turns it on: with the touch-sensitivity slider on each of <see cref="AdminLevels"/> in turn, switch
/// the sound on more than <see cref="AdminTapThreshold"/> times.
/// </summary>
public sealed class SettingsScreen : Behaviour, IBackPressListener
{
    public const string SettingsTitle = "Settings";
    public const string AboutTitle = "About us";
    public const string PrivacyPolicyPath = "privacy-policy/";

    /// <summary>The whole-number sensitivity levels of the admin gesture.</summary>
    public static readonly int[] AdminLevels = [2, 4, 6, 8];

    /// <summary>A level counts once the sound was switched on more than this many times on it.</summary>
    public const int AdminTapThreshold = 2;

    private readonly List<SettingBase> rows = new();
    private bool listening;
    private bool fingersWereEnabled = true;

    public static SettingsScreen? instance { get; private set; }

    public UiWindow? window { get; set; }

    public Transform? content { get; set; }

    public Toggle? soundToggle { get; set; }

    public Slider? sentitivitySlider { get; set; }

    public List<AnimatedUI> animations { get; } = new();

    public GameObject? settingView { get; set; }

    public GameObject? aboutView { get; set; }

    public GameObject? footerView { get; set; }

    public Text? title { get; set; }

    public ScrollRect? scroll { get; set; }

    public KeyNavigation? navigation { get; set; }

    /// <summary>The back button's picture: home, or play when back leads to the song's start.</summary>
    public Image? backIcon { get; set; }

    public Sprite? homeSprite { get; set; }

    public Sprite? playSprite { get; set; }

    public int tapCount { get; private set; }

    public bool adminModeEnabled { get; private set; }

    /// <summary>Per gesture level, the taps counted on it.</summary>
    public Dictionary<int, int> adminCondition { get; } = new();

    public float currentSensitivity { get; private set; }

    public bool IsOpen => window?.isOpen ?? false;

    public bool IsAboutShowing => aboutView?.activeSelf ?? false;

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        foreach (var level in AdminLevels)
        {
            adminCondition[level] = 0;
        }
        adminModeEnabled = SettingManager.GetBool(SettingName.AdminMode);
        currentSensitivity = SettingManager.GetFloat(SettingName.TouchSensitivity);
        ApplyVisibility(adminModeEnabled);
        if (soundToggle != null)
        {
            soundToggle.onValueChanged += OnSoundSettingChanged;
        }
        if (sentitivitySlider != null)
        {
            sentitivitySlider.onValueChanged += OnSensitivityChanged;
        }
    }

    protected override void OnEnable()
    {
        if (instance == this && !listening)
        {
            listening = true;
            SettingGroup.OnUpdate += OnGroupsChanged;
            StatesManager.OnGameStateChanged += OnGameStateChanged;
        }
    }

    protected override void OnDisable()
    {
        listening = false;
        SettingGroup.OnUpdate -= OnGroupsChanged;
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        BackPressHandler.RemoveListener(this);
    }

    // Whatever takes the game out of the settings (home from here or from a tuning panel) closes the screen.
    private void OnGameStateChanged(GameState state)
    {
        if (state != GameState.Settings && IsOpen)
        {
            Hide();
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Whether back leads to the start of the song the screen was opened from, not home.</summary>
    public bool backToPlay { get; private set; }

    /// <param name="backToPlay">opened from the in-play panel: back returns to the song's start</param>
    public void Show(bool backToPlay = false)
    {
        this.backToPlay = backToPlay;
        if (backIcon != null)
        {
            backIcon.sprite = backToPlay ? playSprite ?? homeSprite : homeSprite;
        }
        window?.Open();
        foreach (var a in animations)
        {
            a.Appear();
        }
        ShowSettingsPage();
        Reload();
        BackPressHandler.AddListener(this);
        // The arrows and Space move the focus here; they must not put the keyboard's fingers on the field.
        fingersWereEnabled = Engine.Input.Input.virtualFingers.enabled;
        Engine.Input.Input.virtualFingers.enabled = false;
        scroll?.SetOffset(0f);
    }

    /// <summary>Reads every row from the store again (values changed by the remote defaults or the tuning panels).</summary>
    public void Reload()
    {
        CollectRows();
        foreach (var row in rows)
        {
            row.Reload();
        }
        adminModeEnabled = SettingManager.GetBool(SettingName.AdminMode);
        ApplyVisibility(adminModeEnabled);
    }

    public void GoBack()
    {
        if (KeyBindingSetting.Capturing || Dropdown.CloseOpen())
        {
            return;
        }
        if (IsAboutShowing)
        {
            ShowSettingsPage();
            return;
        }
        if (backToPlay)
        {
            StatesManager.instance?.ChangeToActionPhase();
        }
        else
        {
            StatesManager.instance?.ChangeToHome();
        }
    }

    public bool OnBackPress()
    {
        if (IsOpen)
        {
            GoBack();
        }
        return false;
    }

    private void Hide()
    {
        foreach (var a in animations)
        {
            a.Disappear();
        }
        window?.Close();
        navigation?.Focus(null);
        BackPressHandler.RemoveListener(this);
        Engine.Input.Input.virtualFingers.enabled = fingersWereEnabled;
        SettingManager.SaveAll();
        // The overlays follow their rows at once, not only from the next start.
        CanvasMenuGameplay.instance?.ApplyOverlaySettings(SettingManager.GetBool(SettingName.AdminMode));
    }

    /// <summary>Every row to its default, except admin mode and the rows that keep their value.</summary>
    public void OnResetClick()
    {
        CollectRows();
        foreach (var row in rows)
        {
            if (row.key != SettingName.AdminMode)
            {
                row.ResetDefault();
            }
        }
        SettingManager.SaveAll();
        GameSystem.Log("Settings reset to defaults", LogLevel.Debug);
    }

    public void ShowCredit()
    {
        if (title != null)
        {
            GameTexts.Bind(title, AboutTitle);
        }
        settingView?.SetActive(false);
        footerView?.SetActive(false);
        aboutView?.SetActive(true);
        navigation?.Focus(null);
    }

    private void ShowSettingsPage()
    {
        if (title != null)
        {
            GameTexts.Bind(title, SettingsTitle);
        }
        settingView?.SetActive(true);
        footerView?.SetActive(true);
        aboutView?.SetActive(false);
    }

    public void SendFeedback() => PopupManager.ShowFeedback(() =>
    {
        var admin = SettingManager.GetBool(SettingName.AdminMode);
        if (admin != adminModeEnabled)
        {
            adminModeEnabled = admin;
            ApplyVisibility(admin);
            Reload();
        }
    });

    public void RateAndReview() => PopupManager.ShowRate();

    public void ShowPrivacyPolicy() => UrlOpener.Open(UrlOpener.Join(SettingManager.GetString(SettingName.WebsiteUrl), PrivacyPolicyPath));

    // ---- the admin gesture ----------------------------------------------------------------------------------

    public void OnSoundSettingChanged(bool isOn)
    {
        if (!isOn || adminModeEnabled)
        {
            return;
        }
        tapCount++;
        var level = (int)Math.Floor(currentSensitivity);
        if (adminCondition.TryGetValue(level, out var count) && count <= AdminTapThreshold)
        {
            adminCondition[level] = tapCount;
        }
        foreach (var c in adminCondition.Values)
        {
            if (c <= AdminTapThreshold)
            {
                return;
            }
        }
        adminModeEnabled = true;
        SettingManager.SetBool(SettingName.AdminMode, true);
        SettingManager.SaveAll();
        GameSystem.Log("Admin mode enabled", LogLevel.Warning);
        CollectRows();
        foreach (var row in rows)
        {
            if (row.key == SettingName.AdminMode)
            {
                row.Reload();
            }
        }
        ApplyVisibility(true);
    }

    public void OnSensitivityChanged(float value)
    {
        tapCount = 0;
        currentSensitivity = value;
    }

    // ---- visibility -----------------------------------------------------------------------------------------

    private void OnGroupsChanged() => ApplyVisibility(adminModeEnabled);

    /// <summary>Shows the rows for the admin mode, and hides those under a closed group header.</summary>
    public void ApplyVisibility(bool adminMode)
    {
        if (content == null)
        {
            return;
        }
        var groupOpen = true;
        for (var i = 0; i < content.childCount; i++)
        {
            var go = content.GetChild(i).gameObject;
            var item = go.GetComponent<SettingItem>();
            if (item == null)
            {
                continue;
            }
            var visible = item.VisibleFor(adminMode);
            if (item is SettingGroup group)
            {
                groupOpen = group.IsOn || !visible;
                go.SetActive(visible);
                continue;
            }
            go.SetActive(visible && groupOpen);
        }
    }

    private void CollectRows()
    {
        rows.Clear();
        if (content == null)
        {
            return;
        }
        for (var i = 0; i < content.childCount; i++)
        {
            if (content.GetChild(i).gameObject.GetComponent<SettingBase>() is { } row)
            {
                rows.Add(row);
            }
        }
    }

    internal static void ResetStatics() => instance = null;
}
