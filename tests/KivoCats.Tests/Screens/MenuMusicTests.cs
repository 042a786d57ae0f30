using System.Text.Json.Nodes;
using KivoCats.Content;
using KivoCats.Engine.Input;
using KivoCats.Flow;
using KivoCats.Screens;

namespace KivoCats.Tests.Screens;

/// <summary>The music under the home menu: heard there alone, never over a preview or a song.</summary>
public sealed class MenuMusicTests
{
    private static JsonObject Player() => new()
    {
        ["TutorialPassed"] = 1,
        ["tutorial.Songs"] = 1,
        ["tutorial.Skins"] = 1,
        ["eventCount.song_result"] = 1,
    };

    [Fact]
    public void The_home_menu_fades_its_loop_in_the_song_list_silences_it_for_the_previews_and_a_song_stops_it()
    {
        using var run = new GameRun([], Player());
        run.StepUntilState(GameState.ActionPhase);
        var music = MusicPlayer.instance!;
        var source = music.audioSource!;
        run.StepUntil(() => source.isPlaying, 5);
        Assert.Contains("menu_loop", source.clip!.name);
        Assert.True(source.loop);
        var rise = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            rise.Add(source.volume);
            run.StepSeconds(0.5);
        }
        Assert.Equal(rise.Order(), rise);
        Assert.InRange(rise[0], 0f, 0.3f);
        Assert.Equal(1f, source.volume);

        // The list: the music stops on the frame it opens, and only the preview is heard while it is open.
        var preview = PreviewManager.instance!.audioSource!;
        run.Press(Key.L);
        Assert.Equal(GameState.SelectSong, run.State);
        Assert.False(source.isPlaying);
        var previewHeard = false;
        for (var i = 0; i < 180; i++)
        {
            run.Step();
            Assert.False(source.isPlaying && preview.isPlaying, "menu music over a preview");
            Assert.False(source.isPlaying, "menu music in the song list");
            previewHeard |= preview.isPlaying;
        }
        Assert.True(previewHeard);

        // Home again: the preview stops, and the music comes back from silence.
        run.Press(Key.Escape);
        run.StepUntilState(GameState.Home, 2);
        Assert.False(preview.isPlaying);
        run.StepUntil(() => source.isPlaying, 2);
        Assert.InRange(source.volume, 0f, 0.3f);

        // A song: the music stops when play starts and stays silent through it.
        run.StepUntilState(GameState.ActionPhase, 2);
        run.StepSeconds(0.6);
        run.Press(Key.Space);
        run.StepUntilState(GameState.Playing, 3);
        Assert.False(source.isPlaying);
        run.StepSeconds(3);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void The_music_setting_turned_off_on_the_home_menu_silences_the_loop_at_once()
    {
        using var run = new GameRun([], Player());
        run.StepUntilState(GameState.ActionPhase);
        var source = MusicPlayer.instance!.audioSource!;
        run.StepUntil(() => source.isPlaying, 5);
        SettingManager.SetBool(SettingName.Music, false);
        SettingManager.ApplySettings();
        run.Step();
        Assert.False(source.isPlaying);
        SettingManager.SetBool(SettingName.Music, true);
        SettingManager.ApplySettings();
        run.Step();
        Assert.True(source.isPlaying);
        Assert.InRange(source.volume, 0f, 0.1f);
    }
}
