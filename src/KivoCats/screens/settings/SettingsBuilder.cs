/*
 * Turns the row descriptions of SettingsRows into live UI objects and hands back one closed
 * SettingsScreen that holds references to them. Build asks Panel for the card, ribbon, home button
 * and scrolling column, then BuildRow adds one child to the column for each row, in list order.
 * The screen component comes after the rows because it works on them, and its methods are hooked
 * to the buttons after that. The remaining public helpers make single parts, such as a switch, a
 * slider, a label or a button, and Panel also serves the tuning panels.
 */
using System.Numerics;
using KivoCats.Content;
using KivoCats.Engine.Core;
using KivoCats.Engine.Rendering;
using KivoCats.Engine.Text;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens.Settings;

/// <summary>
/// Lays out the settings screen on the reference canvas: a cream card with its title ribbon and a home button,
/// the scrolling column of rows, the footer (Reset, About us, Feedback, Rate, Privacy) and the "About us" page.
/// </summary>
public static class SettingsBuilder
{
    /// <summary>
    /// RowHeight has to hold the tallest control BuildRow puts in a row, the 110-high button, and
    /// leaves 7 above and below it.
    /// </summary>
    public const float RowHeight = 124f;
    public const float GroupHeight = 104f;

    public static readonly string AboutText =
        "KivoCats\n\nTwo cats, six lanes and a lot of food.\nMade with love by the KivoCats team.\n\n" +
        "Fonts: Comfortaa, WenQuanYi Micro Hei.\nMusic rendered with the FluidR3 General MIDI SoundFont.\n\nThank you for playing!";

    public static SettingsScreen Build(ScreenKit kit, Transform root) => Build(kit, root, SettingsRows.Build());

    /// <summary>
    /// The order of the list matters beyond looks: SettingsScreen.ApplyVisibility walks the
    /// column's children from the top, and a group header governs the rows after it up to the next
    /// header. Moving a row past a header therefore changes which header folds it away.
    /// </summary>
    public static SettingsScreen Build(ScreenKit kit, Transform root, IReadOnlyList<SettingRow> rows)
    {
        var holder = ScreenKit.Full("SettingsScreen", root);
        // The 300 keeps the bottom of the card free for the footer made below. The last argument
        // is asked again at each key check, so the calibration screen and the tuning panel may be
        // created later than this one; while either has no instance it counts as not open.
        var (window, card, title, back, page, scroll, contentT, nav) = Panel(kit, holder.transform, SettingsScreen.SettingsTitle, "settings", 300,
            static () => (CalibrationScreen.instance?.IsOpen ?? false) || (Tuning.GameplaySettingPanel.instance?.IsOpen ?? false));
        var content = contentT.gameObject;

        Toggle? soundToggle = null;
        Slider? sensitivity = null;
        foreach (var row in rows)
        {
            var made = BuildRow(kit, content.transform, row);
            // Group, button and key binding rows carry the default SettingName, so the key alone
            // does not identify a row. The type test makes sure that only a real toggle is taken.
            if (row.Key == SettingName.Sound && made is ToggleSetting t)
            {
                // The screen counts how often this switch is turned on for its admin gesture. With
                // no sound row in the list it stays null, and SettingsScreen.Awake then skips the
                // subscription.
                soundToggle = t.toggle;
                made.gameObject.AddComponent(new ToggleSfx { toggle = t.toggle, soundFx = SoundManager.Instance?.sfxClick });
            }
            if (row.Key == SettingName.TouchSensitivity && made is SliderSetting s)
            {
                // The other half of the admin gesture: the whole-number part of this slider's
                // value picks the level being counted, and moving it restarts the tap count.
                sensitivity = s.slider;
            }
        }

        // The footer: reset and the ways out to the makers.
        var footer = ScreenKit.Box("footer", card.transform, new Vector2(0.5f, 0f), new Vector2(940, 270), new Vector2(0, 160));
        // The about page is a sibling of the settings page on the same card, so SettingsScreen
        // swaps the two by activating one and deactivating the other, together with the footer.
        var about = ScreenKit.Full("about page", card.transform);
        about.GetComponent<RectTransform>()!.Stretch(70, 120, 70, 170);
        kit.Picture("logo", about.transform, "Ui/logo", new Vector2(0.5f, 0.82f), new Vector2(520, 360));
        var aboutLabel = kit.Label("text", about.transform, AboutText, 44, ScreenKit.Brown, new Vector2(0.5f, 0.4f), new Vector2(840, 900));
        aboutLabel.wrap = true;

        // The references are set in the initializer so that they are in place when Awake runs: it
        // applies the visibility to the children of content and subscribes to soundToggle and
        // sentitivitySlider, and it passes over whatever is null.
        var screen = holder.AddComponent(new SettingsScreen
        {
            window = window,
            content = content.transform,
            soundToggle = soundToggle,
            sentitivitySlider = sensitivity,
            settingView = page,
            aboutView = about,
            footerView = footer,
            title = title,
            scroll = scroll,
            navigation = nav,
        });
        // Panel returns the back button without an action, because the screen that handles it
        // exists only from here on.
        back.onClick += screen.GoBack;
        // The name must match the "icon" picture Panel puts on the back button. If it is not
        // found, backIcon is null and Show leaves out the change between the home and play
        // pictures.
        screen.backIcon = back.transform.Find("icon")?.gameObject.GetComponent<Image>();
        screen.homeSprite = kit.Sprite("Ui/icon_home");
        screen.playSprite = kit.Sprite("Ui/icon_play");
        // Anchors are fractions of the 940-wide footer, two buttons above three. In the upper row
        // the centres fall at 235 and 705, so buttons 420 wide leave 50 between them; in the lower
        // row 290-wide buttons leave about 20. A wider button needs new anchors too.
        FooterButton(kit, footer.transform, "reset", "Ui/button_pink", "Reset", new Vector2(0.25f, 0.75f), new Vector2(420, 110), screen.OnResetClick);
        FooterButton(kit, footer.transform, "about", "Ui/button_secondary", SettingsScreen.AboutTitle, new Vector2(0.75f, 0.75f), new Vector2(420, 110), screen.ShowCredit);
        FooterButton(kit, footer.transform, "feedback", "Ui/button_primary", "Feedback", new Vector2(0.17f, 0.25f), new Vector2(290, 110), screen.SendFeedback);
        FooterButton(kit, footer.transform, "rate", "Ui/button_green", "Rate", new Vector2(0.5f, 0.25f), new Vector2(290, 110), screen.RateAndReview);
        FooterButton(kit, footer.transform, "privacy", "Ui/button_secondary", "Privacy", new Vector2(0.83f, 0.25f), new Vector2(290, 110), screen.ShowPrivacyPolicy);

        FocusFrameOver(card, nav);
        // The screen starts on its settings page with the window shut; ShowCredit brings up the
        // about page and Show opens the window.
        about.SetActive(false);
        window.SetClosed();
        return screen;
    }

    /// <summary>
    /// Makes the row's object, lets the switch add the controls for its kind, then sets what all
    /// kinds share. The SettingItem goes on the row object itself, not on a child, because the
    /// screen looks for it only on the direct children of the column.
    /// </summary>
    private static SettingItem BuildRow(ScreenKit kit, Transform parent, SettingRow row)
    {
        var go = ScreenKit.Element(row.Kind == RowKind.Group ? "group " + row.Text : row.Kind == RowKind.Button ? "button " + row.Text
            : row.Kind == RowKind.KeyBinding ? "key " + row.Action : row.Key.ToString(),
            parent, new Vector2(0f, 1f), new Vector2(1f, 1f));
        var rt = go.GetComponent<RectTransform>()!;
        // The anchors span the parent from left to right, so a width of 0 here means no difference
        // from the column's width; only the height is the row's own.
        rt.sizeDelta = new Vector2(0f, row.Kind == RowKind.Group ? GroupHeight : RowHeight);
        SettingItem item;
        switch (row.Kind)
        {
            case RowKind.Group:
            {
                var back = kit.Image(go, "Ui/tab_active", ImageType.Sliced);
                back.raycastTarget = true;
                var label = RowLabel(kit, go, row.Text ?? "", title: true, color: ScreenKit.White);
                var arrow = kit.Picture("arrow", go.transform, "Ui/dropdown_arrow", new Vector2(1f, 0.5f), new Vector2(48, 36), new Vector2(-60, 4));
                arrow.color = ScreenKit.White;
                var foldout = go.AddComponent<Foldout>();
                foldout.arrow = arrow;
                // The title takes part in the stored key, "group_visible_" + title. Changing a
                // group's text in the row list therefore gives it a new key, and the group starts
                // open again whatever the player had chosen.
                item = go.AddComponent(new SettingGroup { toggle = foldout, label = label, title = row.Text ?? "" });
                break;
            }
            case RowKind.Toggle:
            {
                RowBack(kit, go);
                var label = RowLabel(kit, go, "");
                item = go.AddComponent(new ToggleSetting { key = row.Key, label = label, toggle = RowToggle(kit, go), displayName = row.Text });
                break;
            }
            case RowKind.Slider:
            {
                RowBack(kit, go);
                var label = RowLabel(kit, go, "", width: 380);
                var slider = RowSlider(kit, go, row.Min, row.Max, row.IsInt, out var value);
                item = go.AddComponent(new SliderSetting { key = row.Key, label = label, slider = slider, isInt = row.IsInt, value = value, format = row.Format });
                break;
            }
            case RowKind.Dropdown:
            {
                RowBack(kit, go);
                // The card is 1000 wide and the page keeps 36 free on each side, so a row is 928
                // wide. This label ends at 44 + 400 = 444, and the drop-down, 430 wide and centred
                // 245 from the right end, begins at 468.
                var label = RowLabel(kit, go, "", width: 400);
                var box = ScreenKit.Box("dropdown", go.transform, new Vector2(1f, 0.5f), new Vector2(430, 92), new Vector2(-245, 0));
                kit.Image(box, "Ui/dropdown", ImageType.Sliced).raycastTarget = true;
                var caption = kit.Label("caption", box.transform, "", 40, ScreenKit.Brown, new Vector2(0.5f, 0.5f), new Vector2(330, 70), new Vector2(-30, 2));
                kit.Picture("arrow", box.transform, "Ui/dropdown_arrow", new Vector2(1f, 0.5f), new Vector2(40, 30), new Vector2(-45, 0));
                var dropdown = box.AddComponent<Dropdown>();
                dropdown.font = kit.Font;
                dropdown.fontSize = 40;
                dropdown.textColor = ScreenKit.Brown;
                dropdown.listSprite = kit.Sprite("Ui/dropdown_list");
                dropdown.selectedSprite = kit.Sprite("Ui/dropdown_item_selected");
                dropdown.captionText = caption;
                item = go.AddComponent(new DropdownSettings { key = row.Key, label = label, dropdown = dropdown, options = row.Options });
                if (row.Key == SettingName.Theme)
                {
                    go.AddComponent(new Tuning.ArtThemeOptions { dropdown = dropdown });
                }
                break;
            }
            case RowKind.KeyBinding:
            {
                RowBack(kit, go);
                var label = RowLabel(kit, go, row.Text ?? "", width: 440);
                var press = ScreenKit.Box("key", go.transform, new Vector2(1f, 0.5f), new Vector2(380, 92), new Vector2(-220, 0));
                kit.Image(press, "Ui/dropdown", ImageType.Sliced).raycastTarget = true;
                var keyText = kit.Label("text", press.transform, "", 40, ScreenKit.Brown, new Vector2(0.5f, 0.5f), new Vector2(350, 70), new Vector2(0, 2), title: true);
                var button = press.AddComponent<Button>();
                // This row is identified by its action; row.Key holds only the default here and is
                // not passed on.
                item = go.AddComponent(new KeyBindingSetting { label = label, action = row.Action, actionName = row.Text ?? "", button = button, keyText = keyText });
                break;
            }
            // Takes RowKind.Button and also any kind without a case of its own, so a new kind
            // shows as a button until it gets one.
            default:
            {
                var button = Guarded(Pressable(kit, "press", go.transform, "Ui/button_secondary", new Vector2(0.5f, 0.5f), new Vector2(640, 110), Vector2.Zero, row.Text));
                var click = row.OnClick;
                // Delegates are equal when they have the same target and method, so the row's
                // action serves as a marker here: on a match it is replaced by the confirm prompt,
                // while other actions are hooked up as they are.
                if (click == SettingsRows.DeleteDownloads)
                {
                    // The cache's own button component does the deleting, once the player confirmed.
                    var deleter = go.AddComponent<DeleteAllDownloadedSongsButton>();
                    click = () => PopupManager.ShowConfirm(SettingsRows.DeleteTitle, SettingsRows.DeleteMessage, deleter.DeleteDownloadedSongs);
                }
                if (click != null)
                {
                    button.onClick += click;
                }
                item = go.AddComponent(new SettingButton { settingButton = button });
                break;
            }
        }
        item.visiblity = row.Visibility;
        // Rows shown only in admin mode get this component besides their visibility value; the
        // other visibilities rest on the value alone.
        if (row.Visibility == AdvancedVisibility.ShowOnAdvanced)
        {
            go.AddComponent<Admin.DeveloperOnly>();
        }
        // Headers and buttons are plain SettingItems with no stored value, so Retain has no effect
        // on them.
        if (item is SettingBase b)
        {
            b.retainOnReset = row.Retain;
        }
        return item;
    }

    // A key press moves a slider about a fortieth of its range, in a round step.
    private static float StepFor(float range) => range switch
    {
        <= 1f => 0.01f,
        <= 3f => 0.05f,
        <= 12f => 0.25f,
        _ => 1f,
    };

    /// <summary>An on/off switch at the right end of a row.</summary>
    public static Toggle RowToggle(ScreenKit kit, GameObject row)
    {
        var box = ScreenKit.Box("toggle", row.transform, new Vector2(1f, 0.5f), new Vector2(152, 88), new Vector2(-110, 0));
        var img = kit.Image(box, "Ui/toggle_off");
        img.raycastTarget = true;
        var toggle = box.AddComponent<Toggle>();
        toggle.image = img;
        toggle.onSprite = kit.Sprite("Ui/toggle_on");
        toggle.offSprite = kit.Sprite("Ui/toggle_off");
        return toggle;
    }

    /// <summary>A slider with its value's label, in the right part of a row.</summary>
    public static Slider RowSlider(ScreenKit kit, GameObject row, float min, float max, bool isInt, out Text value)
    {
        var track = ScreenKit.Box("slider", row.transform, new Vector2(1f, 0.5f), new Vector2(330, 36), new Vector2(-330, 0));
        var trackImage = kit.Image(track, "Ui/slider_track", ImageType.Sliced);
        trackImage.raycastTarget = true;
        var fill = ScreenKit.Element("fill", track.transform, Vector2.Zero, Vector2.One);
        kit.Image(fill, "Ui/slider_fill", ImageType.Sliced);
        // The knob is added after the fill so that it is drawn on top of it.
        var knob = ScreenKit.Element("knob", track.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        knob.GetComponent<RectTransform>()!.sizeDelta = new Vector2(76, 76);
        kit.Image(knob, "Ui/slider_knob");
        var slider = track.AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = isInt;
        // Whole-number sliders move by 1 per key press whatever their range. Others go by the
        // span: 0 to 1 steps by 0.01, a hundred presses from end to end, and a span of 3 steps by
        // 0.05, sixty presses.
        slider.keyStep = isInt ? 1f : StepFor(max - min);
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.handleRect = knob.GetComponent<RectTransform>();
        // The label belongs to the row, not the track, and starts empty; the caller gets it
        // through the out parameter and has to see to its text.
        value = kit.Label("value", row.transform, "", 44, ScreenKit.Brown, new Vector2(1f, 0.5f), new Vector2(140, 70), new Vector2(-82, 0), title: true);
        return slider;
    }

    /// <summary>A row of the column: its height, and the white rounded back when asked.</summary>
    public static GameObject Row(ScreenKit kit, string name, Transform parent, float height = RowHeight, bool back = true)
    {
        // Such a row has no SettingItem, so SettingsScreen.ApplyVisibility would pass over it and
        // leave it as it is.
        var go = ScreenKit.Element(name, parent, new Vector2(0f, 1f), new Vector2(1f, 1f));
        go.GetComponent<RectTransform>()!.sizeDelta = new Vector2(0f, height);
        if (back)
        {
            RowBack(kit, go);
        }
        return go;
    }

    /// <summary>A card over the whole canvas with a title ribbon, a home button and a scrolling column (the settings and the tuning panels).</summary>
    public static (UiWindow Window, GameObject Card, Text Title, Button Back, GameObject Page, ScrollRect Scroll, Transform Content, KeyNavigation Navigation)
        Panel(ScreenKit kit, Transform holder, string titleText, string screenName, float footerHeight, Func<bool>? covered = null)
    {
        var window = kit.Window("window", holder, screenName: screenName);
        var card = kit.Card("card", window.transform, new Vector2(0.5f, 0.5f), new Vector2(1000, 1760));
        window.card = card.transform;
        var title = kit.Ribbon(card.transform, titleText, width: 600);
        var nav = card.AddComponent<KeyNavigation>();
        // Keys count only while the screen layer accepts them and nothing covers the card; without
        // a covered function only the layer decides.
        nav.acceptsKeys = () => UiLayers.Accepts(UiLayer.Screen) && !(covered?.Invoke() ?? false);
        var back = Guarded(Pressable(kit, "back", card.transform, "Ui/button_round_blue", new Vector2(0f, 1f), new Vector2(120, 123), new Vector2(90, -70), null));
        kit.Picture("icon", back.transform, "Ui/icon_home", new Vector2(0.5f, 0.5f), new Vector2(70, 70), new Vector2(0, 4));
        var page = ScreenKit.Full("page", card.transform);
        page.GetComponent<RectTransform>()!.Stretch(36, footerHeight, 36, 150);
        var view = ScreenKit.Full("view", page.transform);
        var viewImage = view.AddComponent<Image>();
        // Fully transparent, yet a raycast target: the view can then be pressed in the gaps
        // between rows as well.
        viewImage.color = new Color(1f, 1f, 1f, 0f);
        viewImage.raycastTarget = true;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = ScreenKit.Element("content", view.transform, new Vector2(0f, 1f), new Vector2(1f, 1f));
        // Stacks the rows by their heights. Three rows of 124 need 8 + 3 × 124 + 2 × 12 + 24 =
        // 428.
        var layout = content.AddComponent<VerticalLayout>();
        layout.spacing = 12f;
        layout.paddingTop = 8f;
        layout.paddingBottom = 24f;
        scroll.content = content.GetComponent<RectTransform>();
        // Moving the focus by keys can reach a row outside the visible part, so the column scrolls
        // to it. The child test leaves the column still when the focus goes to the back button or
        // the footer.
        nav.onFocusChanged += s =>
        {
            if (s.GetComponent<RectTransform>() is { } rt && s.transform.IsChildOf(scroll.transform))
            {
                scroll.ScrollTo(rt.CanvasRect);
            }
        };
        return (window, card, title, back, page, scroll, content.transform, nav);
    }

    /// <summary>The focus frame, drawn over everything else on the card (add it last).</summary>
    public static void FocusFrameOver(GameObject card, KeyNavigation nav)
    {
        var frame = ScreenKit.Full("focus frame", card.transform).AddComponent<FocusFrame>();
        frame.navigation = nav;
        frame.color = ScreenKit.Orange;
    }

    /// <summary>
    /// The picture sits on the row object itself, so the label and control, being its children, are
    /// drawn over it.
    /// </summary>
    private static void RowBack(ScreenKit kit, GameObject go) => kit.Image(go, "Ui/list_row", ImageType.Sliced);

    public static Text RowLabel(ScreenKit kit, GameObject row, string text, bool title = false, Color? color = null, float width = 440)
    {
        // The box is placed by its centre, so half the width is added to keep the left edge at 44:
        // a width of 380 puts the centre at 234, one of 440 at 264.
        var box = ScreenKit.Box("label", row.transform, new Vector2(0f, 0.5f), new Vector2(width, 90), new Vector2(44 + width * 0.5f, 2));
        // A long label ("Cat height percentage") takes a smaller size so it stays clear of its control.
        var t = kit.Label(box, text, title ? 50 : text.Length > 18 ? 33 : 42, color ?? ScreenKit.Brown, title, TextAlignment.Left);
        return t;
    }

    /// <summary>A sliced picture with a label that is an engine button (keys reach it through the card's navigation).</summary>
    public static Button Pressable(ScreenKit kit, string name, Transform parent, string sprite, Vector2 anchor, Vector2 size, Vector2 offset, string? text)
    {
        var go = ScreenKit.Box(name, parent, anchor, size, offset);
        // Sprites with "_round" in their name are drawn whole; the others are sliced, so that
        // their corners keep their shape at any size. A new round button picture needs that part
        // in its name.
        kit.Image(go, sprite, sprite.Contains("_round") ? ImageType.Simple : ImageType.Sliced).raycastTarget = true;
        if (text != null)
        {
            var label = ScreenKit.Box("label", go.transform, new Vector2(0.5f, 0.5f), new Vector2(size.X - 40, size.Y - 30), new Vector2(0, 6));
            kit.Label(label, text, 44, ScreenKit.White, title: true);
        }
        var button = go.AddComponent<Button>();
        // Hooked up before the button is returned, so the click sound comes ahead of the caller's
        // own action.
        button.onClick += SoundManager.PlayClickSfx;
        return button;
    }

    private static void FooterButton(ScreenKit kit, Transform parent, string name, string sprite, string text, Vector2 anchor, Vector2 size, Action onClick) =>
        Guarded(Pressable(kit, name, parent, sprite, anchor, size, Vector2.Zero, text)).onClick += onClick;

    /// <summary>
    /// A plain button that acts once however fast it is pressed twice: a double click on the privacy button
    /// opened the page twice. Buttons pressed in a row on purpose (the calibration's nudges, a panel's value
    /// prompt) stay unguarded.
    /// </summary>
    public static Button Guarded(Button button)
    {
        // The guard goes on the button's own object and the same button is returned, so calls can
        // be chained as FooterButton does.
        button.gameObject.AddComponent<DoubleClickPreventor>();
        return button;
    }
}
