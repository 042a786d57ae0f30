using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Content;

/// <summary>
/// The music source of the menus, kept alive across scene loads so the music does not restart with scene "Main".
/// It plays its clip (when the scene gives one) only on the home screen and the song list, and holds while a
/// preview plays, so menu music, previews and songs are never heard over each other.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    private bool registered;
    private bool refreshDue;

    public static MusicPlayer? instance { get; private set; }

    public AudioSource? audioSource { get; set; }

    public AudioClip? clip { get; set; }

    public bool IsPlaying => audioSource?.isPlaying ?? false;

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
            audioSource = GameLoop.Current.Audio.CreateSource();
        }
        if (audioSource != null)
        {
            audioSource.loop = true;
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
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnStateChanged;
        PreviewManager.OnPreviewStart -= OnPreview;
        PreviewManager.OnPreviewStop -= OnPreview;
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

    /// <summary>Plays or holds the music as the game's state and the preview now call for.</summary>
    public void Refresh()
    {
        var source = audioSource;
        if (source == null || clip == null)
        {
            return;
        }
        var state = StatesManager.instance?.GAMESTATE ?? GameState.None;
        var wanted = state is GameState.Home or GameState.SelectSong && !PreviewManager.isPreviewRunning && SettingManager.GetBool(SettingName.Music);
        if (!wanted)
        {
            source.Pause();
            return;
        }
        if (source.clip != clip)
        {
            source.clip = clip;
            source.Play();
        }
        else if (!source.isPlaying)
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
    }

    private void OnStateChanged(GameState state) => Refresh();

    // A preview's stop is announced before its running mark clears: look again on the next frame.
    private void OnPreview(SongInfo song)
    {
        Refresh();
        refreshDue = true;
    }

    internal static void ResetStatics() => instance = null;
}
