namespace KivoCats.Economy;

/// <summary>One entry of the remote pricing document. A member left out reads as "", 0 or false.</summary>
public class ShopItemControl
{
    public string id = "";

    public string unlockType = "";

    public int price;

    /// <summary>"Character" or "Food"; informative only, the id alone picks the item.</summary>
    public string itemType = "";

    public bool enabled;

    public bool disabled;
}
