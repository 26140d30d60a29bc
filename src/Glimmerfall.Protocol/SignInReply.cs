namespace Glimmerfall.Protocol;

/// <summary>The answer to a sign-in: the new credentials when it succeeded.</summary>
public sealed record SignInReply(GamesStatus Status, GamesCredentials? Credentials)
{
    public static SignInReply Failed(GamesStatus status) => new(status, null);
}
