using Glimmerfall.Online;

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


    /// <summary>Opens web addresses in the system's browser; reach it through <see cref="Platform.UrlOpener.Open(World, string?)"/>, which checks them. Without one, nothing opens.</summary>
    public IUrlOpener UrlOpener { get; init; } = Platform.UrlOpener.None;

    /// <summary>The device's gyroscope; absent unless the host has one.</summary>
    public Gyroscope Gyroscope { get; init; } = new();

    /// <summary>Shows one of the game's own folders in the system's file manager. Without one, nothing opens.</summary>
    public IFolderOpener? FolderOpener { get; init; }

    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    /// <summary>Reads the finished frame's pixels; the host lends itself here.</summary>
    public IScreenCapture? Capture { get; init; }

    /// <summary>Where the game writes its own files. Without one, fresh temporary folders.</summary>
    public AppFolders Folders { get; init; } = AppFolders.Temporary();

    /// <summary>Keeps the player's sign-in to the games service across runs.</summary>
    public ICredentialStore Credentials { get; init; } = new MemoryCredentialStore();

    /// <summary>
    /// Makes the games service embedded in this host (this machine's leaderboards), used when no service address
    /// is set; null where the host has none.
    /// </summary>
    public Func<IGamesBackend>? LocalGames { get; init; }
}
