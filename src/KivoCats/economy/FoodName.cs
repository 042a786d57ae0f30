/*
 * Identifies a food theme; each FoodItemData carries one as its name.
 */
namespace KivoCats.Economy;

public enum FoodName
{
    IceCream = 0,
    Candy = 1,
    Donut = 2,
    Sushi = 3,
    Chocolate = 4,
    Sushi2 = 5,
    Outline_Candy = 6,
}
