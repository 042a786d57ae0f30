namespace KivoCats.Content;

/// <summary>
/// One song of the catalogue. Catalogue entries are read from JSON by exact field name, so the fields keep the
/// names the catalogue document uses; a field the document leaves out keeps 0, false or "".
/// </summary>
public class SongInfo : ItemBaseData
{
    public const string UNLOCK_FREE = "Free";
    public const string UNLOCK_ADS = "Ads";
    public const string UNLOCK_CURRENCY = "Currency";
    public const string DOWNLOADTYPE_LOCAL = "Local";
    public const string DOWNLOADTYPE_STREAMING = "StreamingAssets";
    public const string DOWNLOADTYPE_CLOUDS = "CLOUDS";

    /// <summary>Sort key in the list; rewritten to the song's position when a song control is applied.</summary>
    public int index;

    /// <summary>Unique; keys the per-song preferences and the download cache.</summary>
    public string id = "";

    public string name = "";

    /// <summary>The chart: a download address, a built-in chart name when <see cref="offlineData"/>, or a full device path.</summary>
    public string fileData = "";

    /// <summary>The audio: a download address, a streaming-asset file name when <see cref="offlineAudio"/>, or a full device path.</summary>
    public string fileAudio = "";

    public string cover = "";

    public string filePreview = "";

    /// <summary>One of <see cref="UNLOCK_FREE"/>, <see cref="UNLOCK_ADS"/>, <see cref="UNLOCK_CURRENCY"/>.</summary>
    public string unlockType = "";

    /// <summary>Coins for "Currency", rewarded advertisements to watch for "Ads".</summary>
    public int price;

    public bool tutorial;

    public bool isLocal;

    public bool offlineAudio;

    public bool offlineData;

    public bool catSong;

    public string category = "";

    /// <summary>How hard the chart is, 1 (easy) to 4 (expert); 0 when the catalogue does not say.</summary>
    public int difficulty;

    /// <summary>Seconds from the start to the end of the last note; 0 when the catalogue does not say.</summary>
    public float duration;
    /// <summary>
    /// Lower-case hex SHA-256 of a cloud song's chart, audio and preview; a downloaded file that differs is refused.
    /// Optional: an empty digest leaves the file unchecked.
    /// </summary>
    public string sha256Data = "";

    public string sha256Audio = "";

    public string sha256Preview = "";

    /// <summary>For the JSON reader.</summary>
    public SongInfo()
    {
    }

    /// <summary>For songs imported from a device file; <paramref name="test"/> is accepted and not kept.</summary>
    public SongInfo(
        int songIndex,
        string songId,
        string songName,
        string fileData,
        string fileAudio,
        string coverImage,
        string unlock,
        string filePreview,
        bool isLocal = false,
        bool test = false,
        bool offlineAudio = false,
        bool offlineData = false)
    {
        _ = test;
        index = songIndex;
        id = songId;
        name = songName;
        this.fileData = fileData;
        this.fileAudio = fileAudio;
        cover = coverImage;
        unlockType = unlock;
        this.filePreview = filePreview;
        this.isLocal = isLocal;
        this.offlineAudio = offlineAudio;
        this.offlineData = offlineData;
    }

    /// <summary>Playable now: every song with the developer switch, any song that is neither "Ads" nor "Currency", or an unlocked one.</summary>
    public bool IsPlayable() =>
        Flow.SettingManager.GetBool(Flow.SettingName.UnlockAllSongs)
        || (unlockType != UNLOCK_ADS && unlockType != UNLOCK_CURRENCY)
        || SongManager.IsSongUnlocked(this);
}
