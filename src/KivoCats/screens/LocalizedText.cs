using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>Keeps one label in the chosen language: it shows its table text again when it comes into sight and whenever the settings are applied.</summary>
public sealed class LocalizedText : Behaviour
{
    private Text? label;

    /// <summary>The label's text as the game ships it: the key into <see cref="GameTexts"/>.</summary>
    public string shipped { get; private set; } = "";

    public void Follow(Text text, string shippedText)
    {
        label = text;
        shipped = shippedText;
        Refresh();
    }

    // It listens for its whole life, not while enabled: labels on recycled list rows come and go as the list
    // scrolls, and joining an event allocates (a delegate and a new invocation list) every time.
    protected override void Awake() => SettingManager.OnSettingsChanged += Refresh;

    protected override void OnDestroy() => SettingManager.OnSettingsChanged -= Refresh;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (label == null)
        {
            return;
        }
        var text = GameTexts.Get(shipped);
        label.text = text;
        // A line with nothing to say in this language stays out of sight.
        label.enabled = text.Length > 0;
    }
}
