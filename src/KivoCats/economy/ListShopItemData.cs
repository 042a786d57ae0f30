namespace KivoCats.Economy;

/// <summary>A plain list of shop items, of the same shape as the two catalogues.</summary>
public class ListShopItemData
{
    public List<ShopItemData> listItems = new();
}
