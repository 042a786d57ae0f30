using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Tweening;
using KivoCats.Flow;

namespace KivoCats.Cats;

/// <summary>The wedding dressing of the room (the WeddingTheme setting): rose shelves instead of wooden ones, and moved decorations.</summary>
public sealed class WeddingThemeSetting : Behaviour
{
    public List<GameObject> enableOnWedding { get; } = new();

    public List<GameObject> disableOnWedding { get; } = new();

    public List<Transform> positionChanged { get; } = new();

    public Vector3 orginalPosition { get; set; }

    public Vector3 weddingPosition { get; set; }

    protected override void Start() => Tweens.DelayedCall(0.1f, Apply).SetUpdate(true).SetLink(gameObject);

    public void Apply()
    {
        var wedding = SettingManager.GetBool(SettingName.WeddingTheme);
        foreach (var o in enableOnWedding)
        {
            o.SetActive(wedding);
            // A shelf image that was hidden while the cats were placed takes its height now.
            if (wedding && o.GetComponent<ShelfScreenPositionPercentage>() is { } shelfImage)
            {
                shelfImage.UpdatePosition();
            }
        }
        foreach (var o in disableOnWedding)
        {
            o.SetActive(!wedding);
        }
        foreach (var t in positionChanged)
        {
            t.localPosition = wedding ? weddingPosition : orginalPosition;
        }
    }
}
