using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Cats;

/// <summary>
/// Puts a cat at its height on the screen and brings its shelf along: the shelf's top meets the point where the
/// cat sits. On a screen wider than 9:16 the shelves stand further apart, as the cats' lanes do.
/// </summary>
public sealed class CatScreenPercentage : DefaultScreenPositionPercentage
{
    /// <summary>Where the cat touches its shelf (a point on the cat).</summary>
    public Transform? tableContactWorldPos { get; set; }

    /// <summary>The cat's shelf.</summary>
    public GameObject? shelf { get; set; }

    public bool isLeft { get; set; }

    /// <summary>The shelf's world x before the first placement; not a number until then.</summary>
    public float orginalShelfPosition { get; private set; } = float.NaN;

    public Vector3 GetTableContactPoint() => (tableContactWorldPos ?? transform).position;

    protected override void OnPositionUpdated()
    {
        base.OnPositionUpdated();
        if (shelf == null)
        {
            return;
        }
        var t = shelf.transform;
        if (float.IsNaN(orginalShelfPosition))
        {
            orginalShelfPosition = t.position.X;
        }
        var outward = GameSystem.ratioScale - 1f;
        var x = isLeft ? orginalShelfPosition - outward : orginalShelfPosition + outward;
        t.position = new Vector3(x, GetTableContactPoint().Y, t.position.Z);
    }
}
