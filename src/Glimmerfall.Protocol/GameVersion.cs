namespace Glimmerfall.Protocol;

/// <summary>The running game's version: the one string the news check compares and the service announces.</summary>
public static class GameVersion
{
    public const string Current = "1.0.0";
}
