using System.Numerics;

namespace KivoCats.Engine.Input;

/// <summary>
/// The keyboard as two fingers, one on each half of the field, so both halves can be held and dragged at once:
/// A/D drag the left finger, Left/Right arrows the right one; S and Down arrow hold a finger still; Space holds
/// both. A gamepad's left stick (or D-pad) drags the left finger and its right stick the right one, the finger
/// being down while its stick leans out of the dead zone and moving at the lean's share of full speed. A finger
/// goes down at the centre of its half when its first key is pressed or its stick leans, and lifts when the last
/// of them lets go.
/// </summary>
public sealed class VirtualFingers
{
    private readonly Finger left = new(Pointer.LeftVirtualId, 0.25f, Key.A, Key.D, Key.S);
    private readonly Finger right = new(Pointer.RightVirtualId, 0.75f, Key.Left, Key.Right, Key.Down);

    /// <summary>
    /// Horizontal speed in field widths per second. 2 crosses a half (0.5 widths) in a quarter of a second.
    /// </summary>
    public float speed { get; set; } = 2f;

    /// <summary>
    /// How much faster than a held key a stick at full lean drags its finger: the game ties it to its drag
    /// sensitivity, so a player who wants quicker cats gets quicker sticks too.
    /// </summary>
    public float stickSpeedScale { get; set; } = 1f;

    /// <summary>Height of the fingers as a fraction of the field height.</summary>
    public float heightFraction { get; set; } = 0.3f;

    public bool enabled { get; set; } = true;

    internal void Update(float dt, int fieldWidth, int fieldHeight, Func<Key, bool> isDown, float leftStick, float rightStick, List<Pointer> into)
    {
        if (!enabled)
        {
            left.Release(into);
            right.Release(into);
            return;
        }
        var both = isDown(Key.Space);
        left.Update(dt, speed, fieldWidth, fieldHeight * heightFraction, isDown, leftStick, stickSpeedScale, both, into);
        right.Update(dt, speed, fieldWidth, fieldHeight * heightFraction, isDown, rightStick, stickSpeedScale, both, into);
    }

    private sealed class Finger(int id, float centreFraction, Key leftKey, Key rightKey, Key holdKey)
    {
        private bool down;
        private Vector2 position;

        public void Update(float dt, float speed, int fieldWidth, float y, Func<Key, bool> isDown, float stick, float stickScale, bool holdAll, List<Pointer> into)
        {
            var l = isDown(leftKey);
            var r = isDown(rightKey);
            var held = l || r || stick != 0f || isDown(holdKey) || holdAll;
            if (!held)
            {
                Release(into);
                return;
            }
            var halfMin = centreFraction < 0.5f ? 0f : fieldWidth * 0.5f;
            var halfMax = halfMin + fieldWidth * 0.5f;
            if (!down)
            {
                down = true;
                position = new Vector2(fieldWidth * centreFraction, y);
                into.Add(new Pointer(id, position, Vector2.Zero, PointerPhase.Began, true));
                return;
            }
            var most = Math.Max(1f, stickScale);
            var dir = Math.Clamp((r ? 1f : 0f) - (l ? 1f : 0f) + stick * stickScale, -most, most);
            var old = position;
            // Stay a pixel inside the half so the finger never counts for the other cat.
            var x = Math.Clamp(position.X + dir * speed * fieldWidth * dt, halfMin + 1f, halfMax - 1f);
            position = new Vector2(x, y);
            var delta = position - old;
            into.Add(new Pointer(id, position, delta, delta == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved, true));
        }

        public void Release(List<Pointer> into)
        {
            if (!down)
            {
                return;
            }
            down = false;
            into.Add(new Pointer(id, position, Vector2.Zero, PointerPhase.Ended, true));
        }
    }
}
