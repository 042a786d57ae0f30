using System.Numerics;
using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Tweening;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>
/// A button that shrinks a little while pressed and reports its <see cref="ButtonID"/>. On the desktop it may
/// also answer a key, but only while nothing sits above its layer (a popup over a screen, an advert over both).
/// </summary>
public abstract class ButtonBase : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float PressedScale = 0.95f;
    public const float PressDuration = 0.1f;

    private static int buttonsMade;

    protected bool isEnabled = true;

    public AudioClip? soundFx { get; set; }

    public float blockDuration { get; set; } = 0.5f;

    public bool pressingEffect { get; set; } = true;

    public string tweenId { get; private set; } = "";

    public Vector3 orginalScale { get; private set; } = Vector3.One;

    public ButtonID id { get; set; }

    /// <summary>The key that clicks this button, Key.None for none.</summary>
    public Key shortcut { get; set; }

    /// <summary>A second key for the same button (Escape beside Enter, P on the pause screen).</summary>
    public Key altShortcut { get; set; }

    /// <summary>A third key (Escape and the gamepad's Start beside P on the pause button).</summary>
    public Key extraShortcut { get; set; }

    /// <summary>What the button sits on: a shortcut works only while no higher layer is showing.</summary>
    public UiLayer layer { get; set; } = UiLayer.Screen;

    public bool IsEnabled => isEnabled;

    /// <summary>The engine button it drives (found on its object when not set).</summary>
    public Button? button { get; set; }

    public event Action<ButtonID>? OnClick;

    protected override void Awake()
    {
        // A number of its own, not a hash code: two buttons sharing an id would stop each other's press effect.
        tweenId = "TweenID_" + Interlocked.Increment(ref buttonsMade);
        orginalScale = transform.localScale;
        button ??= GetComponent<Button>();
        if (button != null)
        {
            // The press effect is ours; the engine button must not shrink it a second time.
            button.pressedScale = 1f;
            button.onClick += OnButtonClick;
        }
    }

    protected override void Update()
    {
        var key = Pressed(shortcut) ? shortcut : Pressed(altShortcut) ? altShortcut : Pressed(extraShortcut) ? extraShortcut : Key.None;
        if (key != Key.None && UiLayers.Accepts(layer) && CanBeClicked())
        {
            UiLayers.MarkKeyUsed(key);
            ClickFromKey();
        }
    }

    protected override void OnDestroy()
    {
        Tweens.Kill(tweenId);
        if (button != null)
        {
            button.onClick -= OnButtonClick;
        }
    }

    /// <summary>The engine button was clicked (by the pointer, or by a key through <see cref="ClickFromKey"/>).</summary>
    public abstract void OnButtonClick();

    private static bool Pressed(Key key) => key != Key.None && Input.GetKeyDown(key) && !UiLayers.IsKeySpent(key);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!pressingEffect || !isEnabled)
        {
            return;
        }
        Tweens.Kill(tweenId);
        transform.TweenScale(orginalScale * PressedScale, PressDuration).SetId(tweenId).SetUpdate(true);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (!pressingEffect || !isEnabled)
        {
            return;
        }
        Tweens.Kill(tweenId);
        transform.TweenScale(orginalScale, PressDuration).SetId(tweenId).SetUpdate(true);
    }

    public virtual void SetEnabled(bool enabled)
    {
        isEnabled = enabled;
        if (button != null)
        {
            button.interactable = enabled;
        }
    }

    public void SetSfx(AudioClip? clip) => soundFx = clip;

    public void InvokeOnClick()
    {
        if (isEnabled)
        {
            OnClick?.Invoke(id);
        }
    }

    /// <summary>Whether a key press may click it now (shown and accepting clicks).</summary>
    protected abstract bool CanBeClicked();

    // A fading or locked screen turns its canvas group non-interactive; a key must respect that like the mouse.
    protected bool InteractableGroups()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && (!g.interactable || !g.blocksRaycasts))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Clicks it as the pointer would (sound, block and report).</summary>
    protected void ClickFromKey() => button?.Click();

    protected void RaiseClick() => OnClick?.Invoke(id);

    protected static void PlaySfx(AudioClip? clip)
    {
        if (clip != null)
        {
            SoundManager.PlaySound(clip);
        }
        else
        {
            SoundManager.PlayClickSfx();
        }
    }
}
