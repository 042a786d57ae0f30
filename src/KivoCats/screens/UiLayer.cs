namespace KivoCats.Screens;

/// <summary>What an interface element sits on, lowest first: screens, popups over them, adverts over everything.</summary>
public enum UiLayer
{
    Screen = 0,
    Popup = 1,
    Advert = 2,
}
