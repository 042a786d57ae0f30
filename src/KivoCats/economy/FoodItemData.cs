using KivoCats.Content;

namespace KivoCats.Economy;

/// <summary>A food theme: the look of every note.</summary>
public class FoodItemData : ShopItemData
{
    public FoodName name;

    /// <summary>The note theme the notes draw with (a theme of the food themes sheet).</summary>
    public string noteThemeData = "";

    /// <summary>Spacing of the stacked layers of long notes, in world units.</summary>
    public float stackOffset;

    public FoodItemData() => itemType = ListItemType.Food;
}
