namespace Glimmerfall.Online.Reports;

/// <summary>The outcome of a form post.</summary>
public enum RequestResult
{
    /// <summary>No outcome yet; for callers that track a post in flight.</summary>
    WAITING = 0,

    /// <summary>The post did not reach the server, or the server answered with an error status.</summary>
    FAILED = 1,

    /// <summary>The server accepted the post.</summary>
    SUCCESS = 2,
}
