using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Economy;

/// <summary>
/// A character's tile with the cat alive in it: breathing and swinging its tail, and now and then licking a paw
/// or looking about. Characters that cannot be had yet (not available, or songs still to play) keep their
/// still pictures. The live cat is drawn only while its tile shows in the shelves' window.
/// </summary>
public sealed class CharacterItemView : ShopItemView
{
    // One shared sequence of waits and actions, so that runs repeat.
    private static Random random = new(1703);
    private double startAt = -1;
    private double actionEndsAt = -1;
    private bool idling;

    public SkeletonGraphic? animation { get; set; }

    /// <summary>The floor shadow under the still pictures.</summary>
    public GameObject? shadow { get; set; }

    /// <summary>The window of the shelves: a tile outside it does not animate.</summary>
    public RectTransform? viewport { get; set; }

    public string animIdle { get; set; } = "idle_start";

    public string animTail { get; set; } = "tail";

    public string animTail2 { get; set; } = "tail";

    public List<string> animIdleActions { get; } = ["idle_lick", "idle_look"];

    public float idleActionInterval { get; set; } = 10f;

    /// <summary>The longest wait before a tile that came into view starts its idle loops, seconds.</summary>
    public float startAction { get; set; } = 2f;

    public bool showAnimationPreview { get; private set; }

    /// <summary>The cat in the tile is moving now (its tile is in view).</summary>
    public bool IsAnimating => animation is { IsLive: true };

    /// <summary>The action playing on the tile's cat, or "" while it idles.</summary>
    public string CurrentAction { get; private set; } = "";

    internal static void ResetStatics() => random = new Random(1703);

    public override void UpdateUnlockState(bool unlocked)
    {
        base.UpdateUnlockState(unlocked);
        var data = Data;
        if (data == null)
        {
            return;
        }
        showAnimationPreview = unlocked
            || data.unlockType != ItemUnlockType.NotAvailable && !(data.unlockType == ItemUnlockType.Progression && !isAvailable);
        if (previewImage != null)
        {
            previewImage.enabled = !showAnimationPreview;
        }
        shadow?.SetActive(!showAnimationPreview);
        if (animation != null)
        {
            animation.SetSkin(data is CharacterData c && c.skinName != "" ? c.skinName : data.id);
            animation.gameObject.SetActive(showAnimationPreview);
        }
    }

    /// <summary>Plays one of the idle actions once, then goes back to the idle loops. Only a live tile acts.</summary>
    public void Action(int index)
    {
        var state = animation?.State;
        if (state == null || index < 0 || index >= animIdleActions.Count)
        {
            return;
        }
        var entry = state.SetAnimation(0, animIdleActions[index], false);
        if (entry == null)
        {
            return;
        }
        state.ClearTrack(1);
        CurrentAction = animIdleActions[index];
        actionEndsAt = EngineTime.unscaledTime + entry.Animation.Duration;
        idling = false;
        startAt = -1;
    }

    /// <summary>A random one of the idle actions.</summary>
    public void RandomAction() => Action(random.Next(Math.Max(1, animIdleActions.Count)));

    protected override void Update()
    {
        if (animation == null)
        {
            return;
        }
        var inView = showAnimationPreview && InView();
        if (inView != animation.IsLive)
        {
            if (inView && animation.Acquire())
            {
                // Tiles that come into view together do not move in step: each waits a little first.
                startAt = EngineTime.unscaledTime + random.NextDouble() * startAction;
                idling = false;
                CurrentAction = "";
            }
            else if (!inView)
            {
                animation.Release();
                CurrentAction = "";
            }
        }
        if (!animation.IsLive)
        {
            return;
        }
        var now = EngineTime.unscaledTime;
        if (CurrentAction != "" && now >= actionEndsAt)
        {
            CurrentAction = "";
            Idle();
        }
        else if (!idling && CurrentAction == "" && startAt >= 0 && now >= startAt)
        {
            Idle();
        }
    }

    private void Idle()
    {
        var state = animation?.State;
        if (state == null)
        {
            return;
        }
        state.SetAnimation(1, animTail, true);
        state.SetAnimation(0, animIdle, true);
        idling = true;
        startAt = -1;
    }

    private bool InView()
    {
        if (!gameObject.activeInHierarchy)
        {
            return false;
        }
        var tile = GetComponent<RectTransform>();
        if (tile == null || viewport == null)
        {
            return true;
        }
        return tile.CanvasRect.Overlaps(viewport.CanvasRect);
    }
}
