namespace KivoCats.Engine.Animation;

/// <summary>Which attachment a slot shows from each key on (null hides the slot); never blended, it switches.</summary>
public sealed class AttachmentTimeline : Timeline
{
    private readonly int[] attachments;

    public AttachmentTimeline(int slot, float[] times, int[] attachments) : base(times)
    {
        Slot = slot;
        this.attachments = attachments;
    }

    public int Slot { get; }

    /// <summary>Applied only by the side of a mix that weighs at least half, so the picture swaps once, mid-mix.</summary>
    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f)
        {
            return;
        }
        skeleton.SetAttachmentIndex(Slot, attachments[FrameAt(time)]);
    }
}
