using Glimmerfall.Online.Games;
using Glimmerfall.Protocol;

namespace Glimmerfall.Scene;

/// <summary>
/// What the program lends the game beyond the engine's services: where the player's sign-in is kept, and the
/// games service embedded in the program (this machine's leaderboards), used when no service address is set.
/// </summary>
public sealed class GameServices
{
    /// <summary>The sign-in lasts as long as the program; a desktop keeps it in a file.</summary>
    public ICredentialStore Credentials { get; init; } = new MemoryCredentialStore();

    /// <summary>Makes the embedded games service; null where the program has none.</summary>
    public Func<IGamesBackend>? LocalGames { get; init; }
}
