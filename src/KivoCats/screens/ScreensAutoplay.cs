using KivoCats.Engine.Core;
using KivoCats.Scoring;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Screens;

/// <summary>
/// Answers the screens the way a keen player would, for unattended runs: no thanks to the revive, on to the
/// next song from the result, play it, and close any notice. Each answer waits a moment, as a player reads first.
/// </summary>
public sealed class ScreensAutoplay : Behaviour
{
    public const float ReadingTime = 0.8f;

    private CanvasMenuGameplay? menu;
    private double reviveSince = -1;
    private double resultSince = -1;
    private double nextSince = -1;
    private double noticeSince = -1;
    private double pauseSince = -1;

    /// <summary>On for --autoplay runs.</summary>
    public static bool Enabled { get; set; }

    public void Bind(CanvasMenuGameplay canvasMenu) => menu = canvasMenu;

    protected override void Update()
    {
        if (!Enabled || menu == null)
        {
            return;
        }
        var now = EngineTime.unscaledTime;
        var revive = menu.reviveScreen;
        if (Due(revive != null && revive.IsOpen && revive.countDownStarted, ref reviveSince, now))
        {
            revive!.buttonManager?.PublicButtonClicked(ButtonID.Skip);
        }
        var result = menu.resultScreen;
        var unlock = result != null && result.IsOpen && result.unlockUI.Exists(static u => u.isAppeared);
        var row = result != null && result.IsOpen && result.resultUI.Exists(static u => u.isAppeared);
        if (Due(unlock || row, ref resultSince, now))
        {
            result!.buttonManager?.PublicButtonClicked(unlock ? ButtonID.Skip : ButtonID.Next);
        }
        var next = menu.nextSongScreen;
        if (Due(next != null && next.IsOpen, ref nextSince, now))
        {
            // A locked song the list can unlock (coins in the wallet, or adverts) is unlocked there instead.
            next!.buttonManager?.PublicButtonClicked(SongListAutoplay.TakeOver(next.nextSong) ? ButtonID.Skip : ButtonID.PlayNext);
        }
        var pause = menu.pauseScreen;
        if (Due(pause != null && pause.IsOpen, ref pauseSince, now))
        {
            pause!.buttonManager?.PublicButtonClicked(ButtonID.Resume);
        }
        var notice = PopupManager.instance?.noticePopup;
        if (Due(notice != null && notice.IsShowing, ref noticeSince, now))
        {
            notice!.OnCancel();
        }
    }

    // True once per showing, when the screen has been up for the reading time.
    private static bool Due(bool showing, ref double since, double now)
    {
        if (!showing)
        {
            since = -1;
            return false;
        }
        if (since < 0)
        {
            since = now;
            return false;
        }
        if (since > 0 && now - since >= ReadingTime)
        {
            since = 0;
            return true;
        }
        return false;
    }
}
