/*
 * Loads the named effect files once into a path-keyed cache, hands the clips to one registered
 * player object and starts them on its audio source. Create has to run before the static play
 * methods can be heard; each of them takes its clip from Instance and goes through PlaySound,
 * which checks the source, the clip and the Sound setting. The cache is static and separate from
 * the player, so a player made later reuses clips that are already decoded.
 */
using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;

namespace KivoCats.Flow;

/// <summary>The interface's sound effects, on one shared source so they overlap. Silent while the Sound setting is off.</summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>
    /// Keyed by the combined path. A null value records a file that was not found, so it is neither
    /// looked for nor warned about again in this run.
    /// </summary>
    private static readonly Dictionary<string, AudioClip?> Loaded = new();

    private AudioSource? audioSource;

    public static SoundManager? Instance { get; private set; }

    /// <summary>How many effects were started (the run report shows it; a silent device gives no other sign).</summary>
    public static int PlayedCount { get; private set; }

    public AudioClip? sfxClick { get; set; }
    public AudioClip? sfxPurchased { get; set; }
    public AudioClip? sfxEquip { get; set; }
    public AudioClip? sfxMeow { get; set; }
    public AudioClip? sfxNewItem { get; set; }
    public AudioClip? sfxNewSong { get; set; }
    public AudioClip? sfxIncreasing { get; set; }
    public AudioClip? sfxGetBonus { get; set; }

    /// <summary>Makes the sound player with the clips from the sounds folder, kept across scene loads.</summary>
    public static SoundManager Create(string soundsFolder)
    {
        var go = new GameObject(nameof(SoundManager));
        GameObject.DontDestroyOnLoad(go);
        var m = go.AddComponent<SoundManager>();
        m.sfxClick = Load(soundsFolder, "sfxClick");
        m.sfxPurchased = Load(soundsFolder, "sfxPurchased");
        m.sfxEquip = Load(soundsFolder, "sfxEquip");
        m.sfxMeow = Load(soundsFolder, "sfxMeow");
        m.sfxNewItem = Load(soundsFolder, "sfxNewItem");
        m.sfxNewSong = Load(soundsFolder, "sfxNewSong");
        m.sfxIncreasing = Load(soundsFolder, "sfxIncreasing");
        m.sfxGetBonus = Load(soundsFolder, "sfxGetBonus");
        return m;
    }

    /// <summary>An effect from the sounds folder, decoded once per run: scene "Main" and each unlocked cat ask again.</summary>
    internal static AudioClip? Load(string folder, string name)
    {
        var path = Path.Combine(folder, name + ".wav");
        // The hit may be a null clip, which is returned as it is; PlaySound treats it as silence.
        if (Loaded.TryGetValue(path, out var known))
        {
            return known;
        }
        AudioClip? clip = null;
        if (File.Exists(path))
        {
            clip = AudioClip.LoadFromFile(path);
        }
        else
        {
            Log.Warning("Sound " + path + " is missing; it stays silent");
        }
        Loaded[path] = clip;
        return clip;
    }

    /// <summary>
    /// With no registered player the clip comes out null and PlaySound returns at once, so callers
    /// need no check of their own.
    /// </summary>
    public static void PlayClickSfx() => PlaySound(Instance?.sfxClick);
    public static void PlayPurchasedSfx() => PlaySound(Instance?.sfxPurchased);
    public static void PlayEquipSfx() => PlaySound(Instance?.sfxEquip);
    public static void PlayMeowSfx() => PlaySound(Instance?.sfxMeow);
    public static void PlayNewItemSfx() => PlaySound(Instance?.sfxNewItem);
    public static void PlayNewSongSfx() => PlaySound(Instance?.sfxNewSong);
    public static void PlayIncreasingSfx() => PlaySound(Instance?.sfxIncreasing);
    public static void PlayGetBonusSfx() => PlaySound(Instance?.sfxGetBonus);

    public static void PlaySound(AudioClip? clip)
    {
        var source = Instance?.audioSource;
        if (source == null || clip == null || !SettingManager.GetBool(SettingName.Sound))
        {
            return;
        }
        source.PlayOneShot(clip);
        // Counted after the guards, so calls dropped for a missing source, a missing clip or the
        // muted setting leave the number unchanged.
        PlayedCount++;
    }

    public static void StopAllSounds() => Instance?.audioSource?.Stop();

    protected override void Awake()
    {
        // A component that stands down makes no source and leaves Instance as it was; clips that
        // Create sets on it are not the ones the static methods play.
        if (StandsDownFor(Instance))
        {
            return;
        }
        Instance = this;
        audioSource = GameLoop.Current?.Audio.CreateSource();
    }

    protected override void OnDestroy()
    {
        // Only the registered player clears the link, so destroying a duplicate does not silence
        // the effects.
        if (Instance == this)
        {
            Instance = null;
        }
        audioSource?.Destroy();
        audioSource = null;
    }

    internal static void ResetStatics()
    {
        Instance = null;
        PlayedCount = 0;
    }
}
