using System.Numerics;
using KivoCats.Cats;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Platform;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;
using KivoCats.Notes;
using CatIndex = KivoCats.Flow.GameplaySceneTesterSetting.CatIndex;

namespace KivoCats.Bot;

/// <summary>
/// Plays the game through the player's own input path: one finger per half, put down to start play, then
/// dragged so that each cat stands under the next food of its lanes when it arrives, and kept under a long
/// note until its top has passed the mouth. It reads the notes on the field, never the cats' internals beyond
/// where a drag has put them. With <see cref="UseKeys"/> it plays on the keyboard instead: it holds S and the
/// down arrow to put the keyboard's fingers down and holds A/D and the left/right arrows to drag them, as a
/// player with both hands on the keys would. With <see cref="UsePad"/> it plugs in a gamepad of its own and leans
/// its left stick for the left cat and its right stick for the right one, as far as the next food needs, letting a
/// stick go back to rest once its cat is there.
/// </summary>
public sealed class AutoplayBot : Behaviour
{
    public const int LeftFingerId = 200;
    public const int RightFingerId = 201;

    /// <summary>Height of the bot's fingers as a fraction of the field: clear of the buttons at the top.</summary>
    public const float FingerHeight = 0.3f;

    private readonly Vector2[] fingerAt = new Vector2[2];
    private readonly bool[] repress = new bool[2];
    private BotInputDevice? device;

    /// <summary>Each half's keys: drag left, drag right, hold still.</summary>
    private static readonly Key[][] HalfKeys = [[Key.A, Key.D, Key.S], [Key.Left, Key.Right, Key.Down]];

    private static readonly int[] VirtualIds = [Pointer.LeftVirtualId, Pointer.RightVirtualId];

    public static AutoplayBot? instance { get; private set; }

    /// <summary>While this answers true the bot starts no song: it is busy on the menus (the song list) first.</summary>
    public static Func<bool>? Waiting { get; set; }

    /// <summary>Plays with held keys rather than with touch fingers.</summary>
    public bool UseKeys { get; private set; }

    /// <summary>Plays with a gamepad's two sticks.</summary>
    public bool UsePad { get; private set; }

    /// <summary>A lean just past the dead zone: enough to put a stick's finger down without moving it far.</summary>
    private const float RestingLean = Input.StickDeadZone + 0.02f;

    private readonly float[] lean = new float[2];

    /// <summary>Makes the bot on its own object, kept across scene loads.</summary>
    public static AutoplayBot Create(BotInputDevice device, bool useKeys = false, bool usePad = false)
    {
        var go = new GameObject(nameof(AutoplayBot));
        GameObject.DontDestroyOnLoad(go);
        var bot = go.AddComponent<AutoplayBot>();
        bot.device = device;
        bot.UseKeys = useKeys && !usePad;
        bot.UsePad = usePad;
        if (usePad)
        {
            device.Gamepad = default(GamepadState);
        }
        instance = bot;
        return bot;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        var machine = StatesManager.instance;
        var manager = GameplaySceneManager.instance;
        if (device == null || machine == null || manager == null)
        {
            return;
        }
        if (machine.GAMESTATE != GameState.Playing && ((Waiting?.Invoke() ?? false) || ShopAutoplay.Busy))
        {
            device.Up(0);
            device.Up(1);
            foreach (var keys in HalfKeys)
            {
                foreach (var k in keys)
                {
                    device.SetKey(k, false);
                }
            }
            return;
        }
        if (UseKeys)
        {
            UpdateKeys(machine.GAMESTATE, manager);
            return;
        }
        if (UsePad)
        {
            UpdatePad(machine.GAMESTATE, manager);
            return;
        }
        switch (machine.GAMESTATE)
        {
            case GameState.Playing:
                Steer(0, manager.GetLeftCat());
                Steer(1, manager.GetRightCat());
                break;
            case GameState.ActionPhase or GameState.Continue or GameState.Restart or GameState.Revive or GameState.Resume:
                // Play starts on a press, so fingers still held from before are lifted first and pressed again.
                for (var f = 0; f < 2; f++)
                {
                    // The screens' autoplay may still be taking the day's reward on the home menu.
                    if (!manager.ReadyForPlaying || Screens.ScreensAutoplay.Busy)
                    {
                        continue;
                    }
                    if (device.IsDown(f))
                    {
                        device.Up(f);
                    }
                    else
                    {
                        Press(f);
                    }
                }
                break;
        }
    }

    private void Press(int finger)
    {
        var x = Screen.width * (finger == 0 ? 0.25f : 0.75f);
        fingerAt[finger] = new Vector2(x, Screen.height * FingerHeight);
        device!.Down(finger, finger == 0 ? LeftFingerId : RightFingerId, Screen.ScreenToWindow(fingerAt[finger]));
    }

    private void Steer(int finger, GameObject? cat)
    {
        var movement = cat?.GetComponent<CatMovement>();
        var mouth = cat?.GetComponent<CatEatableAwareness>()?.GetEatTransform();
        if (movement == null || mouth == null)
        {
            return;
        }
        if (!device!.IsDown(finger) || repress[finger])
        {
            repress[finger] = false;
            Press(finger);
            return;
        }
        var side = movement.isLeft ? CatIndex.Left : CatIndex.Right;
        if (!NextFood(side, mouth.position.Y, out var foodX))
        {
            return;
        }
        var target = Math.Clamp(foodX, movement.LeftLimit, movement.RightLimit);
        var worldPerPixel = SettingManagerSensitivity() * CatSwipeControl.scaleFactor;
        if (worldPerPixel <= 0f)
        {
            return;
        }
        var dx = (target - movement.TargetX) / worldPerPixel;
        if (MathF.Abs(dx) < 0.01f)
        {
            return;
        }
        var x = fingerAt[finger].X + dx;
        // A finger that would leave the field is lifted and put down again in the middle of its half; the cat
        // stays where it was on the lift.
        if (x < 2f || x > Screen.width - 2f)
        {
            device.Up(finger);
            repress[finger] = true;
            return;
        }
        fingerAt[finger] = new Vector2(x, fingerAt[finger].Y);
        device.Move(finger, Screen.ScreenToWindow(fingerAt[finger]));
    }

    private void UpdateKeys(GameState state, GameplaySceneManager manager)
    {
        switch (state)
        {
            case GameState.Playing:
                SteerByKeys(0, manager.GetLeftCat());
                SteerByKeys(1, manager.GetRightCat());
                break;
            case GameState.ActionPhase or GameState.Continue or GameState.Restart or GameState.Revive or GameState.Resume:
                // As with the fingers: play starts on a press, so held keys are let go first and pressed again.
                for (var half = 0; half < 2; half++)
                {
                    if (!manager.ReadyForPlaying || Screens.ScreensAutoplay.Busy)
                    {
                        continue;
                    }
                    if (AnyKeyHeld(half))
                    {
                        ReleaseKeys(half);
                    }
                    else
                    {
                        HoldKeys(half, 0);
                    }
                }
                break;
            default:
                // Off the field the keys have other work (the arrows, Enter on the screens): let them be.
                ReleaseKeys(0);
                ReleaseKeys(1);
                break;
        }
    }

    private void SteerByKeys(int half, GameObject? cat)
    {
        var movement = cat?.GetComponent<CatMovement>();
        var mouth = cat?.GetComponent<CatEatableAwareness>()?.GetEatTransform();
        if (movement == null || mouth == null)
        {
            return;
        }
        if (!AnyKeyHeld(half) || repress[half])
        {
            repress[half] = false;
            HoldKeys(half, 0);
            return;
        }
        var side = movement.isLeft ? CatIndex.Left : CatIndex.Right;
        if (!NextFood(side, mouth.position.Y, out var foodX))
        {
            HoldKeys(half, 0);
            return;
        }
        var target = Math.Clamp(foodX, movement.LeftLimit, movement.RightLimit);
        // How far the cat's target moves in one frame of a held key: the finger's pixels times the drag's scale.
        var step = Input.virtualFingers.speed * Screen.width * Engine.Time.Time.unscaledDeltaTime * SettingManagerSensitivity() * CatSwipeControl.scaleFactor;
        if (step <= 0f)
        {
            return;
        }
        var dx = target - movement.TargetX;
        var dir = dx > step * 0.5f ? 1 : dx < -step * 0.5f ? -1 : 0;
        // A finger at the edge of its half cannot drag further that way: lift it for a frame and put it down
        // again in the middle; the cat waits where it was.
        if (AtEdgeOfHalf(half, dir, 1f))
        {
            ReleaseKeys(half);
            repress[half] = true;
            return;
        }
        HoldKeys(half, dir);
    }

    /// <summary>Holds the half's still key, and its drag key for a direction other than 0.</summary>
    private void HoldKeys(int half, int dir)
    {
        var keys = HalfKeys[half];
        device!.SetKey(keys[0], dir < 0);
        device.SetKey(keys[1], dir > 0);
        device.SetKey(keys[2], true);
    }

    private void ReleaseKeys(int half)
    {
        foreach (var key in HalfKeys[half])
        {
            device!.SetKey(key, false);
        }
    }

    private bool AnyKeyHeld(int half)
    {
        foreach (var key in HalfKeys[half])
        {
            if (device!.IsHeld(key))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the half's virtual finger would reach the edge of its half within two frames of dragging that way.</summary>
    private static bool AtEdgeOfHalf(int half, int dir, float speedScale)
    {
        if (dir == 0 || VirtualFingerX(half) is not { } x)
        {
            return false;
        }
        var halfMin = half == 0 ? 0f : Screen.width * 0.5f;
        var halfMax = halfMin + Screen.width * 0.5f;
        var reach = Input.virtualFingers.speed * speedScale * Screen.width * Engine.Time.Time.unscaledDeltaTime * 2f;
        return (dir < 0 && x - reach <= halfMin + 1f) || (dir > 0 && x + reach >= halfMax - 1f);
    }

    private static float? VirtualFingerX(int half)
    {
        for (var i = 0; i < Input.pointerCount; i++)
        {
            var p = Input.GetPointer(i);
            if (p.fingerId == VirtualIds[half] && p.phase != PointerPhase.Ended)
            {
                return p.position.X;
            }
        }
        return null;
    }

    private void UpdatePad(GameState state, GameplaySceneManager manager)
    {
        switch (state)
        {
            case GameState.Playing:
                SteerByStick(0, manager.GetLeftCat());
                SteerByStick(1, manager.GetRightCat());
                break;
            case GameState.ActionPhase or GameState.Continue or GameState.Restart or GameState.Revive or GameState.Resume:
                // Play starts on a press: a leaning stick goes back to rest first, then both lean.
                for (var half = 0; half < 2; half++)
                {
                    if (manager.ReadyForPlaying)
                    {
                        lean[half] = lean[half] != 0f ? 0f : RestingLean;
                    }
                }
                break;
            default:
                lean[0] = 0f;
                lean[1] = 0f;
                break;
        }
        device!.Gamepad = new GamepadState(new Vector2(lean[0], 0f), new Vector2(lean[1], 0f), GamepadButtons.None);
    }

    private void SteerByStick(int half, GameObject? cat)
    {
        var movement = cat?.GetComponent<CatMovement>();
        var mouth = cat?.GetComponent<CatEatableAwareness>()?.GetEatTransform();
        lean[half] = 0f;
        if (movement == null || mouth == null)
        {
            return;
        }
        var side = movement.isLeft ? CatIndex.Left : CatIndex.Right;
        if (!NextFood(side, mouth.position.Y, out var foodX))
        {
            return;
        }
        var target = Math.Clamp(foodX, movement.LeftLimit, movement.RightLimit);
        // How far the cat's target moves in one frame at full lean.
        var full = Input.virtualFingers.speed * Input.virtualFingers.stickSpeedScale * Screen.width * Engine.Time.Time.unscaledDeltaTime * SettingManagerSensitivity() * CatSwipeControl.scaleFactor;
        var dx = target - movement.TargetX;
        if (full <= 0f || MathF.Abs(dx) < 0.01f)
        {
            return;
        }
        // A finger at the edge of its half cannot drag further that way: the stick rests for a frame, and its
        // finger comes down again in the middle.
        var dir = MathF.Sign(dx);
        if (AtEdgeOfHalf(half, dir, Input.virtualFingers.stickSpeedScale))
        {
            return;
        }
        // The share of full speed that lands on the food this frame, put back through the dead zone.
        var share = Math.Min(1f, MathF.Abs(dx) / full);
        lean[half] = dir * (Input.StickDeadZone + share * (1f - Input.StickDeadZone) + 1e-4f);
    }

    private static float SettingManagerSensitivity() => SettingManager.GetFloat(SettingName.TouchSensitivity) * CatMovement.convertFactor;

    // Both cats' next food, found in one pass over the field the first time a frame asks (each cat asks once a
    // frame, and nothing on the field changes in between: the bot's input is read in the next frame).
    private int foodFrame = -1;
    private readonly float[] foodMouthY = new float[2];
    private readonly float[] foodX = new float[2];
    private readonly bool[] foodFound = new bool[2];

    /// <summary>
    /// The food of this side that the mouth meets next: of the notes still in play whose top has not passed below
    /// the mouth, the one lowest down. A long note stays the next one until its top is past, so the cat holds it.
    /// </summary>
    private bool NextFood(CatIndex side, float mouthY, out float x)
    {
        var s = side == CatIndex.Left ? 1 : 0;
        if (foodFrame != Engine.Time.Time.frameCount || foodMouthY[s] != mouthY)
        {
            var manager = GameplaySceneManager.instance;
            var otherY = float.NaN;
            var other = manager == null ? null : s == 1 ? manager.GetRightCat() : manager.GetLeftCat();
            if (other?.GetComponent<CatEatableAwareness>()?.GetEatTransform() is { } otherMouth)
            {
                otherY = otherMouth.position.Y;
            }
            foodMouthY[s] = mouthY;
            foodMouthY[1 - s] = otherY;
            FindFood(foodMouthY);
            foodFrame = Engine.Time.Time.frameCount;
        }
        x = foodX[s];
        return foodFound[s];
    }

    // Index 0 is the right cat, 1 the left (as CatIndex numbers them); a side whose mouth is NaN finds nothing.
    private void FindFood(float[] mouthY)
    {
        foodFound[0] = foodFound[1] = false;
        foodX[0] = foodX[1] = 0f;
        var collection = EatableCollection.instance;
        var generator = EatableGenerator2.instance;
        if (collection == null || generator == null)
        {
            return;
        }
        var best0 = float.MaxValue;
        var best1 = float.MaxValue;
        var passLine0 = mouthY[0] - GameplayMouthHalfHeight;
        var passLine1 = mouthY[1] - GameplayMouthHalfHeight;
        // The generator's own list of the notes it put on the field, in the order it put them there: looking each
        // child of the field up by its components cost more than the rest of a dense frame's logic.
        // Notes whose trigger sleeps above the screen come last, for a cat that has nothing nearer: their bounds
        // are worked out only when asked.
        var notes = generator.ActiveNotes;
        var sleepers = false;
        for (var i = 0; i < notes.Count * 2; i++)
        {
            if (i == notes.Count && (!sleepers || (foodFound[0] && foodFound[1])))
            {
                break;
            }
            var note = notes[i % notes.Count];
            var s = note.catIndex == CatIndex.Left ? 1 : note.catIndex == CatIndex.Right ? 0 : -1;
            var passLine = s == 1 ? passLine1 : passLine0;
            if (s < 0 || float.IsNaN(passLine) || !note.isActive || !note.IsAlive)
            {
                continue;
            }
            var asleep = note.triggerAsleep;
            if (i < notes.Count ? asleep : !asleep || foodFound[s])
            {
                sleepers |= asleep;
                continue;
            }
            var best = s == 1 ? best1 : best0;
            var bounds = note.IsLong ? ((LongNote)note).GetColliderBound() : note.foodCollider?.bounds ?? default;
            if (bounds.height <= 0f || bounds.yMax < passLine || bounds.y >= best || !note.gameObject.activeInHierarchy)
            {
                continue;
            }
            if (s == 1)
            {
                best1 = bounds.y;
            }
            else
            {
                best0 = bounds.y;
            }
            foodX[s] = note.transform.position.X;
            foodFound[s] = true;
        }
    }

    private const float GameplayMouthHalfHeight = 0.25f;
}
