/*
 * Turns keyed offsets or scale factors into one bone's local pose. Apply takes the key at or
 * before the time, interpolates towards the next one through the earlier key's curve, combines the
 * result with the setup pose and moves the current pose towards it by alpha. Only local values
 * change here, so the skeleton's UpdateWorldTransform has to run afterwards for the matrices to
 * follow.
 */
namespace KivoCats.Engine.Animation;

/// <summary>A bone's rotation, translation or scale over time; rotation keeps its value in X.</summary>
public sealed class BoneTimeline : Timeline
{
    private readonly float[] x;
    private readonly float[] y;
    private readonly Curve[] curves;

    public BoneTimeline(int bone, BoneTimelineKind kind, float[] times, float[] x, float[] y, Curve[] curves) : base(times)
    {
        Bone = bone;
        Kind = kind;
        this.x = x;
        this.y = y;
        this.curves = curves;
    }

    public int Bone { get; }

    public BoneTimelineKind Kind { get; }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var i = FrameAt(time);
        var p = Progress(i, time, curves);
        // On the last key j equals i, so the value holds there instead of reading past the arrays.
        var j = Math.Min(i + 1, Times.Length - 1);
        var vx = x[i] + (x[j] - x[i]) * p;
        var vy = y[i] + (y[j] - y[i]) * p;
        var setup = skeleton.Data.Bones[Bone];
        ref var pose = ref skeleton.Pose(Bone);
        switch (Kind)
        {
            case BoneTimelineKind.Rotate:
                // With setup 10, key value 20, pose 0 and alpha 0.5 the rotation becomes 15.
                // Degrees blend as plain numbers, with no wrap at 360.
                pose.Rotation += (setup.Rotation + vx - pose.Rotation) * alpha;
                break;
            case BoneTimelineKind.Translate:
                pose.X += (setup.X + vx - pose.X) * alpha;
                pose.Y += (setup.Y + vy - pose.Y) * alpha;
                break;
            case BoneTimelineKind.Scale:
                pose.ScaleX += (setup.ScaleX * vx - pose.ScaleX) * alpha;
                pose.ScaleY += (setup.ScaleY * vy - pose.ScaleY) * alpha;
                break;
        }
    }
}
