using KivoCats.Engine.Animation;
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Cats;

/// <summary>
/// Switches a cat between two renderings of its body: the skeletal one while it waits (and when paused), the
/// other one while it plays.
/// </summary>
public sealed class MixMatchSkeletonAnimAndCurrentAnim : Behaviour
{
    public Animator? skeletonAnimator { get; set; }

    public GameObject? skeletonGO { get; set; }

    public GameObject? currentBodyBO { get; set; }

    protected override void Awake() => ShowSkeleton(true);

    protected override void OnEnable() => StatesManager.OnGameStateChanged += OnGameStateChanged;

    protected override void OnDisable() => StatesManager.OnGameStateChanged -= OnGameStateChanged;

    private void OnGameStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.ActionPhase:
            case GameState.Paused:
                ShowSkeleton(true);
                break;
            case GameState.Playing:
                ShowSkeleton(false);
                break;
        }
    }

    private void ShowSkeleton(bool skeleton)
    {
        skeletonGO?.SetActive(skeleton);
        currentBodyBO?.SetActive(!skeleton);
        if (skeletonAnimator != null)
        {
            skeletonAnimator.enabled = skeleton;
        }
    }
}
