namespace Glimmerfall.Online.Games;

/// <summary>How the games client is set up. The game uses the builder's defaults: no option is set.</summary>
public sealed class GamesClientConfiguration
{
    GamesClientConfiguration() { }

    public static GamesClientConfiguration DefaultConfiguration { get; } = new();

    public sealed class Builder
    {
        public GamesClientConfiguration Build() => DefaultConfiguration;
    }
}
