using KivoCats.Engine.Core;

namespace KivoCats.Screens;

/// <summary>An introduction's own picture, shown with its appear animation while that introduction is on screen.</summary>
public sealed class GuideImage : Behaviour
{
    public TutorialID id { get; set; }

    public AnimatedUI? animatedUI { get; set; }

    public void Show() => animatedUI?.Appear();

    public void Hide() => animatedUI?.Disappear();

    protected override void OnDestroy()
    {
        if (animatedUI != null)
        {
            Engine.Tweening.Tweens.Kill(animatedUI.AnimId);
        }
    }
}
