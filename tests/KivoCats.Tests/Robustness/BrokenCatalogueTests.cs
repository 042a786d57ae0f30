/*
 * Starts the game on a private copy of the assets whose song catalogue is replaced by the test's
 * text, then follows the error notice through the keyboard. ShipWithCatalogue builds the asset
 * folder and points the static Resources.Root at it, which must happen before the GameRun is made.
 * Dispose puts the shared root back and deletes the folder.
 */
using System.Text.Json.Nodes;
using KivoCats.Engine.Input;
using KivoCats.Engine.Storage;
using KivoCats.Flow;
using KivoCats.Screens;

namespace KivoCats.Tests.Robustness;

/// <summary>The game started over a song catalogue that is broken or empty: the player is told and is never stuck.</summary>
public sealed class BrokenCatalogueTests : IDisposable
{
    private readonly string assets = Path.Combine(Path.GetTempPath(), "kivocats-assets-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read when the test instance is made, before the root is changed, because the static setting
    /// outlives the test.
    /// </summary>
    private readonly string savedRoot = Resources.Root;

    public void Dispose()
    {
        Resources.Root = savedRoot;
        // A recursive delete removes the symbolic links themselves and leaves the shipped folders
        // they point to.
        Directory.Delete(assets, recursive: true);
    }

    /// <summary>The shipped assets, linked folder by folder, with a catalogue of our own.</summary>
    private void ShipWithCatalogue(string text)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Json"));
        foreach (var folder in Directory.GetDirectories(shipped).Where(d => Path.GetFileName(d) != "Json"))
        {
            Directory.CreateSymbolicLink(Path.Combine(assets, Path.GetFileName(folder)), folder);
        }
        // Copied, not linked, because the catalogue is overwritten next: through a link that write
        // would change the shipped file.
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "Json")))
        {
            File.Copy(file, Path.Combine(assets, "Json", Path.GetFileName(file)));
        }
        File.WriteAllText(Path.Combine(assets, "Json", "SongData_Config.json"), text);
        Resources.Root = assets;
    }

    /// <summary>
    /// Three ways to have nothing to play: JSON cut off in the middle, an empty list, and a
    /// well-formed entry for a song that cannot be played.
    /// </summary>
    [Theory]
    [InlineData("{ \"listSongs\": [ { \"id\": ")]
    [InlineData("{ \"listSongs\": [] }")]
    [InlineData("{ \"listSongs\": [ { \"id\": \"ghost\", \"name\": \"Ghost\", \"fileData\": \"Midi/ghost\", \"offlineData\": true, \"offlineAudio\": true } ] }")]
    public void The_player_is_told_that_no_song_can_be_played_and_stays_home(string catalogue)
    {
        ShipWithCatalogue(catalogue);
        using var run = new GameRun([], new JsonObject { ["TutorialPassed"] = 1 });
        run.StepUntilState(GameState.ActionPhase);
        var popup = PopupManager.instance!.noticePopup!;
        run.StepUntil(() => popup.IsShowing, 5);
        Assert.Equal("Error", popup.title!.text);
        run.StepSeconds(1);
        run.Press(Key.Enter);
        run.StepSeconds(1);
        Assert.False(popup.IsShowing);
        // A touch to play does not start an empty song; it says so again.
        run.Press(Key.Space);
        run.StepSeconds(1);
        // The key press must bring the notice back instead of changing to Playing.
        Assert.NotEqual(GameState.Playing, run.State);
        Assert.True(popup.IsShowing);
        run.Press(Key.Escape);
        run.StepSeconds(1);
        Assert.False(popup.IsShowing);
        Assert.Equal(GameState.ActionPhase, run.State);
    }
}
