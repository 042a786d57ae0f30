using KivoCats.Engine.Audio;
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens.Settings;

/// <summary>Plays a sound when its toggle is switched on (the sound row: the player hears that sound is back).</summary>
public sealed class ToggleSfx : Behaviour
{
    private bool listening;

    public Toggle? toggle { get; set; }

    public AudioClip? soundFx { get; set; }

    protected override void Start()
    {
        if (toggle != null && !listening)
        {
            listening = true;
            toggle.onValueChanged += on =>
            {
                if (on)
                {
                    SoundManager.PlaySound(soundFx);
                }
            };
        }
    }
}
