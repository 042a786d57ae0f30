namespace KivoCats.Engine.Input;

public enum PointerPhase
{
    /// <summary>Went down this frame.</summary>
    Began,

    /// <summary>Held and moved this frame (a drag).</summary>
    Moved,

    /// <summary>Held without moving.</summary>
    Stationary,

    /// <summary>Released this frame.</summary>
    Ended,
}
