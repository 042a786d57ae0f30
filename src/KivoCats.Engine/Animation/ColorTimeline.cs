/*
 * Interpolates a slot's tint between keyed colours, then moves the slot's current tint towards the
 * result by alpha. The keys are absolute colours: unlike bone keys, they are not combined with the
 * setup value.
 */
using KivoCats.Engine.Rendering;

namespace KivoCats.Engine.Animation;

/// <summary>A slot's tint over time (a blush, a fading tear).</summary>
public sealed class ColorTimeline : Timeline
{
    private readonly Color[] colors;
    private readonly Curve[] curves;

    public ColorTimeline(int slot, float[] times, Color[] colors, Curve[] curves) : base(times)
    {
        Slot = slot;
        this.colors = colors;
        this.curves = curves;
    }

    public int Slot { get; }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var i = FrameAt(time);
        var p = Progress(i, time, curves);
        var j = Math.Min(i + 1, Times.Length - 1);
        var target = Color.Lerp(colors[i], colors[j], p);
        // By reference, so the assignment below lands in the skeleton's own array.
        ref var c = ref skeleton.SlotColor(Slot);
        c = Color.Lerp(c, target, alpha);
    }
}
