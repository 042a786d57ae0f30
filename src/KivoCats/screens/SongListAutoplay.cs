using KivoCats.Bot;
using KivoCats.Content;
using KivoCats.Economy;
using KivoCats.Engine.Core;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Screens;

/// <summary>
/// Answers the song list the way a keen player would, for --autoplay runs: a locked song that the next-song screen
/// offers is unlocked on the list instead — with coins when the wallet holds its price, with adverts when it is an
/// advert song — and played from its row. A coin song the wallet cannot pay is left to the next-song screen's advert.
/// </summary>
public sealed class SongListAutoplay : Behaviour
{
    /// <summary>Seconds the bot waits on the list for an advert to load before it gives up on the song.</summary>
    public const double AdvertPatience = 10;

    private double since = -1;
    private double advertWaitSince = -1;
    private SongInfo? triedPlayable;

    /// <summary>The song the bot is on its way to unlock on the list; null when it has none.</summary>
    public static SongInfo? Wanted { get; private set; }

    public SongScreen? screen { get; set; }

    protected override void Awake() => AutoplayBot.Waiting ??= static () => Wanted != null || FileBrowser.IsOpen || SongImport.IsImporting;

    /// <summary>
    /// Asked by the next-song screen's autoplay with the song offered: true when the list will unlock it, and the
    /// bot leaves the next-song screen for the home screen.
    /// </summary>
    public static bool TakeOver(SongInfo? offered)
    {
        if (offered == null || offered.IsPlayable())
        {
            return false;
        }
        var reachable = offered.unlockType switch
        {
            SongInfo.UNLOCK_ADS => true,
            SongInfo.UNLOCK_CURRENCY => CurrencyManager.GetCurrencyValue(CurrencyType.Coin) >= offered.price,
            _ => false,
        };
        Wanted = reachable ? offered : null;
        return reachable;
    }

    protected override void Update()
    {
        var song = Wanted;
        if (!ScreensAutoplay.Enabled || song == null || screen == null)
        {
            since = -1;
            return;
        }
        var state = StatesManager.instance?.GAMESTATE ?? GameState.None;
        if (song.IsPlayable() && state != GameState.SelectSong)
        {
            // Unlocked and loaded: the list closed home and the bot may start it.
            Wanted = null;
            return;
        }
        if (UiLayers.Top == UiLayer.Advert)
        {
            since = -1;
            return;
        }
        var confirm = PopupManager.instance?.confirmPopup;
        if (confirm is { IsShowing: true })
        {
            if (Read())
            {
                confirm.OnConfirm();
            }
            return;
        }
        if (PopupManager.AnyShowing || !Read())
        {
            return;
        }
        if (!screen.IsOpen)
        {
            if (state == GameState.ActionPhase)
            {
                CanvasMenuGameplay.instance?.buttonManager?.PublicButtonClicked(ButtonID.Songs);
            }
            return;
        }
        if (SongManager.selectedSong != song)
        {
            SongManager.SelectSong(song);
            screen.FocusSong(song);
            return;
        }
        if (song.IsPlayable() && triedPlayable == song)
        {
            // It is unlocked but could not be made ready (a cloud song with no store): give up on it and go home.
            Wanted = null;
            triedPlayable = null;
            screen.OnBack();
            return;
        }
        if (song.IsPlayable())
        {
            triedPlayable = song;
        }
        else if (song.unlockType == SongInfo.UNLOCK_ADS && !(Services.AdsManager.instance?.IsRewardedVideoAvailable() ?? false))
        {
            // A player waits for the next advert to load rather than tap into "not available"; not for ever.
            advertWaitSince = advertWaitSince < 0 ? EngineTime.unscaledTime : advertWaitSince;
            if (EngineTime.unscaledTime - advertWaitSince > AdvertPatience)
            {
                advertWaitSince = -1;
                Wanted = null;
                screen.OnBack();
            }
            return;
        }
        advertWaitSince = -1;
        screen.PlaySong(song);
    }

    // True once the reading time has passed since the last answer, as a player reads before pressing.
    private bool Read()
    {
        var now = EngineTime.unscaledTime;
        if (since < 0)
        {
            since = now;
            return false;
        }
        if (now - since < ScreensAutoplay.ReadingTime)
        {
            return false;
        }
        since = now;
        return true;
    }

    internal static void ResetStatics()
    {
        Wanted = null;
        AutoplayBot.Waiting = null;
    }
}
