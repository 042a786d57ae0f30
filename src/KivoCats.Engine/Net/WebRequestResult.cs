namespace KivoCats.Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>The server answered with anything but a success (a redirect it was left at included); see <see cref="WebRequest.responseCode"/>.</summary>
    HttpError = 2,

    /// <summary>No answer, a refused or broken connection, or a body cut short.</summary>
    NetworkError = 3,

    /// <summary>The whole request took longer than its time-out, or no data came for its stall time-out.</summary>
    TimedOut = 4,

    Cancelled = 5,

    /// <summary>The body was bigger than the request's size cap.</summary>
    TooLarge = 6,
}
