/*
 * Checks that a ParticleBurst draws each emitted particle and that useRealTime keeps its clock
 * running while the time scale is 0.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Tests.Core;

namespace KivoCats.Engine.Tests.Rendering;

public class ParticleBurstTests
{
    [Fact]
    public void A_burst_draws_its_particles_until_their_life_ends_and_real_time_bursts_move_while_frozen()
    {
        ParticleBurst? burst = null;
        using var h = new EngineHarness(() =>
        {
            new GameObject("camera").AddComponent<Camera>().orthographicSize = 10f;
            burst = new GameObject("burst").AddComponent<ParticleBurst>();
        });
        var tex = h.Platform.Renderer.LoadTexture(SortingTests.TinyPng(8, 8))!;
        burst!.sprites = new[] { new Sprite("crumb", tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8) };
        burst.lifetime = 0.5f;
        burst.useRealTime = true;
        h.Step();
        burst.Emit(12);
        Engine.Time.Time.timeScale = 0f;
        var drawn = 0;
        // Subscribed after the first step, so the count covers only what is drawn from here on: 12
        // for 12 particles.
        h.Platform.HeadlessRenderer.TextureDrawn += (_, _) => drawn++;
        h.Step();
        Assert.Equal(12, drawn);
        // With scaled time frozen, only real time can carry the particles past their 0.5 s life.
        h.Step(30);
        Assert.Equal(0, burst.AliveCount);
        Engine.Time.Time.timeScale = 1f;
    }
}
