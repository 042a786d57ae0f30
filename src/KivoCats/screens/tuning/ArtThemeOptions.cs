/*
 * Writes the index picked in the drop-down to the debug log and does nothing else with it; the
 * flag keeps Start from adding the handler twice.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens.Tuning;

/// <summary>Logs the theme chosen in its drop-down.</summary>
public sealed class ArtThemeOptions : Behaviour
{
    private bool listening;

    public Dropdown? dropdown { get; set; }

    protected override void Start()
    {
        if (dropdown != null && !listening)
        {
            listening = true;
            dropdown.onValueChanged += i => GameSystem.Log(string.Format("Dropdown value:  {0}", i), LogLevel.Debug);
        }
    }
}
