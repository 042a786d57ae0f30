namespace KivoCats.Economy;

/// <summary>The food catalogue ("FoodItemData") in shop order.</summary>
public class ListFoodData
{
    public List<FoodItemData> listItems = new();
}
