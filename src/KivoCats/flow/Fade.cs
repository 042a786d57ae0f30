using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;

namespace KivoCats.Flow;

/// <summary>A short-lived effect object: it removes itself 3 seconds after it starts.</summary>
public sealed class Fade : Behaviour
{
    public const float lifetime = 3f;

    public SpriteRenderer? rend { get; private set; }

    protected override void Start()
    {
        rend = GetComponent<SpriteRenderer>();
        GameObject.Destroy(gameObject, lifetime);
    }
}
