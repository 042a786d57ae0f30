using BenchmarkDotNet.Attributes;
using KivoCats.Cats;
using KivoCats.Engine.Animation;
using KivoCats.Engine.Core;
using KivoCats.Engine.Headless;
using KivoCats.Engine.Logging;

namespace KivoCats.Bench;

/// <summary>
/// One cat's animation for one frame at 60 fps, as in play: the state's clocks move on, the pose is worked out
/// from two tracks (body and tail, cross-fading after every bite) and copied onto the bones' transforms and the
/// slots' sprites. A bite every 15 frames, as a dense chart gives, with the playing idle queued after it.
/// The second figure is a cat steered by the state machines instead: body, face, tail and shadow machines
/// deciding every frame over four tracks, the bite asked for by trigger and its clip's events driving the face.
/// </summary>
[MemoryDiagnoser]
public class CatAnimationBenchmark
{
    private const float Frame = 1f / 60f;
    private GameLoop? loop;
    private CatRig rig = null!;
    private CatRig steered = null!;
    private Animator[] machines = null!;
    private int frame;
    private int steeredFrame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var platform = new HeadlessPlatform();
        loop = new GameLoop(platform);
        var assets = GameAssets.Load(platform.Renderer);
        SceneManager.RegisterScene("Cat", () =>
        {
            rig = CatRig.Build(assets.CatSkeleton!, assets.Sprites, "Calico_Cat", null, "Default");
            steered = CatRig.Build(assets.CatSkeleton!, assets.Sprites, "Grey_Cat", null, "Default");
        });
        SceneManager.LoadScene("Cat");
        loop.RunFrame();
        rig.State.SetAnimation(0, "idle_playing", true);
        rig.State.SetAnimation(1, "tail", true);

        var controllers = assets.CatSkeleton!.Controllers ?? throw new InvalidOperationException("no cat animators");
        machines = new[] { "cat_body", "cat_face", "cat_tail", "cat_shadow" }.Select(n => new Animator(controllers[n], steered.State)).ToArray();
        var face = machines[1];
        var body = machines[0];
        for (var i = 1; i < machines.Length; i++)
        {
            machines[i].Speed = 0.1f;
        }
        // The face's cues and the bite's end, as the cat's components wire them.
        body.AddEventReceiver("OnCatEatingShortNote", () => face.SetBool("isEatingShortNote", true));
        body.AddEventReceiver("OnEatShortFinish", () => face.SetBool("isEatingShortNote", false));
        body.AddEventReceiver("OnEatFinish", () => body.SetBool("isEatingShortNote", false));
        body.SetBool("is_Idle_Playing", true);
        body.SetTrigger("Idle_Playing");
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

    [Benchmark]
    public void OneStateMachineCatOneFrame()
    {
        var body = machines[0];
        if (++steeredFrame % 15 == 0)
        {
            body.SetBool("isEatingShortNote", true);
            body.ResetTrigger("EatShort");
            body.SetTrigger("EatShort");
        }
        for (var i = 0; i < machines.Length; i++)
        {
            machines[i].Update(Frame);
        }
        steered.State.Update(Frame);
        steered.Pose();
    }
}
