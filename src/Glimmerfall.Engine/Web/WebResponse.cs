namespace Glimmerfall.Engine.Web;

/// <summary>
/// How an HTTP request ended: a network error (no connection, no answer in time, a broken transfer, a body over
/// the cap), or the server's status with its body as text. An error status is an answer, not a network error.
/// </summary>
public readonly record struct WebResponse(bool NetworkError, int Status, string Body, string Error = "")
{
    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool HttpError => !NetworkError && Status >= 400;

    public bool TimedOut { get; init; }

    public static WebResponse Failed(string error, bool timedOut = false) => new(true, 0, "", error) { TimedOut = timedOut };
}
