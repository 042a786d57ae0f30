using KivoCats.Economy;
using KivoCats.Screens;
using CatIndex = KivoCats.Flow.GameplaySceneTesterSetting.CatIndex;

namespace KivoCats.Art;

/// <summary>
/// The colour-blind-safe food set (the ColorBlindFood setting): brown and pink are hard to tell apart for many
/// players, so the right cat's foods also take another shape. The left cat keeps the chosen food; the right cat
/// gets donuts, or wrapped candies when the chosen food is the donut itself: a ring against a cone, a sweet, a
/// roll or a bar is told apart by its outline alone.
/// </summary>
public static class ColorBlindFood
{
    public static NoteThemeSO? ForCat(CatIndex cat, NoteThemeSO? chosen)
    {
        if (chosen == null || cat != CatIndex.Right || !Accessibility.ColorBlindFood)
        {
            return chosen;
        }
        var partner = chosen.food == (int)FoodName.Donut ? FoodName.Candy : FoodName.Donut;
        return NoteThemeLibrary.Loaded?.Get((int)partner) ?? chosen;
    }
}
