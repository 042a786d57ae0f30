using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Notes;

/// <summary>A broken food on the floor: shows its picture, fades out, and goes back to the floor's pool.</summary>
public sealed class BrokenFoodEffect : Behaviour
{
    public const float Lifetime = 0.8f;

    public SpriteRenderer? picture;

    internal ObjectPool<BrokenFoodEffect>? pool;

    private float age;
    private bool playing;

    public bool IsPlaying => playing;

    public void Play(Sprite? sprite, Vector3 position, bool mirrored, float scale)
    {
        transform.position = position;
        transform.localScale = new Vector3(scale, scale, 1f);
        if (picture != null)
        {
            picture.sprite = sprite;
            // A turn of 180° about the vertical axis is a mirror image in a flat scene.
            picture.flipX = mirrored;
            picture.color = Color.white;
        }
        age = 0f;
        playing = true;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!playing)
        {
            return;
        }
        age += EngineTime.deltaTime;
        if (picture != null)
        {
            // Holds for half its life, then fades.
            var fade = age < Lifetime * 0.5f ? 1f : 1f - (age - Lifetime * 0.5f) / (Lifetime * 0.5f);
            picture.color = Color.white.WithAlpha(Math.Clamp(fade, 0f, 1f));
        }
        if (age >= Lifetime)
        {
            playing = false;
            gameObject.SetActive(false);
            pool?.Release(this);
        }
    }
}
