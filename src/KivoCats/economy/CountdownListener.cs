namespace KivoCats.Economy;

/// <summary>Something that wants a call once a second of real time (the daily rewards and their popup).</summary>
public interface CountdownListener
{
    void OnTick();
}
