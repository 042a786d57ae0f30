namespace KivoCats.Engine.Audio;

/// <summary>
/// What the device thread did with one source over one mixed block: where it started, how fast it moved and
/// how many frames it played before it stopped. The main thread looks up the block that holds the frame being
/// heard to learn the source's heard position.
/// </summary>
internal struct VoiceReport
{
    public long MixStart;
    public int Frames;
    public int PlayedFrames;
    public double StartPosition;
    public double Step;
    public int Generation;
    public bool Playing;
    public bool Ended;
    public bool Loop;
    public int ClipFrames;
    public int ClipRate;
}
