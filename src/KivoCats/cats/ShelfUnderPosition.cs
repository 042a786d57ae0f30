using KivoCats.Engine.Core;
using System.Numerics;

namespace KivoCats.Cats;

/// <summary>
/// The shelf that the interface layers below it look for (tagged "Shelf"): it is placed by the same fraction
/// as the cats, and tells where its underside is.
/// </summary>
public sealed class ShelfUnderPosition : DefaultScreenPositionPercentage
{
    public const string ShelfTag = "Shelf";

    /// <summary>The underside of the shelf's plank.</summary>
    public Transform? shelfContactWorldPos { get; set; }

    public Vector3 GetShelfContactPoint() => (shelfContactWorldPos ?? transform).position;
}
