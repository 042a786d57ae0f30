/*
 * Holds the shop's pricing as a plain list of item entries, beside the string constants that name
 * item types and ways of unlocking.
 */
namespace KivoCats.Economy;

/// <summary>The remote pricing document ("shop_pricing").</summary>
public class ShopPriceControl
{
    public const string ITEM_TYPE_CHARACTER = "Character";
    public const string ITEM_TYPE_FOOD = "Food";
    public const string UNLOCK_FREE = "Free";
    public const string UNLOCK_AD = "Ads";
    public const string UNLOCK_CURRENCY = "Currency";
    public const string UNLOCK_PROGRESSION = "Progression";

    public List<ShopItemControl> items = new();
}
