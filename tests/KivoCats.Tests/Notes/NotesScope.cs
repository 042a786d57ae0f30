using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;
using KivoCats.Notes;
using KivoCats.Scenes;
using KivoCats.Tests.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Tests.Notes;

/// <summary>
/// Scene "Main" with the notes' field and a song clock without audio, reached through the real state machine,
/// on a headless loop with its own data folder. With a song player, the notes read its clock instead, and
/// <see cref="Prepare"/> loads the song's audio too.
/// </summary>
internal sealed class NotesScope : IDisposable
{
    private static SpriteAtlas? atlas;

    public NotesScope(Action? beforeBuild = null, bool withSongPlayer = false)
    {
        WithSongPlayer = withSongPlayer;
        Flow = new FlowScope();
        if (atlas == null)
        {
            atlas = new SpriteAtlas();
            atlas.LoadFolder(Flow.Platform.Renderer, Path.Combine(GameAssets.Root, "Sprites"));
        }
        SceneManager.RegisterScene("Test", static () => { });
        SceneManager.RegisterScene(StatesManager.loadingScene, static () => { });
        SceneManager.RegisterScene(StatesManager.gameplayScene, () =>
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.orthographicSize = 5f / (9f / 16f);
            if (!withSongPlayer)
            {
                Clock = new GameObject("song clock").AddComponent<FakeSongClock>();
            }
            beforeBuild?.Invoke();
            Field = GameplayFieldBuilder.Build(atlas, withSongPlayer: withSongPlayer);
        });
        SceneManager.LoadScene("Test");
        StatesManager.Create();
        Flow.Step();
    }

    public FlowScope Flow { get; }

    public bool WithSongPlayer { get; }

    /// <summary>The clock the notes read: the stand-in's, or the song player's.</summary>
    public double SongTime => NoteLinks.SongTime;

    public static SpriteAtlas Atlas => atlas!;

    /// <summary>The scene's classifier, made by the field builder.</summary>
    public HelperNoteFormat Format => HelperNoteFormat.instance!;

    public FakeSongClock Clock { get; private set; } = null!;

    public GameplayFieldBuilder.Field Field { get; private set; } = null!;

    public EatableGenerator2 Generator => Field.Generator;

    public StatesManager Machine => Flow.Machine;

    /// <summary>Loads "Main", reads a chart (a built-in song id or a MIDI file's full path) and waits in ActionPhase.</summary>
    public void Prepare(string song)
    {
        Flow.ReachActionPhase();
        var info = Path.IsPathFullyQualified(song)
            ? new SongInfo { id = Path.GetFileNameWithoutExtension(song), fileData = song }
            : new SongInfo { id = song, fileData = song, offlineData = true, fileAudio = song + ".mp3", offlineAudio = true };
        Kivo_MidiLoader.LoadSongMidi(info);
        Assert.NotEmpty(Generator.AllValidNotes);
        if (WithSongPlayer)
        {
            // Headless, the audio decodes in this thread and answers within a frame or two.
            bool? loaded = null;
            KivoCats.Chart.SongPlayer.instance!.LoadSongForPlaying(info, ok => loaded = ok);
            Flow.StepUntil(() => loaded.HasValue);
            Assert.True(loaded);
        }
    }

    public void Play()
    {
        Assert.True(Machine.StartPlaying(null));
    }

    /// <summary>Steps until the song clock passes a time (seconds), at most a minute of frames past it.</summary>
    public void RunUntilSongTime(double t, Action? eachFrame = null)
    {
        var limit = EngineTime.unscaledTime + t + 60;
        while (SongTime < t)
        {
            Assert.True(EngineTime.unscaledTime < limit, "the song clock did not reach " + t);
            Flow.Step();
            eachFrame?.Invoke();
        }
    }

    public void Dispose() => Flow.Dispose();
}
