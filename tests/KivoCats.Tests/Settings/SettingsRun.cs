using System.Numerics;
using System.Text.Json.Nodes;
using KivoCats.Engine.Core;
using KivoCats.Engine.Input;
using KivoCats.Engine.Ui;
using KivoCats.Flow;
using KivoCats.Screens.Settings;

namespace KivoCats.Tests.Settings;

/// <summary>The whole game with the tutorial passed, and a player's mouse and keys on the settings screen.</summary>
internal sealed class SettingsRun : IDisposable
{
    public SettingsRun(JsonObject? storedInts = null, string[]? args = null)
    {
        var ints = storedInts ?? new JsonObject();
        ints["TutorialPassed"] = 1;
        Run = new GameRun(args ?? [], ints);
        Run.StepUntilState(GameState.ActionPhase);
        Run.StepSeconds(0.5);
    }

    public GameRun Run { get; }

    public SettingsScreen Screen => SettingsScreen.instance ?? throw new InvalidOperationException("no settings screen");

    /// <summary>The row of a setting, found by the name the builder gives it.</summary>
    public GameObject Row(SettingName key) => Find(Screen.content!, key.ToString());

    public static GameObject Find(Transform parent, string name)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            if (parent.GetChild(i).gameObject.name == name)
            {
                return parent.GetChild(i).gameObject;
            }
        }
        throw new InvalidOperationException("no row " + name);
    }

    /// <summary>Opens the settings with the gear, as a player clicks it.</summary>
    public void OpenWithGear()
    {
        ClickCanvas(new Vector2(100, Canvas.ReferenceHeight - 95));
        Run.StepUntil(() => Screen.IsOpen, 3);
        Run.StepSeconds(0.4);
    }

    /// <summary>A mouse click at the middle of an element, once it is scrolled into view.</summary>
    public void Click(GameObject go)
    {
        Reveal(go);
        ClickCanvas(go.GetComponent<RectTransform>()!.CanvasRect.center);
    }

    /// <summary>A press at a fraction of an element's width, dragged nowhere (a click on a slider's track).</summary>
    public void ClickAt(GameObject go, float fraction)
    {
        Reveal(go);
        var r = go.GetComponent<RectTransform>()!.CanvasRect;
        ClickCanvas(new Vector2(r.x + r.width * fraction, r.center.Y));
    }

    /// <summary>Scrolls the list the element sits in (the settings, a tuning panel) until it shows.</summary>
    public void Reveal(GameObject go)
    {
        go.GetComponentInParent<ScrollRect>()?.ScrollTo(go.GetComponent<RectTransform>()!.CanvasRect);
        Run.Step();
    }

    // The headless window is the canvas at one pixel per unit, y down.
    public void ClickCanvas(Vector2 p)
    {
        var input = Run.Flow.Platform.HeadlessInput;
        var w = new Vector2(p.X, Canvas.ReferenceHeight - p.Y);
        input.MousePosition = w;
        input.PointerDown(7, w);
        Run.Step();
        input.PointerUp(7);
        Run.Step();
        Run.Step();
    }

    public void Wheel(Vector2 canvasPoint, float notches)
    {
        var input = Run.Flow.Platform.HeadlessInput;
        input.MousePosition = new Vector2(canvasPoint.X, Canvas.ReferenceHeight - canvasPoint.Y);
        input.Wheel(notches);
        Run.Step();
    }

    public void Press(Key key, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            Run.Press(key);
        }
    }

    public T Control<T>(SettingName key) where T : class => Row(key).GetComponentInChildren<T>() ?? throw new InvalidOperationException("no control on " + key);

    public void Dispose() => Run.Dispose();
}
