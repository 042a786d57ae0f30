namespace KivoCats.Services;

/// <summary>Cat, shop and progression events of the analytics. The names go out as text.</summary>
public enum GeneralEvent
{
    character_tap = 0,
    character_swipe = 1,
    character_select = 2,
    progression_item_show = 3,
    progression_item_unlock = 4,
    shop_item_click = 5,
    shop_item_unlock = 6,
}
