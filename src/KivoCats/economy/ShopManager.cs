/*
 * Holds the catalogues and answers what is owned, chosen and affordable. Initialize reads both
 * JSON lists, resolves the stored choices to items in them and then lets remote pricing edit those
 * same items, so it has to run before the lookups give useful answers. Ownership and progress are
 * not kept on the items but in PlayerPrefs under keys made from the item's id, and are read afresh
 * at each question. Tiles call UnlockItem and SetProgression; both save at once, and UnlockItem
 * then tells its listeners.
 */
using System.Text.Json;
using KivoCats.Content;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Services;
using Character = KivoCats.Economy.CharacterData;

namespace KivoCats.Economy;

/// <summary>
/// The shop: the character and food catalogues, the chosen characters and food, which items are owned and how
/// far each has come towards unlocking. Loaded once at start-up; remote pricing changes it in memory only.
/// </summary>
public static class ShopManager
{
    /// <summary>
    /// Characters and foods share this prefix and the progression one, so an id has to be unique
    /// across both catalogues. Changing a prefix would cut players off from what they have stored.
    /// </summary>
    public const string ITEM_UNLOCK = "itemUnlocked.";
    public const string ITEM_PROGRESSION = "itemProgression.";
    public const string CURRENT_FOOD = "currentFood";
    /// <summary>
    /// Followed by the item kind, a dot and the id, as in "notificationCleared.Food." plus the id.
    /// It is only read here; tiles clear badges through NotificationCount, and the two must build
    /// the same key.
    /// </summary>
    public const string KeyNotification = "notificationCleared.";

    /// <summary>The resources the catalogues are read from.</summary>
    public const string CharacterDataResource = "Json/CharacterData";
    public const string FoodItemDataResource = "Json/FoodItemData";

    /// <summary>
    /// Initialize replaces this list object, so a reference taken earlier goes stale. The field
    /// hides the type of the same name inside this class, hence the alias Character.
    /// </summary>
    public static List<Character> CharacterData = new();

    public static List<FoodItemData> ListFoodData = new();

    /// <summary>
    /// Both stay null until Initialize finds a character; with a single character in the catalogue,
    /// both sides hold the same object.
    /// </summary>
    private static Character? leftCharacter;
    private static Character? rightCharacter;
    private static FoodItemData? currentFood;
    private static bool isInitialized;
    /// <summary>
    /// Turns true once a non-empty remote document has been processed, even one that could not be
    /// read. Initialize checks it; ApplyShopPriceControl itself does not, so a later call applies
    /// its document too.
    /// </summary>
    private static bool shopPriceControlApplied;

    /// <summary>An item became owned; raised after its flag is stored, so listeners already see it owned.</summary>
    public static event Action<ShopItemData>? OnItemUnlocked;

    /// <summary>What the splash calls to load the shop.</summary>
    public static IStartupService Startup { get; } = new StartupLink();

    public static bool IsInitialized => isInitialized;

    public static bool ShopPriceControlApplied => shopPriceControlApplied;

    /// <summary>
    /// Item data is held in public fields, which System.Text.Json skips unless IncludeFields is
    /// set. The converter lets unlock types be written by name. Catalogues and remote entries both
    /// use these options.
    /// </summary>
    internal static JsonSerializerOptions JsonOptions { get; } = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    public static FoodItemData? CurrentFood
    {
        get => currentFood;
        set
        {
            // Setting null clears the choice in memory only; the stored id stays and is used again
            // at the next start.
            currentFood = value;
            if (value != null)
            {
                PlayerPrefs.SetString(CURRENT_FOOD, value.id);
                Save();
            }
        }
    }

    public static void Initialize()
    {
        if (isInitialized)
        {
            GameSystem.Log("Shop already initialized.", LogLevel.Error);
            return;
        }
        var characters = Load<ListCharacterData>(CharacterDataResource);
        if (characters != null)
        {
            CharacterData = characters.listItems ?? new();
            // A JSON array may contain null entries; they go first because the loops and lookups
            // below use each item without a check.
            CharacterData.RemoveAll(c => c is null);
            foreach (var c in CharacterData)
            {
                // One skeleton for all; each character is a skin of it and is known by the skin's name.
                c.skeletonDataAsset = characters.skeletonDataAsset ?? "";
                c.skinName ??= "";
                // An entry without an id takes its skin name, which then also becomes part of its
                // preference keys.
                if (string.IsNullOrEmpty(c.id))
                {
                    c.id = c.skinName;
                }
            }
            // The defaults come before the reads below, so a player with no stored choice gets the
            // first character on the left and the second on the right.
            if (CharacterData.Count > 0)
            {
                SettingManager.SetDefault(SettingName.LeftCharacter, CharacterData[0].id);
            }
            if (CharacterData.Count > 1)
            {
                SettingManager.SetDefault(SettingName.RightCharacter, CharacterData[1].id);
            }
            leftCharacter = GetItemDataById(SettingManager.GetString(SettingName.LeftCharacter)) ?? CharacterData.ElementAtOrDefault(0);
            // Falls back from the stored id to the second character and then to the left one, so
            // the right side is null only if the catalogue is empty.
            rightCharacter = GetItemDataById(SettingManager.GetString(SettingName.RightCharacter)) ?? CharacterData.ElementAtOrDefault(1) ?? leftCharacter;
        }
        var foods = Load<ListFoodData>(FoodItemDataResource);
        if (foods != null)
        {
            ListFoodData = foods.listItems ?? new();
            ListFoodData.RemoveAll(f => f is null);
            var stored = PlayerPrefs.GetString(CURRENT_FOOD, "");
            // A stored id that is no longer in the catalogue gives the first food. The field is
            // assigned directly, so loading writes nothing to the preferences.
            currentFood = ListFoodData.Find(f => f.id == stored) ?? ListFoodData.FirstOrDefault();
        }
        // Pricing edits items in the lists, so it follows both loads. When the remote
        // configuration is not ready the flag stays false and the catalogue prices stand until
        // ApplyShopPriceControl is called.
        if (!shopPriceControlApplied && RemoteConfig.IsReady)
        {
            ApplyShopPriceControl(RemoteConfig.GetStringConfig(RemoteConfig.SHOP_PRICING));
        }
        else
        {
            GameSystem.Log("Shop control already applied", LogLevel.Error);
        }
        // Set even if a catalogue failed to load, so another call does not try again.
        isInitialized = true;
    }

    /// <summary>The character with that id, or null.</summary>
    public static Character? GetItemDataById(string id) => CharacterData.Find(c => c.id == id);

    public static Character? GetCurrentCharacter(bool isLeft) => isLeft ? leftCharacter : rightCharacter;

    /// <summary>
    /// Does not check ownership; the characters' page does so before it calls this when the shop
    /// closes.
    /// </summary>
    public static void SetCurrentCharacter(Character character, bool isLeft)
    {
        if (isLeft)
        {
            leftCharacter = character;
            SettingManager.SetString(SettingName.LeftCharacter, character.id);
        }
        else
        {
            rightCharacter = character;
            SettingManager.SetString(SettingName.RightCharacter, character.id);
        }
        Save();
    }

    /// <summary>A copy of the whole character or food list; empty for other kinds.</summary>
    public static List<ShopItemData> GetShopItemData(ListItemType itemType) => itemType switch
    {
        ListItemType.Character => [.. CharacterData],
        ListItemType.Food => [.. ListFoodData],
        _ => [],
    };

    public static List<Character> GetListCharacterData() => CharacterData.FindAll(c => c.enabled);

    public static List<FoodItemData> GetListFoodItemData() => ListFoodData.FindAll(f => f.enabled);

    /// <summary>
    /// Ignores the enabled flag, so an owned character that is hidden from the shop is still
    /// returned.
    /// </summary>
    public static List<Character> GetUnlockedCharacters() => CharacterData.FindAll(IsItemUnlocked);

    public static List<FoodItemData> GetUnlockedFood() => ListFoodData.FindAll(IsItemUnlocked);

    /// <summary>
    /// Three ways to own an item: the setting that opens everything, the Free type, or a stored
    /// flag. The first two store nothing, so ownership through them ends when the setting or the
    /// type changes.
    /// </summary>
    public static bool IsItemUnlocked(ShopItemData item) =>
        SettingManager.GetBool(SettingName.UnlockAllItems)
        || item.unlockType == ItemUnlockType.Free
        || PlayerPrefs.GetInt(UnlockKey(item.id), 0) == 1;

    // The keys already made: the daily rewards ask about their special cat every second, in play too.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> UnlockKeys = new(StringComparer.Ordinal);

    private static string UnlockKey(string id) => UnlockKeys.GetOrAdd(id, static i => ITEM_UNLOCK + i);

    /// <summary>
    /// Takes no payment and checks no progress; the caller must have settled that first.
    /// </summary>
    public static void UnlockItem(ShopItemData item)
    {
        PlayerPrefs.SetInt(UnlockKey(item.id), 1);
        Save();
        OnItemUnlocked?.Invoke(item);
    }

    public static int GetProgression(string id) => PlayerPrefs.GetInt(ITEM_PROGRESSION + id, 0);

    public static void SetProgression(string id, int value)
    {
        PlayerPrefs.SetInt(ITEM_PROGRESSION + id, value);
        Save();
    }

    /// <summary>The one character that completed songs are working towards: the first Progression character not yet earned.</summary>
    public static ShopItemData? GetProgressionItem() =>
        CharacterData.Find(c => c.unlockType == ItemUnlockType.Progression && GetProgression(c.id) < c.price);

    public static NotificationType GetNotificationType(ShopItemData item) =>
        item is Character ? NotificationType.Character : NotificationType.Food;

    public static bool CheckNotification(ShopItemData item)
    {
        // A badge already cleared or an item already owned needs no notice, whatever its type.
        if (PlayerPrefs.GetInt(KeyNotification + GetNotificationType(item) + "." + item.id, 0) == 1 || IsItemUnlocked(item))
        {
            return false;
        }
        // Asks whether the player could act now: with 100 coins an item priced 100 gets a badge,
        // one priced 101 does not.
        return item.unlockType switch
        {
            ItemUnlockType.Currency => CurrencyManager.GetCurrencyValue(CurrencyType.Coin) >= item.price,
            ItemUnlockType.Ads => true,
            ItemUnlockType.Progression => GetProgression(item.id) >= item.price,
            _ => false,
        };
    }

    /// <summary>
    /// Counted anew at each call, because coins, progress and cleared badges all change the result.
    /// </summary>
    public static int GetNotificationForCharacter() => CharacterData.Count(c => CheckNotification(c));

    public static int GetNotificationForFood() => ListFoodData.Count(f => CheckNotification(f));

    /// <summary>Re-prices, re-types and hides items from a remote document; changes live in memory only.</summary>
    public static void ApplyShopPriceControl(string json)
    {
        GameSystem.Log("ApplyShopPriceControl:" + json, LogLevel.Error);
        if (string.IsNullOrEmpty(json))
        {
            return;
        }
        try
        {
            // Entry by entry, so an entry that does not read (or has a negative price) is refused alone.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // The kind is checked first because TryGetProperty throws InvalidOperationException on
            // anything but an object, and the catch below handles only JsonException.
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("items", out var items)
                || items.ValueKind != JsonValueKind.Array)
            {
                throw new JsonException("the document has no \"items\" array");
            }
            foreach (var element in items.EnumerateArray())
            {
                ShopItemControl? entry;
                try
                {
                    entry = element.Deserialize<ShopItemControl>(JsonOptions);
                }
                catch (JsonException e)
                {
                    GameSystem.Log("ApplyShopPriceControl: an entry is refused: " + e.Message + " " + element.GetRawText(), LogLevel.Warning);
                    continue;
                }
                if (entry == null)
                {
                    continue;
                }
                // Zero is accepted; only prices below it are refused.
                if (entry.price < 0)
                {
                    GameSystem.Log("ApplyShopPriceControl: the entry of " + entry.id + " is refused: negative price " + entry.price, LogLevel.Warning);
                    continue;
                }
                entry.id ??= "";
                // No break after a match: every item with this id is changed, in both lists.
                foreach (var c in CharacterData)
                {
                    if (c.id == entry.id)
                    {
                        // Either switch hides the character: it is listed only when enabled is
                        // true and disabled is false.
                        c.enabled = entry.enabled && !entry.disabled;
                        ApplyEntry(c, entry);
                    }
                }
                foreach (var f in ListFoodData)
                {
                    if (f.id == entry.id)
                    {
                        ApplyEntry(f, entry);
                    }
                }
            }
        }
        catch (JsonException e)
        {
            // Parsing finishes before the first entry is applied, so a malformed document ends
            // here with the items unchanged.
            GameSystem.Log("ApplyShopPriceControl error:" + e.Message, LogLevel.Debug);
        }
        shopPriceControlApplied = true;
    }

    private static void ApplyEntry(ShopItemData item, ShopItemControl entry)
    {
        // A missing type becomes an empty string, which does not parse; the item then keeps its
        // type but still takes the new price. Names are case-sensitive, so "ads" does not match
        // Ads.
        var type = entry.unlockType ?? "";
        // Names or numbers, but only those the enumeration has: "7" is not an unlock type.
        if (Enum.TryParse<ItemUnlockType>(type, out var parsed) && Enum.IsDefined(parsed))
        {
            item.unlockType = parsed;
        }
        else
        {
            GameSystem.Log("Cannot convert " + type + " to enum ItemUnlockType", LogLevel.Error);
        }
        // Stored progress is kept and measured against the new price: 4 songs towards 5 are
        // complete once the price drops to 4.
        item.price = entry.price;
        GameSystem.Log("ApplyShopPriceControl:" + entry.id, LogLevel.Warning);
    }

    private static T? Load<T>(string resource) where T : class
    {
        var text = Resources.LoadText(resource);
        T? list = null;
        if (text != null)
        {
            try
            {
                list = JsonSerializer.Deserialize<T>(text, JsonOptions);
            }
            catch (JsonException e)
            {
                GameSystem.Log("Shop data " + resource + " is not valid JSON: " + e.Message, LogLevel.Error);
            }
        }
        // Reached for a missing resource, invalid JSON or a document that is just null. The caller
        // then leaves its list as it was.
        if (list == null)
        {
            GameSystem.Log("Can not load Shop Item Data", LogLevel.Error);
        }
        return list;
    }

    private static void Save()
    {
        // A failed save is logged and not thrown, so UnlockItem still raises its event and play
        // goes on.
        if (!PlayerPrefs.Save())
        {
            GameSystem.Log("Shop progress could not be saved now; it is kept in memory", LogLevel.Error);
        }
    }

    /// <summary>Back to an unloaded shop (tests).</summary>
    internal static void ResetStatics()
    {
        // Only the static state is cleared; flags and progress in PlayerPrefs remain. Dropping the
        // event's listeners keeps those of one test out of the next.
        CharacterData = new();
        ListFoodData = new();
        leftCharacter = null;
        rightCharacter = null;
        currentFood = null;
        isInitialized = false;
        shopPriceControlApplied = false;
        OnItemUnlocked = null;
    }

    /// <summary>
    /// A static class cannot implement an interface, so this small object stands in for it and
    /// forwards to the shop's own members.
    /// </summary>
    private sealed class StartupLink : IStartupService
    {
        public bool IsInitialized => isInitialized;

        public void Initialize() => ShopManager.Initialize();
    }
}
