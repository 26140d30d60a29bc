using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Shell;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Engine.Text;

namespace Glimmerfall.Engine.Core;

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


    /// <summary>Opens web addresses in the system's browser; reach it through <see cref="Glimmerfall.Engine.Shell.UrlOpener.Open(World, string?)"/>, which checks them. Without one, nothing opens.</summary>
    public IUrlOpener UrlOpener { get; init; } = Glimmerfall.Engine.Shell.UrlOpener.None;

    /// <summary>The device's gyroscope; absent unless the host has one.</summary>
    public Gyroscope Gyroscope { get; init; } = new();

    /// <summary>Shows one of the game's own folders in the system's file manager. Without one, nothing opens.</summary>
    public IFolderOpener? FolderOpener { get; init; }

    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    /// <summary>Reads the finished frame's pixels; the host lends itself here.</summary>
    public IScreenCapture? Capture { get; init; }

    /// <summary>Where the game writes its own files. Without one, fresh temporary folders.</summary>
    public AppFolders Folders { get; init; } = AppFolders.Temporary();
}
