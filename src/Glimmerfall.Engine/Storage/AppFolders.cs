namespace Glimmerfall.Engine.Storage;

/// <summary>
/// Where the game writes its own files: the data folder (kept: screenshots, the local leaderboards) and the
/// cache folder (may be thrown away: the picture of a share). Folders are made when first asked for.
/// </summary>
public sealed class AppFolders
{
    readonly string data;
    readonly string cache;
    readonly string? temporaryRoot;

    public AppFolders(string data, string cache)
        : this(data, cache, null)
    {
    }

    AppFolders(string data, string cache, string? temporaryRoot)
    {
        this.data = data;
        this.cache = cache;
        this.temporaryRoot = temporaryRoot;
    }

    /// <summary>The user's folders of this system (<see cref="UserFolders"/>).</summary>
    public static AppFolders User() => new(UserFolders.Data(), UserFolders.Cache());

    /// <summary>Fresh folders under the system's temporary folder, for a host that must not touch the user's.</summary>
    public static AppFolders Temporary()
    {
        var root = Path.Combine(Path.GetTempPath(), "glimmerfall-" + Guid.NewGuid().ToString("N")[..12]);
        return new AppFolders(Path.Combine(root, "data"), Path.Combine(root, "cache"), root);
    }

    /// <summary>Removes temporary folders with everything in them; the user's folders are never touched.</summary>
    public void DeleteTemporary()
    {
        if (temporaryRoot == null || !Directory.Exists(temporaryRoot)) return;
        try
        {
            Directory.Delete(temporaryRoot, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still open elsewhere; the system's temporary folder is cleaned in time.
        }
    }

    public string Data => Made(data);

    public string Cache => Made(cache);

    static string Made(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }
}
