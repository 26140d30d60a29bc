namespace Glimmerfall.Platform;

/// <summary>
/// Where the game writes its own files: the data folder (kept: screenshots, the local leaderboards) and the
/// cache folder (may be thrown away: the picture of a share). Folders are made when first asked for.
/// </summary>
public sealed class AppFolders
{
    readonly string data;
    readonly string cache;

    public AppFolders(string data, string cache)
    {
        this.data = data;
        this.cache = cache;
    }

    /// <summary>The user's folders of this system (<see cref="UserFolders"/>).</summary>
    public static AppFolders User() => new(UserFolders.Data(), UserFolders.Cache());

    /// <summary>Fresh folders under the system's temporary folder, for a host that must not touch the user's.</summary>
    public static AppFolders Temporary()
    {
        var root = Path.Combine(Path.GetTempPath(), "glimmerfall-" + Guid.NewGuid().ToString("N")[..12]);
        return new AppFolders(Path.Combine(root, "data"), Path.Combine(root, "cache"));
    }

    public string Data => Made(data);

    public string Cache => Made(cache);

    static string Made(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }
}
