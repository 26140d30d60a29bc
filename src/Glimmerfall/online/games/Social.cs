using Glimmerfall.Engine.Core;

namespace Glimmerfall.Online.Games;

/// <summary>The active social service, once one is activated; its calls refuse quietly before that.</summary>
public static class Social
{
    static readonly LocalUser Nobody = new(() => null);

    static Social() => SingletonRegistry.Register(() => Active = null);

    public static GamesPlatform? Active { get; set; }

    public static LocalUser localUser => Active?.localUser ?? Nobody;

    public static void ReportScore(long score, string board, Action<bool> callback)
    {
        if (Active != null) Active.ReportScore(score, board, callback);
        else callback(false);
    }

    public static void ShowLeaderboardUI() => Active?.ShowLeaderboardUI();
}
