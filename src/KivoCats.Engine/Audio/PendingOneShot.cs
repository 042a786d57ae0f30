namespace KivoCats.Engine.Audio;

/// <summary>A one-shot asked for on the main thread, waiting for the next mixed block.</summary>
internal struct PendingOneShot
{
    public AudioSource Owner;
    public AudioClip Clip;
    public float Scale;
}
