using KivoCats.Engine.Core;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Screens;

/// <summary>Turns its object every frame by <see cref="rotateVector"/> degrees a second of game time (a spinning highlight).</summary>
public sealed class AutoRotate : Behaviour
{
    public float rotateVector { get; set; }

    protected override void Update()
    {
        if (rotateVector != 0f)
        {
            transform.localRotation += rotateVector * EngineTime.deltaTime;
        }
    }
}
