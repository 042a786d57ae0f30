using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Cats;

/// <summary>
/// One eating effect, kept in its cat's pool: a ring of crumbs that swells and fades at the mouth and a burst
/// of little stars and hearts. A long note's effect keeps pulsing and sprinkling until it is stopped.
/// </summary>
public sealed class EatEffect : Behaviour
{
    public const float RingSeconds = 0.35f;
    public const float SprinkleEvery = 0.09f;

    private float age;
    private float sprinkle;

    public SpriteRenderer? ring { get; set; }

    public ParticleBurst? burst { get; set; }

    public bool looping { get; private set; }

    /// <summary>Still showing something (ring or particles).</summary>
    public bool IsBusy => looping || age < RingSeconds || (burst?.AliveCount ?? 0) > 0;

    public void Play(Sprite? ringSprite, Sprite[] particles, Vector3 at, int count, bool loop)
    {
        transform.position = at;
        looping = loop;
        age = 0f;
        sprinkle = 0f;
        if (ring != null)
        {
            ring.sprite = ringSprite;
            ring.enabled = ringSprite != null;
        }
        if (burst != null)
        {
            burst.sprites = particles;
            burst.Emit(count);
        }
        Pose();
    }

    public void Stop()
    {
        looping = false;
        age = Math.Max(age % RingSeconds, 0f);
    }

    /// <summary>Everything off at once (a pause or a miss).</summary>
    public void Clear()
    {
        looping = false;
        age = RingSeconds;
        burst?.Clear();
        Pose();
    }

    protected override void Update()
    {
        if (!IsBusy)
        {
            return;
        }
        var dt = EngineTime.deltaTime;
        age += dt;
        if (looping)
        {
            sprinkle += dt;
            if (sprinkle >= SprinkleEvery)
            {
                sprinkle -= SprinkleEvery;
                burst?.Emit(1);
            }
            if (age >= RingSeconds)
            {
                age -= RingSeconds;
            }
        }
        Pose();
    }

    private void Pose()
    {
        if (ring == null)
        {
            return;
        }
        var k = Math.Clamp(age / RingSeconds, 0f, 1f);
        var s = 0.45f + 0.75f * (1f - (1f - k) * (1f - k));
        ring.transform.localScale = new Vector3(s, s, 1f);
        ring.color = ring.color with { a = 1f - k };
    }
}
