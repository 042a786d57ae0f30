using KivoCats.Engine.Core;

namespace KivoCats.Screens.Settings;

/// <summary>Placeholder until the calibration flow lands.</summary>
public sealed class CalibrationScreen : Behaviour
{
    public const string ButtonText = "Calibrate";

    public static CalibrationScreen? instance { get; private set; }

    public static CalibrationResult? LastResult { get; private set; }

    public void Show()
    {
    }

    internal static void ResetStatics()
    {
        instance = null;
        LastResult = null;
    }
}
