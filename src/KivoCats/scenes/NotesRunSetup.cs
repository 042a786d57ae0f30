using System.Text.Json.Nodes;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Platform;
using KivoCats.Flow;
using KivoCats.Notes;

namespace KivoCats.Scenes;

/// <summary>The run options of the notes (--song, --invincible, --variable-step) and their fields in the run report.</summary>
public static class NotesRunSetup
{
    /// <summary>Any InvincibleTime above 9.9 forgives every miss.</summary>
    public const float InvincibleSeconds = 10f;

    public static void Apply(GameLoop loop, GameOptions options)
    {
        NotesRunStats.Reset();
        if (options.Invincible)
        {
            // A default, not a stored value: the player's own setting is left as it was.
            SettingManager.SetDefault(SettingName.InvincibleTime, InvincibleSeconds);
        }
        // The bot's fingers and an input script wrap the headless platform: the clock is the inner one's.
        if (options.VariableStep && WrappedPlatform.Find<HeadlessPlatform>(loop.Platform) is { } headless)
        {
            // Frames of 8 to 33 ms, the same sequence every run.
            var random = new Random(20240601);
            headless.HeadlessClock.StepFunction = _ => 0.008 + random.NextDouble() * 0.025;
        }
        ApplyImport(options);
        if (options.SongId is { } id)
        {
            SceneManager.sceneLoaded += scene =>
            {
                if (scene.name == StatesManager.gameplayScene)
                {
                    if (options.Invincible)
                    {
                        SettingManager.SetDefault(SettingName.InvincibleTime, InvincibleSeconds);
                    }
                    new GameObject(nameof(DirectSongStart)).AddComponent(new DirectSongStart { songId = id });
                }
            };
        }
    }

    /// <summary>--import FILE: the file becomes a song once the catalogue is there, and plays as --song would.</summary>
    public static void ApplyImport(GameOptions options)
    {
        if (options.ImportPath is not { } file)
        {
            return;
        }
        Screens.SongImporter.StartupImport = file;
        Screens.SongImporter.OnStartupSongReady += song =>
        {
            // An imported song is not the tutorial: leave it, as --song does for any song named.
            Content.SongManager.FinishTutorial();
            new GameObject(nameof(DirectSongStart)).AddComponent(new DirectSongStart { songId = song.id });
        };
    }

    public static void FillReport(RunReport report)
    {
        report.Set("notesGenerated", NotesRunStats.notesGenerated);
        report.Set("notesReleased", NotesRunStats.notesReleased);
        report.Set("floorHits", NotesRunStats.floorHits);
        report.Set("syncErrorMs", new JsonObject
        {
            ["mean"] = Math.Round(NotesRunStats.SyncErrorMeanMs, 4),
            ["max"] = Math.Round(NotesRunStats.syncErrorMaxMs, 4),
            ["samples"] = NotesRunStats.syncSamples,
        });
    }
}
