using KivoCats.Content;

namespace KivoCats.Economy;

/// <summary>
/// One item of the shop. The catalogues are JSON read by exact field name; pictures are named by their sprite
/// names in the shop sheet, so the data stays plain text.
/// </summary>
public class ShopItemData : ItemBaseData
{
    /// <summary>Listed in the shop. The remote pricing can hide an item without removing it.</summary>
    public bool enabled = true;

    /// <summary>Unique; the suffix of the item's preference keys.</summary>
    public string id = "";

    public string title = "";

    public ItemUnlockType unlockType;

    /// <summary>Coins for Currency, rewarded advertisements for Ads, completed songs for Progression.</summary>
    public int price;

    public string previewImage = "";

    public string previewLocked = "";
}
