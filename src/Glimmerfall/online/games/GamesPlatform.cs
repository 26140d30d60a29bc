using Glimmerfall.Engine.Core;

namespace Glimmerfall.Online.Games;

/// <summary>
/// The games client as the game calls it: initialised with a configuration, activated as the active social
/// service, then asked to sign in, report scores and show the leaderboards. It hands each call to the scene's
/// <see cref="GamesConnection"/>; without one, a sign-in fails, a report is not kept and no screen opens.
/// </summary>
public sealed class GamesPlatform
{
    static GamesPlatform? instance;

    GamesPlatform(GamesClientConfiguration configuration)
    {
        Configuration = configuration;
        localUser = new LocalUser(() => GamesConnection.Current?.Player);
    }

    static GamesPlatform() => SingletonRegistry.Register(() =>
    {
        instance = null;
        DebugLogEnabled = false;
    });

    /// <summary>The client made by <see cref="InitializeInstance"/> (or by <see cref="Activate"/> with the defaults).</summary>
    public static GamesPlatform Instance => instance ??= new GamesPlatform(GamesClientConfiguration.DefaultConfiguration);

    /// <summary>When true, the client writes what it does to the game's log.</summary>
    public static bool DebugLogEnabled { get; set; }

    public GamesClientConfiguration Configuration { get; }

    /// <summary>The player on this machine.</summary>
    public LocalUser localUser { get; }

    /// <summary>Where pop-ups appear, as last set.</summary>
    public Gravity PopupGravity => GamesConnection.Current?.PopupGravity ?? Gravity.TOP;

    public static void InitializeInstance(GamesClientConfiguration configuration) => instance = new GamesPlatform(configuration);

    /// <summary>Makes the client the active social service.</summary>
    public static GamesPlatform Activate()
    {
        Social.Active = Instance;
        return Instance;
    }

    /// <summary>Signs the player in, showing the sign-in screen where allowed; the callback hears how it ended, on the frame loop.</summary>
    public void Authenticate(SignInInteractivity interactivity, Action<SignInStatus> callback)
    {
        if (GamesConnection.Current is { } connection) connection.Authenticate(interactivity, callback);
        else callback(SignInStatus.DeveloperError);
    }

    /// <summary>Sends a score and returns at once; the callback hears later whether it was kept.</summary>
    public void ReportScore(long score, string board, Action<bool> callback)
    {
        if (GamesConnection.Current is { } connection) connection.ReportScore(score, board, callback);
        else callback(false);
    }

    /// <summary>Opens the leaderboard screen over the game.</summary>
    public void ShowLeaderboardUI() => GamesConnection.Current?.ShowLeaderboardUI();

    public void SetGravityForPopups(Gravity gravity)
    {
        if (GamesConnection.Current is { } connection) connection.PopupGravity = gravity;
    }
}
