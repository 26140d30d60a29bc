using Glimmerfall.Protocol;

namespace Glimmerfall.Desktop;

/// <summary>What the program was asked to do on its command line.</summary>
public enum CommandAction { Play, Help, Version, Error }

/// <summary>
/// The program's command line: <c>--help</c>, <c>--version</c>, <c>--windowed</c> or <c>--fullscreen</c>, and
/// <c>--data-dir DIR</c> (also <c>--data-dir=DIR</c>), the portable mode that keeps every file of the game in one
/// folder. Anything else is an error, which the program reports with <see cref="UsageExitCode"/>.
/// </summary>
public sealed class CommandLine
{
    /// <summary>The exit code of a command line the program does not understand.</summary>
    public const int UsageExitCode = 2;

    public const string Usage =
        "Usage: glimmerfall [--windowed | --fullscreen] [--data-dir DIR]\n" +
        "       glimmerfall --help | --version\n" +
        "\n" +
        "Glimmerfall, a swap-and-match puzzle game with a rising stack of gems.\n" +
        "\n" +
        "  --windowed        start in a window, whatever the game was left in last time\n" +
        "  --fullscreen      start full screen (F11 switches back and forth while playing)\n" +
        "  --data-dir DIR    portable mode: keep the settings, records, replays, sign-in and log in DIR\n" +
        "                    (made if missing) instead of the user's folders\n" +
        "  --version         print the version and exit\n" +
        "  --help            print this help and exit\n";

    CommandLine(CommandAction action) => Action = action;

    public CommandAction Action { get; }

    /// <summary>True or false when the player chose full screen or a window; null keeps the remembered state.</summary>
    public bool? FullScreen { get; private init; }

    /// <summary>The portable data folder, made absolute; null uses the user's folders.</summary>
    public string? DataDir { get; private init; }

    /// <summary>What to tell the player when <see cref="Action"/> is <see cref="CommandAction.Error"/>.</summary>
    public string Error { get; private init; } = "";

    /// <summary>The line <c>--version</c> prints.</summary>
    public static string VersionLine => $"Glimmerfall {GameVersion.Display}, rules {GameVersion.Rules}";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        bool? fullScreen = null;
        string? dataDir = null;
        bool help = false, version = false;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    help = true;
                    break;
                case "--version":
                    version = true;
                    break;
                case "--windowed" or "--fullscreen":
                {
                    bool wanted = arg == "--fullscreen";
                    if (fullScreen is { } chosen && chosen != wanted)
                        return Fail("--windowed and --fullscreen cannot be given together.");
                    fullScreen = wanted;
                    break;
                }

                case "--data-dir":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0)
                        return Fail("--data-dir needs a folder: --data-dir DIR.");
                    dataDir = args[++i];
                    break;
                default:
                    // The macOS Finder may start an app with its process serial number: not the player's word.
                    if (arg.StartsWith("-psn_", StringComparison.Ordinal)) break;
                    if (arg.StartsWith("--data-dir=", StringComparison.Ordinal))
                    {
                        dataDir = arg["--data-dir=".Length..];
                        if (dataDir.Length == 0) return Fail("--data-dir needs a folder: --data-dir DIR.");
                        break;
                    }

                    return Fail(arg.StartsWith('-') ? $"Unknown option: {arg}" : $"Unexpected argument: {arg}");
            }
        }

        if (help) return new CommandLine(CommandAction.Help);
        if (version) return new CommandLine(CommandAction.Version);
        string? full;
        try
        {
            full = dataDir == null ? null : Path.GetFullPath(dataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Fail($"--data-dir cannot use {dataDir}: {e.Message}");
        }

        return new CommandLine(CommandAction.Play) { FullScreen = fullScreen, DataDir = full };
    }

    /// <summary>
    /// The host's options for this command line: the files the game keeps all go under <see cref="DataDir"/> when
    /// one is given (the preferences hold the settings and the records), or to the user's folders.
    /// </summary>
    public RaylibHostOptions HostOptions(string? assets)
    {
        var options = new RaylibHostOptions
        {
            AssetsPath = string.IsNullOrEmpty(assets) ? null : assets,
            FontInBackground = true,
            FullScreen = FullScreen,
        };
        if (DataDir == null) return options;
        return new RaylibHostOptions
        {
            AssetsPath = options.AssetsPath,
            FontInBackground = true,
            FullScreen = FullScreen,
            PreferencesPath = Path.Combine(DataDir, PreferencesFile),
            CredentialsPath = Path.Combine(DataDir, CredentialsFile),
            LogPath = Path.Combine(DataDir, LogFile),
            DataPath = DataDir,
            CacheFolder = Path.Combine(DataDir, "cache"),
        };
    }

    /// <summary>The names the files take in a portable data folder: those the user's folders give them.</summary>
    public const string PreferencesFile = "preferences.json";

    public const string CredentialsFile = "games-token.json";

    public const string LogFile = "glimmerfall.log";

    static CommandLine Fail(string message) => new(CommandAction.Error) { Error = message };
}
