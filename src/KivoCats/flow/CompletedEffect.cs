/*
 * Builds and plays the celebration as one reusable object. Build assembles the rays, confetti and
 * this behaviour and returns the object switched off. Each activation restarts the clock and the
 * confetti in OnEnable, then Update advances the age and Pose derives the rays' look from it
 * alone, until the object switches itself off.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Flow;

/// <summary>
/// The song-complete celebration over the cats: a sunburst that swells and fades and a shower of confetti.
/// Turning the object on plays it once; it turns itself off afterwards, ready for the next song.
/// </summary>
public sealed class CompletedEffect : Behaviour
{
    /// <summary>
    /// Slightly longer than the 2.2 confetti lifetime set in Build, so the object does not switch
    /// off before that lifetime has passed.
    /// </summary>
    public const float Seconds = 2.4f;

    private float age;

    public SpriteRenderer? rays { get; set; }

    public ParticleBurst? confetti { get; set; }

    public static GameObject Build(SpriteAtlas atlas)
    {
        var go = new GameObject("completed vfx");
        go.transform.position = new Vector3(0f, 1.6f, 0f);
        var raysGo = new GameObject("rays");
        raysGo.transform.SetParent(go.transform, false);
        var rays = raysGo.AddComponent<SpriteRenderer>();
        rays.sprite = atlas.TryGet("Fx/complete_burst", out var burst) ? burst : null;
        rays.sortingLayerName = "Cats";
        rays.sortingOrder = -5;
        var confetti = go.AddComponent<ParticleBurst>();
        var pieces = new List<Sprite>();
        for (var i = 1; i <= 5; i++)
        {
            // A picture absent from the atlas is skipped, so the array may hold fewer than five
            // sprites, or none.
            if (atlas.TryGet("Fx/confetti_" + i, out var s))
            {
                pieces.Add(s);
            }
        }
        confetti.sprites = pieces.ToArray();
        confetti.sortingLayerName = "Cats";
        confetti.sortingOrder = 60;
        confetti.spread = 80f;
        confetti.speedMin = 4f;
        confetti.speedMax = 9f;
        confetti.gravity = -7f;
        confetti.lifetime = 2.2f;
        confetti.startScale = 1f;
        confetti.endScale = 0.7f;
        confetti.useRealTime = true;
        confetti.Reserve(80);
        go.AddComponent(new CompletedEffect { rays = rays, confetti = confetti });
        go.SetActive(false);
        return go;
    }

    protected override void OnEnable()
    {
        age = 0f;
        confetti?.Clear();
        confetti?.Emit(70);
        Pose();
    }

    protected override void Update()
    {
        // Unscaled time keeps the rays running when game time is slowed or stopped, in step with
        // the confetti's useRealTime.
        age += EngineTime.unscaledDeltaTime;
        Pose();
        if (age >= Seconds)
        {
            gameObject.SetActive(false);
        }
    }

    private void Pose()
    {
        if (rays == null)
        {
            return;
        }
        var k = Math.Clamp(age / Seconds, 0f, 1f);
        // Growth is quick at first and then eases out: the scale is 0.6 at the start, about 1.39
        // at half time and 1.5 at the end.
        var s = 0.6f + 0.9f * (1f - (1f - k) * (1f - k) * (1f - k));
        rays.transform.localScale = new Vector3(s, s, 1f);
        rays.transform.localRotation = 40f * k;
        // Opacity climbs from 0 to 1 over the first fifth (0.48 seconds), then falls evenly to 0;
        // at k = 0.6 it is 0.5.
        rays.color = rays.color with { a = k < 0.2f ? k / 0.2f : 1f - (k - 0.2f) / 0.8f };
    }
}
