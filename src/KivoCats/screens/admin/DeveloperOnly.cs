using KivoCats.Engine.Core;

namespace KivoCats.Screens.Admin;

/// <summary>
/// Marks the developer's own screens (the admin rows, the tuning panels, the sync tester, the admin overlays):
/// they keep their fixed labels in every language, as the developers know them.
/// </summary>
public sealed class DeveloperOnly : Behaviour
{
    /// <summary>True when the object or one of its parents is marked.</summary>
    public static bool Covers(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            if (p.gameObject.GetComponent<DeveloperOnly>() != null)
            {
                return true;
            }
        }
        return false;
    }
}
