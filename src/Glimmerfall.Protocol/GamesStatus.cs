namespace Glimmerfall.Protocol;

/// <summary>How a call to the games service ended.</summary>
public enum GamesStatus
{
    /// <summary>The service did what was asked.</summary>
    Ok,

    /// <summary>The service refused the request as malformed (a bad name, a negative score).</summary>
    Invalid,

    /// <summary>The token is missing or unknown: the player must sign in again.</summary>
    Unauthorized,

    /// <summary>The leaderboard is not one the service keeps.</summary>
    UnknownLeaderboard,

    /// <summary>Too many requests from this machine; try again later.</summary>
    TooManyRequests,

    /// <summary>No answer: the service is down, unreachable or answered with something unreadable.</summary>
    Unreachable,

    /// <summary>The service did not answer within the time limit.</summary>
    TimedOut,

    /// <summary>The service failed on its side.</summary>
    ServerError,
}
