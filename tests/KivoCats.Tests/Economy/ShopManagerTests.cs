/*
 * Tests the shop's catalogue of cats and foods, and what is owned, chosen, badged and priced in
 * it. ShopManager is static and fills its lists in Initialize, so each test opens a ContentScope
 * and then initializes before it asks anything. Ownership, choices and progress go through
 * PlayerPrefs and are read back after scope.Restart followed by another Initialize. Price lists
 * passed to ApplyShopPriceControl change the loaded items in place, so an item fetched earlier
 * shows its new values.
 */
using KivoCats.Content;
using KivoCats.Economy;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Tests.Content;

namespace KivoCats.Tests.Economy;

public class ShopManagerTests
{
    [Fact]
    public void The_shipped_catalogues_load_with_free_defaults_and_every_skin_and_food()
    {
        using var scope = new ContentScope();
        ShopManager.Initialize();
        Assert.True(ShopManager.IsInitialized);
        Assert.Equal(
            ["White_Cat", "Brown_Cat", "Black_Cat", "Orange_Cat", "Calico_Cat", "Yellow_Cat", "Grey_Cat", "Panda_Cat", "Reindeer_Cat", "Santa_Cat"],
            ShopManager.CharacterData.Select(c => c.id));
        Assert.All(ShopManager.CharacterData, c => Assert.Equal(c.id, c.skinName));
        Assert.All(ShopManager.CharacterData, c => Assert.Equal("cat_skeleton", c.skeletonDataAsset));
        // Both sides are sorted, so the catalogue's order is free, but a missing or repeated food
        // fails.
        Assert.Equal(Enum.GetValues<FoodName>().Order(), ShopManager.ListFoodData.Select(f => f.name).Order());
        foreach (var type in Enum.GetValues<ItemUnlockType>())
        {
            // At least one cat is needed for each way of unlocking; a new enum value without a cat
            // fails here.
            Assert.Contains(ShopManager.CharacterData, c => c.unlockType == type);
        }

        // No stored choice: the first two characters and the first food, and they are owned.
        Assert.Equal("White_Cat", ShopManager.GetCurrentCharacter(true)!.id);
        Assert.Equal("Brown_Cat", ShopManager.GetCurrentCharacter(false)!.id);
        Assert.Equal("IceCream", ShopManager.CurrentFood!.id);
        Assert.True(ShopManager.IsItemUnlocked(ShopManager.GetCurrentCharacter(false)!));
        Assert.Equal("White_Cat", SettingManager.GetString(SettingName.LeftCharacter));

        // A repeated call is allowed: it logs a line instead of throwing.
        ShopManager.Initialize();
        Assert.True(scope.Logged("Shop already initialized."));
    }

    [Fact]
    public void Choices_unlocks_and_progress_survive_a_restart_and_unknown_stored_ids_fall_back()
    {
        using var scope = new ContentScope();
        ShopManager.Initialize();
        var black = ShopManager.GetItemDataById("Black_Cat")!;
        Assert.False(ShopManager.IsItemUnlocked(black));
        ShopItemData? announced = null;
        // The handler keeps the item only when it already reads as unlocked, so the check below
        // also proves that ownership is recorded before the event is raised.
        ShopManager.OnItemUnlocked += item => announced = ShopManager.IsItemUnlocked(item) ? item : null;
        ShopManager.UnlockItem(black);
        Assert.Same(black, announced);
        ShopManager.SetCurrentCharacter(black, isLeft: false);
        ShopManager.CurrentFood = ShopManager.ListFoodData.Find(f => f.id == "Sushi");
        ShopManager.SetProgression("Calico_Cat", 2);

        scope.Restart();
        ShopManager.Initialize();
        Assert.True(ShopManager.IsItemUnlocked(ShopManager.GetItemDataById("Black_Cat")!));
        Assert.Equal("Black_Cat", ShopManager.GetCurrentCharacter(false)!.id);
        Assert.Equal("Sushi", ShopManager.CurrentFood!.id);
        Assert.Equal(2, ShopManager.GetProgression("Calico_Cat"));

        // No catalogue entry has these two ids. Saved before the restart, they must give way to
        // the same defaults as an empty store: Brown_Cat on the right, and IceCream.
        PlayerPrefs.SetString("RightCharacter", "Gone_Cat");
        PlayerPrefs.SetString(ShopManager.CURRENT_FOOD, "Gone_Food");
        PlayerPrefs.Save();
        scope.Restart();
        ShopManager.Initialize();
        Assert.Equal("Brown_Cat", ShopManager.GetCurrentCharacter(false)!.id);
        Assert.Equal("IceCream", ShopManager.CurrentFood!.id);
    }

    /// <summary>
    /// Reaching the price ends an item's turn: 3 is enough for Calico_Cat, so Panda_Cat comes next,
    /// and with 6 there nothing is left and the result is null. Callers have to expect that null.
    /// </summary>
    [Fact]
    public void The_progression_item_is_the_first_progression_character_still_below_its_price()
    {
        using var scope = new ContentScope();
        ShopManager.Initialize();
        Assert.Equal("Calico_Cat", ShopManager.GetProgressionItem()!.id);
        ShopManager.SetProgression("Calico_Cat", 3);
        Assert.Equal("Panda_Cat", ShopManager.GetProgressionItem()!.id);
        ShopManager.SetProgression("Panda_Cat", 6);
        Assert.Null(ShopManager.GetProgressionItem());
    }

    [Fact]
    public void UnlockAllItems_owns_everything_without_writing_a_flag()
    {
        using var scope = new ContentScope();
        ShopManager.Initialize();
        SettingManager.SetBool(SettingName.UnlockAllItems, true);
        Assert.All(ShopManager.CharacterData, c => Assert.True(ShopManager.IsItemUnlocked(c)));
        // The setting changes the answer and leaves the store alone; not even the two default cats
        // have a key.
        Assert.DoesNotContain(ShopManager.CharacterData, c => PlayerPrefs.HasKey(ShopManager.ITEM_UNLOCK + c.id));
        SettingManager.SetBool(SettingName.UnlockAllItems, false);
        // With the setting off only the two defaults are owned again, so nothing was unlocked for
        // good.
        Assert.Equal(["White_Cat", "Brown_Cat"], ShopManager.GetUnlockedCharacters().Select(c => c.id));
    }

    [Fact]
    public void Badges_follow_coins_ads_progress_and_cleared_flags_over_the_whole_catalogue()
    {
        using var scope = new ContentScope();
        ShopManager.Initialize();
        var black = ShopManager.GetItemDataById("Black_Cat")!;
        var orange = ShopManager.GetItemDataById("Orange_Cat")!;
        var calico = ShopManager.GetItemDataById("Calico_Cat")!;
        Assert.False(ShopManager.CheckNotification(black));
        // Exactly the price is enough for a badge; with 0 coins the same cat had none.
        CurrencyManager.AddCurrency(CurrencyType.Coin, black.price);
        Assert.True(ShopManager.CheckNotification(black));
        Assert.True(ShopManager.CheckNotification(orange));
        Assert.False(ShopManager.CheckNotification(calico));
        ShopManager.SetProgression(calico.id, calico.price);
        Assert.True(ShopManager.CheckNotification(calico));
        Assert.False(ShopManager.CheckNotification(ShopManager.GetItemDataById("Santa_Cat")!));
        // Taken before the two changes below, so the later count can be compared without listing
        // which cats have badges.
        var before = ShopManager.GetNotificationForCharacter();

        PlayerPrefs.SetInt("notificationCleared.Character.Orange_Cat", 1);
        Assert.False(ShopManager.CheckNotification(orange));
        // The entry has no enabled field, and that hides the cat: absent counts as false.
        ShopManager.ApplyShopPriceControl("""{"items":[{"id":"Black_Cat","unlockType":"Currency","price":500}]}""");
        Assert.False(black.enabled);
        // One lower, not two: Orange_Cat's badge went with its cleared flag, while Black_Cat is
        // still counted although it is disabled.
        Assert.Equal(before - 1, ShopManager.GetNotificationForCharacter());
        Assert.Equal(NotificationType.Food, ShopManager.GetNotificationType(ShopManager.ListFoodData[0]));
    }

    [Fact]
    public void Remote_pricing_retypes_reprices_and_hides_and_a_broken_entry_is_refused_alone()
    {
        using var scope = new ContentScope();
        ShopManager.Initialize();
        ShopManager.ApplyShopPriceControl("");
        Assert.False(ShopManager.ShopPriceControlApplied);

        // Each entry tries one case: a full retype, an unknown type name with both enabled and
        // disabled set, a number written as a string, a food, a price that is not a number, and a
        // valid entry after the bad one.
        ShopManager.ApplyShopPriceControl("""
            {"items":[
              {"id":"Yellow_Cat","unlockType":"Ads","price":4,"itemType":"Character","enabled":true},
              {"id":"Grey_Cat","unlockType":"Bogus","enabled":true,"disabled":true},
              {"id":"Panda_Cat","unlockType":"1","enabled":true},
              {"id":"Candy","unlockType":"Free","price":0,"itemType":"Food","enabled":false},
              {"id":"Black_Cat","unlockType":"Currency","price":"oops"},
              {"id":"Orange_Cat","unlockType":"Free","enabled":true}
            ]}
            """);
        var yellow = ShopManager.GetItemDataById("Yellow_Cat")!;
        Assert.Equal((ItemUnlockType.Ads, 4, true), (yellow.unlockType, yellow.price, yellow.enabled));
        var grey = ShopManager.GetItemDataById("Grey_Cat")!;
        // When both flags are true, disabled wins over enabled. The unknown type is logged and the
        // cat ends as Ads, with price 0 as the entry names none.
        Assert.Equal((ItemUnlockType.Ads, 0, false), (grey.unlockType, grey.price, grey.enabled));
        Assert.True(scope.Logged("Cannot convert Bogus to enum ItemUnlockType"));
        // The string "1" is read as the enum's number, which turns a progression cat into a
        // Currency one.
        Assert.Equal(ItemUnlockType.Currency, ShopManager.GetItemDataById("Panda_Cat")!.unlockType);
        var candy = ShopManager.ListFoodData.Find(f => f.id == "Candy")!;
        // The food stays enabled although its entry says enabled false.
        Assert.Equal((ItemUnlockType.Free, true), (candy.unlockType, candy.enabled));
        // The entry with a price that is not a number is refused alone; the entries after it still apply.
        Assert.True(scope.LoggedStartingWith("ApplyShopPriceControl: an entry is refused:"));
        Assert.Equal(ItemUnlockType.Free, ShopManager.GetItemDataById("Orange_Cat")!.unlockType);
        Assert.True(ShopManager.ShopPriceControlApplied);
        // A hidden cat leaves this list but can still be looked up by id, as done above.
        Assert.DoesNotContain(ShopManager.GetListCharacterData(), c => c.id == "Grey_Cat");
        Assert.Equal(ListItemType.Character, ShopManager.GetShopItemData(ListItemType.Character)[0].itemType);
        // A type the shop holds nothing for gives an empty list, not null.
        Assert.Empty(ShopManager.GetShopItemData(ListItemType.Song));
    }
}
