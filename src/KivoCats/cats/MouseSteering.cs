using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Rendering;
using KivoCats.Flow;

namespace KivoCats.Cats;

/// <summary>
/// The mouse as a pointer over the field rather than a finger (the MouseSteersBothCats setting): while playing,
/// the cat of the half the pointer is over walks to stand under it, and the other cat keeps its place, so one
/// mouse can serve both cats in turn. It moves a cat only when the mouse moves, so keys, sticks and drags still
/// steer beside it. With the setting off the mouse is one finger that drags the cat of its half, as before.
/// </summary>
public sealed class MouseSteering : Behaviour
{
    private bool on;
    private bool playing;
    private System.Numerics.Vector2 last = new(float.NaN, float.NaN);

    public CatMovement? left { get; set; }

    public CatMovement? right { get; set; }

    protected override void OnEnable()
    {
        StatesManager.OnGameStateChanged += OnGameStateChanged;
        SettingManager.OnSettingsChanged += ReadSetting;
        ReadSetting();
    }

    protected override void OnDisable()
    {
        StatesManager.OnGameStateChanged -= OnGameStateChanged;
        SettingManager.OnSettingsChanged -= ReadSetting;
    }

    private void ReadSetting() => on = SettingManager.GetBool(SettingName.MouseSteersBothCats);

    private void OnGameStateChanged(GameState state)
    {
        playing = state == GameState.Playing;
        if (playing)
        {
            ReadSetting();
        }
    }

    protected override void Update()
    {
        var mouse = Input.mousePosition;
        var moved = mouse != last;
        last = mouse;
        if (!on || !playing || !moved || mouse.X < 0 || mouse.Y < 0 || mouse.X >= Screen.width || mouse.Y >= Screen.height)
        {
            return;
        }
        var cam = Camera.main;
        var cat = mouse.X < Screen.width * 0.5f ? left : right;
        if (cam == null || cat == null)
        {
            return;
        }
        cat.SteerTo(cam.ScreenToWorldPoint(new System.Numerics.Vector3(mouse, 0f)).X);
    }
}
