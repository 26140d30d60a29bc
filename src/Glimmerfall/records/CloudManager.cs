using Glimmerfall.Engine.Core;
using Glimmerfall.Online.Games;

namespace Glimmerfall.Records;

/// <summary>
/// The online leaderboards of the endless game, one per difficulty: a table of (leaderboard, score) rows, which
/// the leaderboard command fills from the profile; on request it signs the player in if needed, submits every
/// positive score and opens the leaderboard screen. Nothing is submitted at any other moment.
/// </summary>
public sealed class CloudManager : Component
{
    static CloudManager? instance;

    /// <summary>Rows by difficulty: 0 easy, 1 normal, 2 hard, 3 god, 4 devs.</summary>
    public CloudVariable[] scores = Array.Empty<CloudVariable>();

    static CloudManager() => SingletonRegistry.Register(() => instance = null);

    public static CloudManager? Instance => instance;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Node.Destroy();
            return;
        }

        var configuration = new GamesClientConfiguration.Builder().Build();
        GamesPlatform.InitializeInstance(configuration);
        GamesPlatform.DebugLogEnabled = false;
        GamesPlatform.Activate();
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Sets a row's score, whatever it held before.</summary>
    public void UpdateScore(int index, int value) => scores[index].value = value;

    public void ShowLeaderboard()
    {
        if (Social.localUser.authenticated)
        {
            SubmitScores();
            Social.ShowLeaderboardUI();
            return;
        }

        GamesPlatform.Instance.Authenticate(SignInInteractivity.CanPromptAlways, status =>
        {
            if (status != SignInStatus.Success) return;
            Social.Active?.SetGravityForPopups(Gravity.BOTTOM);
            SubmitScores();
            Social.ShowLeaderboardUI();
        });
    }

    internal void SubmitScores()
    {
        foreach (var row in scores)
            if (row.value > 0)
                Social.ReportScore(row.value, row.id, _ => { });
    }
}
