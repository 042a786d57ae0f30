using KivoCats.Engine.Core;
using KivoCats.Engine.Tweening;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>
/// The click guard of one screen: a click acts only when no other click of the screen acted in the last
/// 0.5 s of real time, so two buttons tapped together never both run.
/// </summary>
public sealed class ButtonManager : Behaviour
{
    public const float timeToResetClick = 0.5f;

    private bool isButtonClicked;
    private bool isSubscribed;
    private readonly object guardId = new();

    public List<ButtonBase> buttons { get; } = new();

    public event Action<ButtonID>? OnButtonClicked;

    public bool IsButtonClicked => isButtonClicked;

    protected override void OnEnable()
    {
        if (isSubscribed)
        {
            return;
        }
        foreach (var b in buttons)
        {
            b.OnClick += OnClick;
        }
        isSubscribed = true;
    }

    protected override void OnDestroy()
    {
        Tweens.Kill(guardId);
        foreach (var b in buttons)
        {
            b.OnClick -= OnClick;
        }
    }

    /// <summary>Adds a button to the guard (building a screen in code).</summary>
    public void Add(ButtonBase button)
    {
        buttons.Add(button);
        if (isSubscribed)
        {
            button.OnClick += OnClick;
        }
    }

    /// <summary>A click that did not come from a button (keys, bots). True when it was accepted.</summary>
    public bool PublicButtonClicked(ButtonID id) => Accept(id);

    public void ResetClicks()
    {
        Tweens.Kill(guardId);
        isButtonClicked = false;
    }

    private void OnClick(ButtonID id) => _ = Accept(id);

    private bool Accept(ButtonID id)
    {
        if (isButtonClicked)
        {
            return false;
        }
        GameSystem.Log(string.Format("ID ={0} clicked", id), LogLevel.Warning);
        isButtonClicked = true;
        Tweens.DelayedCall(timeToResetClick, () => isButtonClicked = false).SetId(guardId).SetPersistent();
        OnButtonClicked?.Invoke(id);
        return true;
    }

}
