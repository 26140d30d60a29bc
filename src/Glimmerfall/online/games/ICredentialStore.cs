using Glimmerfall.Protocol;

namespace Glimmerfall.Online.Games;

/// <summary>Keeps the signed-in player's credentials across runs, for one service at a time.</summary>
public interface ICredentialStore
{
    /// <summary>The credentials kept for this service (its address, or "local"), or null.</summary>
    GamesCredentials? Load(string service);

    void Save(string service, GamesCredentials credentials);

    /// <summary>Forgets the credentials, for example when the service refused the token.</summary>
    void Forget();
}
