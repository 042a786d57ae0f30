namespace KivoCats.Engine.Audio;

/// <summary>A one-shot playing over its source; slots are made once and reused, owned by the device thread.</summary>
internal sealed class OneShotVoice
{
    public AudioSource? Owner;
    public AudioClip? Clip;
    public double Position;
    public float Scale;
    public int StopGeneration;
    public bool Active;
}
