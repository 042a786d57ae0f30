using KivoCats.Engine.Storage;
using KivoCats.Flow;

namespace KivoCats.Services;

/// <summary>
/// The identifiers analytics carries. A desktop has no advertising identifier, so the game makes one: a random
/// install id, made on the first start and kept in the preference store under the key a phone's keychain entry
/// would have. Nothing in it names the player or the machine.
/// </summary>
public static class VelPassport
{
    public const string VEL_DEVICE_ID_KEY = "vel_device_id";

    public static string VEL_DEVICE_ID { get; private set; } = "";

    public static string IDFA { get; private set; } = "";

    public static string IDFV { get; private set; } = "";

    public static string GAID { get; private set; } = "";

    public static string ANDROID_ID { get; private set; } = "";

    public static bool isInit { get; private set; }

    /// <summary>Reads (or on the first start makes and stores) the install id.</summary>
    public static void Initialize()
    {
        var advertisingId = PlayerPrefs.GetString(VEL_DEVICE_ID_KEY, "");
        if (!Guid.TryParse(advertisingId, out _))
        {
            advertisingId = Guid.NewGuid().ToString();
            PlayerPrefs.SetString(VEL_DEVICE_ID_KEY, advertisingId);
            PlayerPrefs.Save();
        }
        GameSystem.Log("RequestAdvertisingId: advertisingId = " + advertisingId, LogLevel.Debug);
        VEL_DEVICE_ID = advertisingId;
        isInit = true;
        GameSystem.Log("VEL_DEVICE_ID: " + VEL_DEVICE_ID, LogLevel.Debug);
    }

    internal static void ResetStatics()
    {
        VEL_DEVICE_ID = "";
        IDFA = "";
        IDFV = "";
        GAID = "";
        ANDROID_ID = "";
        isInit = false;
    }
}
