namespace KivoCats.Engine.Ui;

/// <summary>Takes the mouse wheel over an element; false passes it on to the elements above it in the hierarchy.</summary>
public interface IScrollHandler
{
    bool OnScroll(float notches);
}
