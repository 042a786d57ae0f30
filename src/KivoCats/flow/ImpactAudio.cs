/*
 * Owns the audio source for one impact clip and plays it on request. Awake claims the static
 * instance and creates the source, and OnDestroy gives both up. Without a clip or a source,
 * PlayImpact returns quietly and the count stays unchanged.
 */
using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;

namespace KivoCats.Flow;

/// <summary>The thud of a note hitting the floor. It lives with scene "Main" and ignores the Sound setting.</summary>
public sealed class ImpactAudio : Behaviour
{
    public static ImpactAudio? instance { get; private set; }

    public AudioClip? impactClip { get; set; }

    public AudioSource? impactAudioSource { get; private set; }

    public int ImpactsPlayed { get; private set; }

    public void PlayImpact()
    {
        if (impactAudioSource == null || impactClip == null)
        {
            return;
        }
        impactAudioSource.PlayOneShot(impactClip);
        ImpactsPlayed++;
    }

    protected override void Awake()
    {
        if (StandsDownFor(instance))
        {
            return;
        }
        instance = this;
        impactAudioSource = GameLoop.Current?.Audio.CreateSource();
    }

    protected override void OnDestroy()
    {
        // A component that stood down in Awake never became the instance, so destroying it must
        // leave the reference alone.
        if (instance == this)
        {
            instance = null;
        }
        impactAudioSource?.Destroy();
        impactAudioSource = null;
    }

    internal static void ResetStatics() => instance = null;
}
