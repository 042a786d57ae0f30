using System.Globalization;
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Cats;

/// <summary>
/// An interface layer that fills the screen below the shelf: it stretches from the bottom edge up to the screen
/// fraction of the shelf's underside, so what it holds keeps its distance from the shelf.
/// </summary>
public sealed class LayerScreenPositonPercentage : Behaviour, IScreenPercentagePosition
{
    public RectTransform? imageRect { get; set; }

    public float catScreenPercentage { get; private set; }

    public bool percentageLoaded { get; private set; }

    public bool positionSet { get; private set; }

    /// <summary>The shelf found by its tag.</summary>
    public ShelfUnderPosition? shelfPosition { get; private set; }

    protected override void Awake() => imageRect ??= GetComponent<RectTransform>();

    public void SetPosition(float catScreenPercentage)
    {
        this.catScreenPercentage = catScreenPercentage;
        GameSystem.Log("Screen Percentage {0}", catScreenPercentage, LogLevel.Debug);
        percentageLoaded = true;
        // The shelf is moving to a new height: stretch to it again on the next frame.
        positionSet = false;
    }

    protected override void Update()
    {
        if (positionSet || imageRect == null)
        {
            return;
        }
        if (shelfPosition == null)
        {
            shelfPosition = GameObject.FindWithTag(ShelfUnderPosition.ShelfTag)?.GetComponent<ShelfUnderPosition>();
            if (shelfPosition == null)
            {
                return;
            }
        }
        var f = DefaultScreenPositionPercentage.ScreenFraction(shelfPosition.GetShelfContactPoint().Y);
        imageRect.anchorMin = Vector2.Zero;
        imageRect.anchorMax = new Vector2(1f, f);
        imageRect.anchoredPosition = Vector2.Zero;
        imageRect.sizeDelta = Vector2.Zero;
        positionSet = true;
        GameSystem.Log(name + " Finish setting position\nanchor max " + Format(imageRect.anchorMax) + "\nanchor min " + Format(imageRect.anchorMin), LogLevel.Debug);
    }

    private static string Format(Vector2 v) =>
        "(" + v.X.ToString("0.00", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("0.00", CultureInfo.InvariantCulture) + ")";
}
