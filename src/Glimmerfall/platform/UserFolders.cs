namespace Glimmerfall.Platform;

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
