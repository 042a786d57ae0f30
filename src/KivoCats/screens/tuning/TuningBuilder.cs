/*
 * Builds the developer tuning window and the sync tester as object trees in code. Build makes the
 * window, then turns each definition in TuningPanels.All into a row whose VarPanel subclass
 * depends on the definition's kind. A row is handed the definition's getter and setter, not a
 * number, so values are read and written only when the panels run. The sync tester hangs from root
 * beside the window's holder, so it can show while the tuning window is closed.
 */
using System.Numerics;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Ui;
using KivoCats.Screens.Settings;

namespace KivoCats.Screens.Tuning;

/// <summary>Lays out the tuning panels in the settings' card style, with Save at the bottom.</summary>
public static class TuningBuilder
{
    public const string Title = "Tuning";

    public static GameplaySettingPanel Build(ScreenKit kit, Transform root, SettingsScreen settings)
    {
        var holder = ScreenKit.Full("GameplaySettingPanel", root);
        holder.AddComponent<Admin.DeveloperOnly>();
        var (window, card, _, back, _, _, content, nav) = SettingsBuilder.Panel(kit, holder.transform, Title, "tuning", 190);
        // Set in the initializer, so both references are there before the component joins its
        // object; the rows and the test manager below do the same.
        var panel = holder.AddComponent(new GameplaySettingPanel { window = window, settingScreen = settings });
        back.onClick += panel.GoBack;
        foreach (var def in TuningPanels.All)
        {
            // BuildPanel parents the row under content and returns its component, so the list
            // keeps the order of TuningPanels.All.
            panel.panels.Add(BuildPanel(kit, content, def));
        }
        var save = SettingsBuilder.Guarded(SettingsBuilder.Pressable(kit, "save", card.transform, "Ui/button_green", new Vector2(0.5f, 0f), new Vector2(520, 120), new Vector2(0, 100), "Save"));
        save.onClick += panel.OnSaveClick;
        SettingsBuilder.FocusFrameOver(card, nav);
        window.SetClosed();
        holder.AddComponent<LagSimulator>();
        BuildSyncTester(kit, root);
        return panel;
    }

    /// <summary>The sync tester's panel, on the left under the pause button; shown while the test-sync setting is on.</summary>
    private static void BuildSyncTester(ScreenKit kit, Transform root)
    {
        var box = ScreenKit.Box("CanvasTestSync", root, new Vector2(0f, 1f), new Vector2(400, 520), new Vector2(220, -440));
        var canvas = box.AddComponent<CanvasTestSync>();
        box.AddComponent<Admin.DeveloperOnly>();
        // The manager stays awake beside its canvas, so it can show the canvas when the setting comes on.
        var managerGo = new GameObject(nameof(GameplayTestManager));
        managerGo.transform.SetParent(root, false);
        // The canvas has to be set by the time the manager's Start runs, since Start calls
        // ShowCanvas with the stored setting.
        var manager = managerGo.AddComponent(new GameplayTestManager { canvasTestSync = canvas });
        var test = SettingsBuilder.Pressable(kit, "test", box.transform, "Ui/button_primary", new Vector2(0.5f, 1f), new Vector2(300, 100), new Vector2(0, -50), "Test sync");
        test.onClick += manager.SwitchTestSyncNoteState;
        var info = ScreenKit.Box("info", box.transform, new Vector2(0.5f, 0f), new Vector2(400, 400), new Vector2(0, 200));
        kit.Image(info, "Ui/panel", ImageType.Sliced).color = new Color(1f, 1f, 1f, 0.85f);
        Text Line(string name, int i) => kit.Label(name, info.transform, "", 38, ScreenKit.Brown, new Vector2(0.5f, 1f), new Vector2(380, 56), new Vector2(0, -40 - 56 * i));
        canvas.deltaText = Line("delta", 0);
        canvas.deltaText.fontSize = 48;
        canvas.missText = Line("misses", 1);
        canvas.totalText = Line("total", 2);
        canvas.percentText = Line("percent", 3);
        canvas.offsetText = Line("offset", 4);
        canvas.resyncText = Line("resync", 5);
        canvas.resyncText.fontSize = 30;
        canvas.infoPanel = info;
        canvas.Clear();
        info.SetActive(false);
        // Starts hidden to match the manager's shown flag, which starts false; its Start turns the
        // box on again when the stored setting is on.
        box.SetActive(false);
    }

    /// <summary>
    /// Kinds other than the toggle and the two sliders fall to the edit row, which ignores Min and
    /// Max.
    /// </summary>
    private static VarPanel BuildPanel(ScreenKit kit, Transform parent, TuningPanel def)
    {
        var go = SettingsBuilder.Row(kit, def.Name, parent);
        var label = SettingsBuilder.RowLabel(kit, go, def.Label, width: 380);
        switch (def.Kind)
        {
            case TuningKind.Toggle:
                // The value stays a float behind the toggle: any non-zero number reads as on, and
                // a switch writes 1 or 0.
                return go.AddComponent(new VarPanelToggle { varName = def.Label, varNameText = label, toggle = SettingsBuilder.RowToggle(kit, go), getter = def.Get, setter = def.Set });
            case TuningKind.Slider:
            case TuningKind.IntSlider:
            {
                // Goes to both the slider and the panel; the panel cuts the fraction off before
                // writing, so 3.9 is stored as 3.
                var isInt = def.Kind == TuningKind.IntSlider;
                var slider = SettingsBuilder.RowSlider(kit, go, def.Min, def.Max, isInt, out var value);
                return go.AddComponent(new VarPanelSlider
                {
                    varName = def.Label, varNameText = label, slider = slider, varDisplayText = value, isInt = isInt,
                    startFormat = def.StartFormat, changeFormat = def.ChangeFormat, getter = def.Get, setter = def.Set,
                });
            }
            default:
            {
                // The prompt overlaps the field and OK; VarPanelEdit.SetEditing shows either the
                // prompt or the other two.
                var prompt = SettingsBuilder.Pressable(kit, "prompt", go.transform, "Ui/button_secondary", new Vector2(1f, 0.5f), new Vector2(300, 96), new Vector2(-170, 0), "");
                var promptText = prompt.gameObject.GetComponentInChildren<Text>()!;
                var fieldGo = ScreenKit.Box("field", go.transform, new Vector2(1f, 0.5f), new Vector2(300, 92), new Vector2(-330, 0));
                kit.Image(fieldGo, "Ui/input_field", ImageType.Sliced).raycastTarget = true;
                var fieldText = kit.Label("text", fieldGo.transform, "", 42, ScreenKit.Brown, new Vector2(0.5f, 0.5f), new Vector2(260, 70), new Vector2(0, 2));
                var field = fieldGo.AddComponent<InputField>();
                field.textComponent = fieldText;
                // Chosen by the same test as isInt below, so field and parser agree. OnOkClick
                // still parses the text and refuses zero and negatives.
                field.contentType = def.Kind == TuningKind.IntEdit ? InputContentType.IntegerNumber : InputContentType.DecimalNumber;
                var ok = SettingsBuilder.Pressable(kit, "ok", go.transform, "Ui/button_green", new Vector2(1f, 0.5f), new Vector2(130, 96), new Vector2(-90, 0), "OK");
                return go.AddComponent(new VarPanelEdit
                {
                    varName = def.Label, varNameText = label, promptButton = prompt, promptButtonText = promptText, inputField = field, okButton = ok,
                    isInt = def.Kind == TuningKind.IntEdit, getter = def.Get, setter = def.Set,
                });
            }
        }
    }
}
