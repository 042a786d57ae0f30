/*
 * Offers a Show that has no effect when called, and an instance that ResetStatics sets to null.
 */
using KivoCats.Engine.Core;

namespace KivoCats.Screens.Settings;

/// <summary>Placeholder until the tuning panels land.</summary>
public sealed class GameplaySettingPanel : Behaviour
{
    public static GameplaySettingPanel? instance { get; private set; }

    public void Show()
    {
    }

    internal static void ResetStatics() => instance = null;
}
