using KivoCats.Engine.Animation;
using KivoCats.Engine.Core;

namespace KivoCats.Cats;

/// <summary>Receives the body clip's end-of-bite event: the bite lets go and the body machine returns to its idle.</summary>
public sealed class CatBodyAnimationEvent : Behaviour
{
    public static readonly string triggerIsEatingShortNote = "isEatingShortNote";

    private Action? onEatFinish;
    private Animator? registered;

    public Animator? animator { get; set; }

    protected override void OnEnable()
    {
        onEatFinish ??= OnEatFinish;
        registered = animator;
        registered?.AddEventReceiver(nameof(OnEatFinish), onEatFinish);
    }

    protected override void OnDisable()
    {
        registered?.RemoveEventReceiver(nameof(OnEatFinish), onEatFinish!);
        registered = null;
    }

    public void OnEatFinish() => animator?.SetBool(triggerIsEatingShortNote, false);
}
