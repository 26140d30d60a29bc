namespace Glimmerfall.Platform;

/// <summary>What a host lends the world: storage, files, randomness, logging, sound and text metrics.</summary>
public sealed class WorldServices
{
    public required PreferenceStore Preferences { get; init; }
    public required Resources Resources { get; init; }
    public required RandomSource Random { get; init; }
    public required ILog Log { get; init; }
    public required IAudioBackend Audio { get; init; }
    public required ITextMeasurer Text { get; init; }

    /// <summary>What the host makes of files the background loader decoded; by default nothing beyond the library's decoding.</summary>
    public AssetUploader Uploader { get; init; } = new();

    public ApplicationControl Application { get; init; } = new();

    /// <summary>Where the game keeps the files it makes (its replays); null keeps them in memory only.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Opens web addresses in the system's browser; reach it through <see cref="Platform.UrlOpener.Open(World, string?)"/>, which checks them. Without one, nothing opens.</summary>
    public IUrlOpener UrlOpener { get; init; } = Platform.UrlOpener.None;

    /// <summary>The device's gyroscope; absent unless the host has one.</summary>
    public Gyroscope Gyroscope { get; init; } = new();
}
