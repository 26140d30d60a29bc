using Glimmerfall.Protocol;

namespace Glimmerfall.Online.Games;

/// <summary>The player on this machine, as the games service sees them.</summary>
public sealed class LocalUser
{
    readonly Func<GamesCredentials?> current;

    internal LocalUser(Func<GamesCredentials?> current) => this.current = current;

    /// <summary>True while a player is signed in (a token is kept and the service has not refused it).</summary>
    public bool authenticated => current() != null;

    /// <summary>The signed-in player's name, or empty.</summary>
    public string userName => current()?.Name ?? "";

    /// <summary>The signed-in player's id on the service, or empty.</summary>
    public string id => current()?.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "";
}
