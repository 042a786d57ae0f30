using KivoCats.Cats;
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Screens;

namespace KivoCats.Scoring;

/// <summary>
/// The looks of the extra-hearts button: while offered it wears the advertisement badge and takes presses; once
/// the hearts are won it shows a tick and takes no more, so nobody watches a second advertisement for nothing.
/// </summary>
public sealed class BoosterExtraHeartsUI : Behaviour
{
    /// <summary>The tick shown once the hearts are won.</summary>
    public GameObject? _check { get; set; }

    /// <summary>The button's picture: its active sprite once won, its inactive one while offered.</summary>
    public SpriteStates? _spriteStates { get; set; }

    public ButtonExtended? _button { get; set; }

    /// <summary>The advertisement badge on the button.</summary>
    public Image? _image { get; set; }

    public void OnExtraHeartsActivated()
    {
        _spriteStates?.SetState(true);
        _check?.SetActive(true);
        if (_button != null)
        {
            _button.SetEnabled(false);
            // The tick says why it takes no presses; the padlock of a locked button would say otherwise.
            foreach (var look in _button.disabledLook)
            {
                look.SetActive(false);
            }
        }
    }

    public void OnExtraHeartsShow()
    {
        _spriteStates?.SetState(false);
        _check?.SetActive(false);
        _button?.SetEnabled(true);
    }

    public void Show() => SetImage(true);

    public void Hide() => SetImage(false);

    private void SetImage(bool shown)
    {
        if (_image != null)
        {
            _image.enabled = shown;
        }
    }
}
