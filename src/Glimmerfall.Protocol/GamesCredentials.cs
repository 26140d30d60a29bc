namespace Glimmerfall.Protocol;

/// <summary>
/// Who the player is on the games service: the id and name it gave, and the secret token that proves it. The
/// token is never part of the text form, so it cannot end up in a log by accident.
/// </summary>
public sealed record GamesCredentials(long PlayerId, string Name, string Token)
{
    public override string ToString() => $"player {PlayerId} ({Name})";
}
