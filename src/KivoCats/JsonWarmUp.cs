using System.Text.Json;
using KivoCats.Content;
using KivoCats.Economy;
using KivoCats.Engine.Storage;

namespace KivoCats;

/// <summary>
/// The first read of a type through System.Text.Json builds its reader by reflection and compiles it: 35 ms for
/// the shop's two catalogues in the splash's first frame, and as much again for the song catalogue in the frames
/// after. Reading the same files once on a worker, with the same options, while the window opens leaves those
/// readers built (the options keep them) for the main thread, whose own reads then take a millisecond or two.
/// </summary>
internal static class JsonWarmUp
{
    public static void Start() => Task.Run(Run);

    private static void Run()
    {
        Read<ListCharacterData>(ShopManager.CharacterDataResource, ShopManager.JsonOptions);
        Read<ListFoodData>(ShopManager.FoodItemDataResource, ShopManager.JsonOptions);
        Read<JsonSongData>("Json/" + SongManager.jsonDataFile, SongJson.Options);
        Read<SongDataLoader.SongList>("Json/" + SongDataLoader.songListJson, SongJson.Options);
    }

    private static void Read<T>(string resource, JsonSerializerOptions options)
    {
        try
        {
            if (Resources.LoadText(resource) is { } text)
            {
                JsonSerializer.Deserialize<T>(text, options);
            }
        }
        catch (JsonException)
        {
            // The game's own read of the file reports it.
        }
    }
}
