using KivoCats.Engine.Core;

namespace KivoCats.Cats;

/// <summary>A cat's shelf; its glowing outline shows which cat the shop is dressing.</summary>
public sealed class Shelf : Behaviour
{
    public GameObject? outline { get; set; }

    protected override void Awake() => outline?.SetActive(false);

    public void SetActive(bool isActive) => outline?.SetActive(isActive);
}
