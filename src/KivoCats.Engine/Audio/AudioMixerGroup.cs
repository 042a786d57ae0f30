namespace KivoCats.Engine.Audio;

/// <summary>Where a source's sound goes in the mixer.</summary>
public enum AudioMixerGroup
{
    /// <summary>Straight to the output: effects, menu sounds.</summary>
    Master = 0,

    /// <summary>Through the mixer's pitch shifter (<see cref="AudioSystem.MixerPitch"/>) first: songs and previews.</summary>
    Music = 1,
}
