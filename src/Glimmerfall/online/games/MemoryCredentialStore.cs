using Glimmerfall.Protocol;

namespace Glimmerfall.Online.Games;

/// <summary>Credentials that last as long as the program: the headless host's.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    (string Service, GamesCredentials Credentials)? kept;

    public GamesCredentials? Load(string service) => kept is { } k && k.Service == service ? k.Credentials : null;

    public void Save(string service, GamesCredentials credentials) => kept = (service, credentials);

    public void Forget() => kept = null;
}
