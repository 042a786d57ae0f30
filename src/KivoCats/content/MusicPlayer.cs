using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Content;

/// <summary>
/// The music source of the menus, kept alive across scene loads so the music does not restart with scene "Main".
/// It plays the home menu's loop (assets/StreamingAssets/menu_loop.mp3) while the home menu is up, and the shop,
/// skins and settings screens opened from it, fading in over 2 seconds each time it starts or comes back. It
/// stops at once when the menu gives way to the song list (whose previews are its music) or to a song, and holds
/// while a preview plays, so menu music, previews and songs are never heard over each other.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public const string MenuMusicFile = "menu_loop.mp3";

    /// <summary>Seconds the music takes to rise from silence, as a preview does.</summary>
    public const float FadeInSeconds = 2f;

    private bool registered;
    private bool refreshDue;
    private bool inMenu;
    private float fadeElapsed = -1f;

    public static MusicPlayer? instance { get; private set; }

    public AudioSource? audioSource { get; set; }

    public AudioClip? clip { get; set; }

    public bool IsPlaying => audioSource?.isPlaying ?? false;

    /// <summary>The home menu or a screen opened from it is up (not the song list, not a song).</summary>
    public bool IsMenuUp => inMenu;

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        registered = true;
        GameObject.DontDestroyOnLoad(gameObject);
        if (audioSource == null && GameLoop.Current != null)
        {
            audioSource = GameLoop.Current.Audio.CreateMusicSource();
        }
        if (audioSource != null)
        {
            audioSource.loop = true;
        }
        inMenu = IsMenuState(StatesManager.instance?.GAMESTATE ?? GameState.None, false);
        if (clip == null)
        {
            LoadMenuMusic();
        }
    }

    protected override void OnEnable()
    {
        if (!registered)
        {
            return;
        }
        StatesManager.OnGameStateChanged += OnStateChanged;
        PreviewManager.OnPreviewStart += OnPreview;
        PreviewManager.OnPreviewStop += OnPreview;
        SettingManager.OnSettingsChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnStateChanged;
        PreviewManager.OnPreviewStart -= OnPreview;
        PreviewManager.OnPreviewStop -= OnPreview;
        SettingManager.OnSettingsChanged -= Refresh;
        audioSource?.Pause();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
            audioSource?.Destroy();
        }
    }

    /// <summary>Plays or stops the music as the game's state, the preview and the Music setting now call for.</summary>
    public void Refresh()
    {
        var source = audioSource;
        if (source == null || clip == null)
        {
            return;
        }
        var wanted = inMenu && !PreviewManager.isPreviewRunning && SettingManager.GetBool(SettingName.Music);
        if (!wanted)
        {
            if (source.isPlaying)
            {
                source.Pause();
            }
            fadeElapsed = -1f;
            return;
        }
        if (source.isPlaying)
        {
            return;
        }
        source.volume = 0f;
        fadeElapsed = 0f;
        if (source.clip != clip)
        {
            source.clip = clip;
            source.time = 0;
            source.Play();
        }
        else
        {
            source.UnPause();
        }
    }

    protected override void Update()
    {
        if (refreshDue)
        {
            refreshDue = false;
            Refresh();
        }
        // Real time: an advert over the menu sets the time scale to 0, and the fade is the menu's, not the play's.
        if (fadeElapsed >= 0f && audioSource != null)
        {
            fadeElapsed += EngineTime.unscaledDeltaTime;
            var t = Math.Clamp(fadeElapsed / FadeInSeconds, 0f, 1f);
            audioSource.volume = t;
            if (t >= 1f)
            {
                fadeElapsed = -1f;
            }
        }
    }

    // The shipped loop never changes while the game runs: decoded once for the process (19.2 s, 6.8 MB of
    // samples), not again for every game loop a process starts (the tests start hundreds).
    private static AudioClip? decodedMenuMusic;

    private void LoadMenuMusic()
    {
        if (decodedMenuMusic != null)
        {
            clip = decodedMenuMusic;
            return;
        }
        var path = StreamingAssets.GetPath(MenuMusicFile);
        if (!File.Exists(path))
        {
            GameSystem.Log("No menu music at " + path, LogLevel.Warning);
            return;
        }
        AudioClip.LoadAsync(path).OnCompleted += r =>
        {
            if (r.clip == null)
            {
                return;
            }
            // A clip decoded whole is only samples and may serve every loop; a streamed one (a loop of 30 s or
            // more) has one play head and belongs to this player alone.
            if (!r.clip.isStreamed)
            {
                decodedMenuMusic = r.clip;
            }
            if (!IsAlive)
            {
                return;
            }
            clip = r.clip;
            Refresh();
        };
    }

    // The home menu, and the screens opened from it while it stays underneath; the song list and play are not.
    // ActionPhase is the home menu when it follows the menu (Home, then 0.5 s later ActionPhase), and the wait
    // for both halves when it follows a restart or the next song.
    private static bool IsMenuState(GameState state, bool wasInMenu) => state switch
    {
        GameState.Home => true,
        GameState.ActionPhase or GameState.Settings or GameState.Shop or GameState.SelectSkin => wasInMenu,
        _ => false,
    };

    private void OnStateChanged(GameState state)
    {
        inMenu = IsMenuState(state, inMenu);
        Refresh();
    }

    // A preview's stop is announced before its running mark clears: look again on the next frame.
    private void OnPreview(SongInfo song)
    {
        Refresh();
        refreshDue = true;
    }

    internal static void ResetStatics() => instance = null;
}
