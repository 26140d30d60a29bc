namespace Glimmerfall.Engine.Storage;

/// <summary>The per-user folders of the game on each desktop system.</summary>
public static class UserFolders
{
    const string AppName = "glimmerfall";

    /// <summary>Settings and records: $XDG_CONFIG_HOME/glimmerfall or ~/.config/glimmerfall on Linux.</summary>
    public static string Config()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Glimmerfall");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Home(), "Library", "Application Support", "Glimmerfall");
        return Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppName);
    }

    /// <summary>Logs: $XDG_STATE_HOME/glimmerfall or ~/.local/state/glimmerfall on Linux.</summary>
    public static string State()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Glimmerfall");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Home(), "Library", "Logs", "Glimmerfall");
        return Path.Combine(Xdg("XDG_STATE_HOME", Path.Combine(".local", "state")), AppName);
    }

    /// <summary>
    /// Files the game makes and keeps (screenshots, the local leaderboards): $XDG_DATA_HOME/glimmerfall or
    /// ~/.local/share/glimmerfall on Linux; the per-user application data folder on Windows and macOS.
    /// </summary>
    public static string Data(string app = AppName)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Title(app), "Data");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Home(), "Library", "Application Support", Title(app), "Data");
        return Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")), app);
    }

    /// <summary>
    /// Files that may be thrown away at any time (the picture of a share): $XDG_CACHE_HOME/glimmerfall or
    /// ~/.cache/glimmerfall on Linux, the per-user temporary folder's own place on Windows, ~/Library/Caches on macOS.
    /// </summary>
    public static string Cache(string app = AppName)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Title(app), "Cache");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Home(), "Library", "Caches", Title(app));
        return Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), app);
    }

    /// <summary>The folder name on Windows and macOS, where the convention is a capital letter.</summary>
    static string Title(string app) => app.Length == 0 ? app : char.ToUpperInvariant(app[0]) + app[1..];

    static string Xdg(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // A relative value is not a valid base folder; fall back as the XDG convention asks.
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        return Path.Combine(Home(), fallback);
    }

    static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }
}
