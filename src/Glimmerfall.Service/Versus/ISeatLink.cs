using Glimmerfall.Store;

namespace Glimmerfall.Service.Versus;

/// <summary>
/// Where a seat of a match reaches its player: their channel on this instance (<see cref="VersusSession"/>), or,
/// when they are connected to another instance, that instance through Redis (<see cref="RemoteLink"/>).
/// </summary>
internal interface ISeatLink
{
    StoredPlayer Player { get; }

    /// <summary>The room the player plays in here, and their side; the hub's lock guards both.</summary>
    MatchRoom? Room { get; set; }

    int Side { get; set; }

    bool Closed { get; }

    void Send(byte[] message);

    void Drop(string reason);
}
