using KivoCats.Engine.Core;
using KivoCats.Engine.Input;

namespace KivoCats.Engine.Ui;

/// <summary>
/// A widget the keys can reach: the <see cref="KeyNavigation"/> above it moves the focus from one to the next with
/// the arrows or Tab, sends Left/Right as an adjustment and Enter/Space as a press. A press of the mouse focuses it too.
/// </summary>
public abstract class Selectable : Behaviour
{
    private KeyNavigation? navigation;

    public bool interactable { get; set; } = true;

    public bool isFocused => Navigation?.focused == this;

    /// <summary>Focused, and by the keys (not by a click).</summary>
    public bool isKeyFocused => Navigation is { } n && n.focused == this && n.focusedByKeys;

    /// <summary>True while the widget reads the keys itself (an input field being typed in, an open list).</summary>
    public virtual bool capturesKeys => false;

    /// <summary>The navigation of the panel this widget sits in, if any.</summary>
    public KeyNavigation? Navigation => navigation is { IsAlive: true } ? navigation : navigation = gameObject.GetComponentInParent<KeyNavigation>();

    /// <summary>Enter or Space while focused.</summary>
    public virtual void OnSubmit()
    {
    }

    /// <summary>Left (−1) or Right (+1) while focused; false when the widget has nothing to adjust.</summary>
    public virtual bool OnAdjust(int direction) => false;

    /// <summary>Keys while <see cref="capturesKeys"/> is true, once a frame.</summary>
    public virtual void OnCapturedKeys()
    {
    }

    /// <summary>The focus went elsewhere.</summary>
    public virtual void OnFocusLost()
    {
    }

    protected void FocusSelf() => Navigation?.Focus(this);

    protected static bool KeyDown(Key key) => Input.Input.GetRawKeyDown(key);

    protected internal override void OnDisable()
    {
        if (isFocused)
        {
            navigation?.Focus(null);
        }
    }
}
