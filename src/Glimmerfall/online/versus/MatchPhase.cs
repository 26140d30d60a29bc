namespace Glimmerfall.Online.Versus;

/// <summary>Where an online match stands on this machine.</summary>
public enum MatchPhase
{
    /// <summary>Opening the channel to the service.</summary>
    Connecting,

    /// <summary>In the queue, waiting for an opponent.</summary>
    Waiting,

    /// <summary>Paired: the opponent's name, then the countdown to the first frame.</summary>
    Paired,

    /// <summary>Both boards play.</summary>
    Playing,

    /// <summary>The rules have decided; the service's word on it (and the ratings) is awaited.</summary>
    Decided,

    /// <summary>Over: see <see cref="OnlineMatch.End"/>.</summary>
    Ended,

    /// <summary>No match: the service could not be reached, refused the player, or the wait was cancelled.</summary>
    Failed,
}
