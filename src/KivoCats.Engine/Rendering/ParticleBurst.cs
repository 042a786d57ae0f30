using System.Numerics;

namespace KivoCats.Engine.Rendering;

/// <summary>
/// A simple burst of sprites flung from the transform: each particle flies with its own speed and spin, falls with
/// gravity and fades over its life. <see cref="Emit"/> reuses a fixed array, so bursts make no garbage.
/// </summary>
public sealed class ParticleBurst : Renderer
{
    private Particle[] particles = new Particle[32];
    private int alive;
    private uint seed = 0x9E3779B9;

    /// <summary>Pictures to pick from, one per particle in turn.</summary>
    public Sprite[] sprites { get; set; } = Array.Empty<Sprite>();

    public Color color { get; set; } = Color.white;

    public float speedMin { get; set; } = 2f;

    public float speedMax { get; set; } = 5f;

    /// <summary>Direction of the burst in degrees (90 = up) and its spread either side.</summary>
    public float angle { get; set; } = 90f;

    public float spread { get; set; } = 70f;

    public float gravity { get; set; } = -12f;

    public float lifetime { get; set; } = 0.6f;

    public float startScale { get; set; } = 1f;

    public float endScale { get; set; } = 0.4f;

    /// <summary>Scaled time by default; real-time bursts keep moving while the game is frozen.</summary>
    public bool useRealTime { get; set; }

    public int AliveCount => alive;

    /// <summary>Flings count particles from the transform's position.</summary>
    public void Emit(int count)
    {
        if (sprites.Length == 0 || count <= 0)
        {
            return;
        }
        if (alive + count > particles.Length)
        {
            Array.Resize(ref particles, Math.Max(particles.Length * 2, alive + count));
        }
        var origin = transform.position;
        for (var i = 0; i < count; i++)
        {
            var a = (angle + (Next() * 2f - 1f) * spread) * (MathF.PI / 180f);
            var speed = speedMin + (speedMax - speedMin) * Next();
            particles[alive++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed,
                Spin = (Next() * 2f - 1f) * 360f,
                Rotation = Next() * 360f,
                Age = 0f,
                SpriteIndex = i % sprites.Length,
            };
        }
    }

    public void Clear() => alive = 0;

    /// <summary>Room for that many live particles made now, so a busy moment later does not grow the array.</summary>
    public void Reserve(int capacity)
    {
        if (capacity > particles.Length)
        {
            Array.Resize(ref particles, capacity);
        }
    }

    protected internal override void Update()
    {
        var dt = useRealTime ? Time.Time.unscaledDeltaTime : Time.Time.deltaTime;
        for (var i = alive - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= lifetime)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity.Y += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    internal override void Draw(DrawContext ctx)
    {
        var ppu = ctx.PixelsPerUnit;
        for (var i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            var sp = sprites[p.SpriteIndex % sprites.Length];
            var t = p.Age / lifetime;
            var scale = startScale + (endScale - startScale) * t;
            var w = sp.size.X * scale * ppu;
            var h = sp.size.Y * scale * ppu;
            var tint = color.WithAlpha(color.a * (1f - t * t));
            var at = ctx.WorldToWindow(new Vector3(p.Position, 0f));
            ctx.DrawPiece(sp.texture, sp.rect, new Rect(-w * 0.5f, -h * 0.5f, w, h), at, -p.Rotation, tint);
        }
    }

    // A small xorshift: repeatable bursts, no allocation, no shared Random.
    private float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x1000000;
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Rotation;
        public float Spin;
        public float Age;
        public int SpriteIndex;
    }
}
