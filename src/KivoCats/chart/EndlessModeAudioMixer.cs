using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Chart;

/// <summary>
/// Keeps a sped-up song in its key. The song's source plays into the mixer's Music group, whose pitch
/// shifter moves every frequency by the exposed pitch without touching the tempo: a pass at speed 1.5 with the
/// pitch 1 ÷ 1.5 is fast but sounds in the key it was written in.
/// </summary>
public sealed class EndlessModeAudioMixer : Behaviour
{
    /// <summary>Name of the mixer's exposed pitch-shift parameter.</summary>
    public const string MIXER_PITCH = "EndlessModePitch";

    public LogLevel level = LogLevel.Error;

    /// <summary>The mixer the song's output goes through (scene data); the engine's own when none is given.</summary>
    public AudioSystem? _audioMixer;

    protected override void Awake()
    {
        _audioMixer ??= GameLoop.Current?.Audio;
    }

    public void SetPitch(float pitchValue)
    {
        GameSystem.Log(string.Format("Endless mode audio mixer pitch is {0}", pitchValue), level);
        SetFloat(MIXER_PITCH, pitchValue);
    }

    /// <summary>Sets an exposed parameter of the mixer by name; false for a name the mixer does not expose.</summary>
    public bool SetFloat(string parameter, float value)
    {
        var mixer = _audioMixer ?? GameLoop.Current?.Audio;
        if (mixer == null || parameter != MIXER_PITCH)
        {
            GameSystem.Log("EndlessModeAudioMixer: no mixer parameter " + parameter, LogLevel.Error);
            return false;
        }
        mixer.MixerPitch = value;
        return true;
    }
}
