using BenchmarkDotNet.Attributes;
using KivoCats.Cats;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;

namespace KivoCats.Bench;

/// <summary>
/// One cat's animation for one frame at 60 fps, as in play: the state's clocks move on, the pose is worked out
/// from two tracks (body and tail, cross-fading after every bite) and copied onto the bones' transforms and the
/// slots' sprites. A bite every 15 frames, as a dense chart gives, with the playing idle queued after it.
/// </summary>
[MemoryDiagnoser]
public class CatAnimationBenchmark
{
    private const float Frame = 1f / 60f;
    private GameLoop? loop;
    private CatRig rig = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var platform = new HeadlessPlatform();
        loop = new GameLoop(platform);
        var assets = GameAssets.Load(platform.Renderer);
        SceneManager.RegisterScene("Cat", () => rig = CatRig.Build(assets.CatSkeleton!, assets.Sprites, "Calico_Cat", null, "Default"));
        SceneManager.LoadScene("Cat");
        loop.RunFrame();
        rig.State.SetAnimation(0, "idle_playing", true);
        rig.State.SetAnimation(1, "tail", true);
    }

    [GlobalCleanup]
    public void Cleanup() => loop?.Dispose();

    [Benchmark]
    public void OneCatOneFrame()
    {
        if (++frame % 15 == 0)
        {
            var bite = rig.State.SetAnimation(0, "eat_short", false)!;
            bite.TimeScale = CharacterAnimation.EatShotSpeed;
            rig.State.AddAnimation(0, "idle_playing", true, bite.PassSeconds);
        }
        rig.State.Update(Frame);
        rig.Pose();
    }
}
