using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;
using KivoCats.Flow;

namespace KivoCats.Scenes;

/// <summary>
/// The run option --song ID: once scene "Main" is up, makes that song ready (downloading it when it is a cloud song)
/// and starts playing as
/// soon as the game is in ActionPhase, without waiting for both halves to be pressed.
/// </summary>
public sealed class DirectSongStart : Behaviour
{
    public string songId = "";

    private bool asked;
    private bool loaded;
    private bool started;
    private int updates;

    // The catalogue reads its document in the background; the song is looked up once it is there.
    private void Ask()
    {
        asked = true;
        var song = Find(songId);
        if (song == null)
        {
            Log.Error("--song: no built-in song has the id " + songId);
            return;
        }
        if (!song.tutorial)
        {
            // A fresh install starts in the tutorial; a song asked for by name is not the tutorial, and left in it
            // every miss would be free and the score would not count as that song's.
            SongManager.FinishTutorial();
            SongManager.SetCurrentSong(song);
        }
        SongManager.selectedSong = song;
        if (SongPlayer.instance == null)
        {
            Log.Error("--song: the scene has no song player");
            return;
        }
        // The catalogue's way, so a cloud song is downloaded (or found in the cache) like any other.
        SongManager.LoadSongForPlaying(song, ok =>
        {
            loaded = ok;
            if (!ok)
            {
                Log.Error("--song: the audio of " + songId + " could not be loaded");
            }
        });
    }

    protected override void Update()
    {
        // Not in the frame that builds scene "Main" nor the one after, where the home menu loads its current song:
        // a second chart in either made it a frame of the start over 33 ms. The song starts at ActionPhase, 0.5 s on.
        if (!asked && SongManager.IsInitialized && updates++ > 1)
        {
            Ask();
        }
        var machine = StatesManager.instance;
        if (started || !loaded || machine == null || machine.IsStateLocked || machine.GAMESTATE != GameState.ActionPhase)
        {
            return;
        }
        started = machine.StartPlaying(null);
    }

    private static SongInfo? Find(string id)
    {
        foreach (var list in new[] { SongManager.ListSongData, SongManager.TestSongs, SongManager.TutorialSongs, SongManager.LocalSongs })
        {
            foreach (var s in list)
            {
                if (s.id == id)
                {
                    return s;
                }
            }
        }
        return null;
    }
}
