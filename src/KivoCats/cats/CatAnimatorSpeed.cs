using KivoCats.Engine.Animation;
using KivoCats.Engine.Core;

namespace KivoCats.Cats;

/// <summary>
/// The fixed speeds of a cat's secondary state machines (face, tail, shadow). Their clips are keyed ten times
/// shorter than they should last, so 0.1 shows them at their intended pace: the 0.24 s tail sway takes 2.4 s. The
/// face changes its own speed while a long note is eaten.
/// </summary>
public sealed class CatAnimatorSpeed : Behaviour
{
    public float tailAnimSpeed { get; set; } = 0.1f;

    public float defaultFaceSpeed { get; set; } = 0.1f;

    public float shadowSpeed { get; set; } = 0.1f;

    public Animator? tailAnimator { get; set; }

    public Animator? faceAnimator { get; set; }

    public Animator? shadowAnimator { get; set; }

    protected override void Awake() => Apply();

    /// <summary>Sets the three speeds again (the face's may have been changed by a long note).</summary>
    public void Apply()
    {
        if (tailAnimator != null)
        {
            tailAnimator.Speed = tailAnimSpeed;
        }
        if (faceAnimator != null)
        {
            faceAnimator.Speed = defaultFaceSpeed;
        }
        if (shadowAnimator != null)
        {
            shadowAnimator.Speed = shadowSpeed;
        }
    }
}
