using KivoCats.Engine.Core;
using KivoCats.Flow;

namespace KivoCats.Scenes;

/// <summary>
/// Keeps in memory only the sheets that what is on show can draw. The splash's and loading screen's pictures
/// ("screens") go while scene "Main" is up; the shop's and the file browser's ("shop", "browser") go while a
/// song is played (from <see cref="GameState.Playing"/>, through pauses, misses and rewinds) and come back,
/// decoded on workers, as soon as play stops (the result, the revive offer's advert, home). At the default window's half detail that is 6.8 MiB of the 26 the sheets take;
/// at full detail 27 MiB of 105.
/// </summary>
public sealed class SheetResidency : Behaviour
{
    public const string ScreensSheet = "screens";

    public static readonly string[] NotInPlay = ["shop", "browser"];

    private static bool collected;

    public GameAssets? assets { get; set; }

    protected override void Awake() => assets?.ReleaseSheet(ScreensSheet);

    protected override void OnEnable() => StatesManager.OnGameStateChanged += OnGameStateChanged;

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        // Whatever comes next (a reload of "Main", the loading screen) starts with every sheet it may draw.
        Restore();
    }

    private void OnGameStateChanged(GameState state)
    {
        if (assets == null)
        {
            return;
        }
        if (state == GameState.ActionPhase && !collected)
        {
            // Once, before the first song: the start-up's garbage (the sheets' and catalogues' reading, the
            // building of "Main", about 20 MiB) is dead by now and, as no collection runs in play, would stay
            // resident for the whole run. A compacting collection that returns the freed memory takes a few ms.
            collected = true;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        if (state == GameState.Playing)
        {
            foreach (var sheet in NotInPlay)
            {
                assets.ReleaseSheet(sheet);
            }
        }
        else if (state is not (GameState.Paused or GameState.Missed or GameState.Continue or GameState.Resume))
        {
            // Out of play: the result shows the next shop item's picture, and an advert the shop's cats.
            Restore();
        }
    }

    private void Restore()
    {
        foreach (var sheet in NotInPlay)
        {
            assets?.RestoreSheet(sheet);
        }
    }
}
