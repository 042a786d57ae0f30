/*
 * Opens what the settings footer offers, closes it again and checks that the settings screen is
 * back in charge. SettingsRun does the clicking and stepping, PopupManager tells whether a popup
 * is up, and UiCrawler lists the buttons that are on top, which shows that nothing is left
 * covering the screen. Leaving the settings at the end proves that Back or Escape still works.
 */
using KivoCats.Bot;
using KivoCats.Engine.Input;
using KivoCats.Flow;
using KivoCats.Screens;

namespace KivoCats.Tests.Settings;

/// <summary>The popups the settings footer opens, closed every way a player closes them: the settings are on top again, and Back still goes home.</summary>
public sealed class SettingsPopupsTests
{
    /// <summary>
    /// Each pair is the footer button and the button that closes its popup; null means closing with
    /// Escape.
    /// </summary>
    public static TheoryData<string, string?> Ways => new()
    {
        { "rate", "later" },
        { "rate", null },
        { "feedback", "cancel" },
        { "feedback", "send" },
        { "feedback", null },
        { "about", null },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void After_a_footer_popup_the_settings_are_on_top_and_back_goes_home(string footerButton, string? closeButton)
    {
        using var s = new SettingsRun();
        s.OpenWithGear();
        var back = s.Screen.window!.card!.Find("back")!.gameObject;
        Assert.Same(s.Screen.homeSprite, s.Screen.backIcon!.sprite);
        s.Click(s.Screen.footerView!.transform.Find(footerButton)!.gameObject);
        s.Run.StepSeconds(0.4);
        // About is not one of PopupManager's popups, so it is checked through IsAboutShowing after
        // closing.
        if (footerButton != "about")
        {
            Assert.True(PopupManager.AnyShowing);
        }
        if (closeButton == null)
        {
            s.Press(Key.Escape);
        }
        else
        {
            var popups = PopupManager.instance!;
            // Only rate and feedback get here, since about has no closing button among the cases.
            Popup popup = footerButton == "rate" ? popups.ratePopup! : popups.feebackPopup!;
            var buttons = new List<Engine.Ui.Button>();
            popup.gameObject.GetComponentsInChildren(buttons, includeInactive: true);
            s.Click(buttons.First(b => b.gameObject.name == closeButton).gameObject);
        }
        s.Run.StepSeconds(0.6);

        Assert.False(PopupManager.AnyShowing);
        Assert.Equal(GameState.Settings, s.Run.State);
        Assert.True(s.Screen.IsOpen);
        Assert.False(s.Screen.IsAboutShowing);
        // Button names are paths, so the ending finds the back button wherever its window stands
        // in the scene.
        Assert.Contains(UiCrawler.TopButtons(), b => b.Name.EndsWith("/back", StringComparison.Ordinal));

        s.Click(back);
        s.Run.StepUntilState(GameState.ActionPhase, 3);
        Assert.False(s.Screen.IsOpen);
        Assert.NotEmpty(UiCrawler.TopButtons());
    }

    // The crawler's "nothing on top in Settings": an open list covers the canvas with its backdrop and items, none of them a button.
    [Fact]
    public void An_open_list_offers_its_items_on_top_and_escape_shuts_it_before_going_home()
    {
        using var s = new SettingsRun();
        s.OpenWithGear();
        var list = s.Control<Engine.Ui.Dropdown>(SettingName.ContentDirection);
        s.Click(list.gameObject);
        Assert.True(list.isOpen);
        // Item 0 being on top shows that the open list, and not the settings below it, takes the
        // next click.
        Assert.Contains(UiCrawler.TopButtons(), b => b.Name.EndsWith("/item 0", StringComparison.Ordinal));

        // The first Escape is used up by the list and leaves the state at Settings; only the
        // second leaves the screen.
        s.Press(Key.Escape);
        Assert.False(list.isOpen);
        Assert.Equal(GameState.Settings, s.Run.State);
        s.Press(Key.Escape);
        s.Run.StepUntilState(GameState.ActionPhase, 3);
    }
}
