using System.Numerics;
using KivoCats.Chart.Midi;
using KivoCats.Engine.Animation;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Flow;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Scenes;

/// <summary>
/// Work of the frame that builds scene "Main" done earlier, in the splash's frames, where a few milliseconds cost
/// nothing: the Latin glyphs the menus are made of, the sounds the builders of "Main" take (two WAV files read
/// and decoded), and, on a worker, the generic code those frames would otherwise compile. One step a frame, from
/// the splash's third frame, so the first frames stay quick.
/// </summary>
public sealed class SplashPreparations : Behaviour
{
    private int step;
    private int startFrame = -1;

    public GameAssets? assets { get; set; }

    protected override void Update()
    {
        if (startFrame < 0)
        {
            startFrame = EngineTime.frameCount;
        }
        if (EngineTime.frameCount < startFrame + 2)
        {
            return;
        }
        switch (step++)
        {
            case 0:
                assets?.RasteriseCommonGlyphs();
                break;
            case 1:
                SoundManager.Load(GameAssets.SoundsFolder, "sfxImpact");
                SoundManager.Load(GameAssets.SoundsFolder, "sfxSongCompleted");
                break;
            case 2:
                _ = Task.Run(CompileSceneCode);
                break;
            default:
                enabled = false;
                break;
        }
    }

    /// <summary>
    /// Runs, on throwaway data, the generic collections over value types and the chart reader that building
    /// "Main" and loading its first song use. Ahead-of-time code does not cover these instantiations, so the
    /// runtime compiles them on first use; compiled here, the frames that build the scene and read the home
    /// menu's chart only run them. Touches no shared state.
    /// </summary>
    internal static void CompileSceneCode()
    {
        var conditions = new List<AnimatorCondition> { default };
        _ = conditions.Count;
        _ = conditions.ToArray();
        var mixes = new Dictionary<(string, string), float> { [("a", "b")] = 1f };
        _ = mixes.TryGetValue(("a", "b"), out _);
        _ = EqualityComparer<float>.Default.Equals(1f, 2f);
        var states = new Dictionary<GameState, string> { [GameState.Home] = "" };
        _ = states.TryGetValue(GameState.Home, out _);
        var list = new List<GameState> { GameState.Home };
        _ = list.Contains(GameState.ActionPhase);
        _ = list.IndexOf(GameState.Home);
        _ = ((GameState?)GameState.Home).ToString();
        var ids = new HashSet<int>();
        ids.EnsureCapacity(4);
        ids.Add(1);
        ids.Clear();
        var low = new[] { 2f, 1f, 3f };
        var items = new object[] { "b", "a", "c" };
        Array.Sort(low, items, 0, low.Length);
        var points = new List<Vector2> { Vector2.One };
        points.Clear();
        _ = Enum.TryParse<Key>("A", out _);
        if (MidiReader.TryRead(TinyChart, out var chart, out _))
        {
            _ = chart.ToString();
        }
    }

    // One track at 120 beats a minute: a program change, and middle C held for a beat.
    internal static readonly byte[] TinyChart =
    [
        (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0, 0, 6, 0, 0, 0, 1, 0, 96,
        (byte)'M', (byte)'T', (byte)'r', (byte)'k', 0, 0, 0, 22,
        0, 0xFF, 0x51, 3, 0x07, 0xA1, 0x20,
        0, 0xC0, 0,
        0, 0x90, 60, 64,
        96, 0x80, 60, 64,
        0, 0xFF, 0x2F, 0,
    ];
}
