namespace KivoCats.Flow;

/// <summary>Something that answers the back key (Escape on the desktop).</summary>
public interface IBackPressListener
{
    /// <summary>True when this listener is done with back presses and wants to leave the list.</summary>
    bool OnBackPress();
}
