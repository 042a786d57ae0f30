namespace KivoCats.Engine.Audio;

/// <summary>
/// A clip being decoded on a worker. Poll <see cref="isDone"/> once per frame or listen to
/// <see cref="OnCompleted"/>; both change only on the main thread.
/// </summary>
public sealed class AudioClipLoadRequest
{
    private Action<AudioClipLoadRequest>? onCompleted;

    internal AudioClipLoadRequest(string address)
    {
        this.address = address;
    }

    /// <summary>
    /// A request that the caller completes itself, on the main thread: for a clip that comes from somewhere other
    /// than the engine's decoders.
    /// </summary>
    public static AudioClipLoadRequest Pending(string address, out Action<AudioClip?, string?> complete)
    {
        var request = new AudioClipLoadRequest(address);
        complete = request.Complete;
        return request;
    }

    public string address { get; }
    public bool isDone { get; private set; }

    /// <summary>The decoded clip, or null when the load failed (see <see cref="error"/>).</summary>
    public AudioClip? clip { get; private set; }

    /// <summary>Why the load failed; null on success.</summary>
    public string? error { get; private set; }

    /// <summary>Called once on the main thread when done; a listener added after completion is called at once.</summary>
    public event Action<AudioClipLoadRequest> OnCompleted
    {
        add
        {
            if (isDone)
            {
                value(this);
            }
            else
            {
                onCompleted += value;
            }
        }
        remove => onCompleted -= value;
    }

    internal void Complete(AudioClip? decoded, string? failure)
    {
        clip = decoded;
        error = decoded == null ? failure ?? "unknown error" : null;
        isDone = true;
        AudioClip.Logged(decoded, address, error);
        var listeners = onCompleted;
        onCompleted = null;
        listeners?.Invoke(this);
    }
}
