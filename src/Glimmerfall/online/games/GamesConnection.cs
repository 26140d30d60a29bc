using System.Collections;
using Glimmerfall.Engine.Core;
using Glimmerfall.Protocol;

namespace Glimmerfall.Online.Games;

/// <summary>
/// The games service as the scene places it: which backend answers (the service over HTTP, or the local store),
/// where the player's credentials are kept, and the game's own sign-in and leaderboard screens. Calls go out as
/// tasks; their outcomes come back on the frame loop through routines of this component, so a callback runs
/// between two frames and nothing ever waits for the network.
/// </summary>
public sealed class GamesConnection : Component
{
    static GamesConnection? current;

    public IGamesBackend? backend;
    public ICredentialStore credentials = new MemoryCredentialStore();
    public ISignInPrompt? signInPrompt;
    public ILeaderboardView? leaderboardView;

    readonly List<Task> reportsInFlight = new();
    GamesCredentials? player;
    bool loaded;
    bool promptedOnce;
    SignInRequest? pending;

    static GamesConnection() => SingletonRegistry.Register(() => current = null);

    /// <summary>The live connection, or null when the scene placed none.</summary>
    public static GamesConnection? Current => current;

    /// <summary>Where the pop-ups of the service appear.</summary>
    public Gravity PopupGravity { get; internal set; } = Gravity.TOP;

    /// <summary>Where the calls go, for the log and the screens.</summary>
    public string Describe => backend?.Describe ?? "no games service";

    /// <summary>The signed-in player, or null.</summary>
    public GamesCredentials? Player
    {
        get
        {
            if (!loaded && backend != null)
            {
                loaded = true;
                player = credentials.Load(backend.Describe);
            }

            return player;
        }
    }

    /// <summary>True while a sign-in screen is open.</summary>
    public bool SigningIn => pending != null;

    protected override void Awake()
    {
        if (current != null && current != this)
        {
            Node.Destroy();
            return;
        }

        current = this;
    }

    protected override void OnDestroy()
    {
        if (current != this) return;
        current = null;
        (backend as IDisposable)?.Dispose();
    }

    internal void Authenticate(SignInInteractivity interactivity, Action<SignInStatus> callback)
    {
        if (Player != null)
        {
            callback(SignInStatus.Success);
            return;
        }

        if (backend == null || signInPrompt == null)
        {
            callback(SignInStatus.DeveloperError);
            return;
        }

        if (interactivity == SignInInteractivity.NoPrompt || (interactivity == SignInInteractivity.CanPromptOnce && promptedOnce))
        {
            callback(SignInStatus.UiSignInRequired);
            return;
        }

        if (pending != null)
        {
            callback(SignInStatus.AlreadyInProgress);
            return;
        }

        promptedOnce = true;
        pending = new SignInRequest(this, callback);
        signInPrompt.Open(pending);
    }

    internal Task<SignInReply> SendSignIn(string name) =>
        backend?.SignIn(name) ?? Task.FromResult(SignInReply.Failed(GamesStatus.Unreachable));

    internal void FinishSignIn(SignInRequest request, SignInStatus status, GamesCredentials? credentials)
    {
        if (request != pending) return;
        pending = null;
        if (status != SignInStatus.Success || credentials == null || backend == null) return;
        player = credentials;
        loaded = true;
        this.credentials.Save(backend.Describe, credentials);
        if (GamesPlatform.DebugLogEnabled) World.Log.Info($"Games service: signed in as {credentials} at {Describe}");
    }

    /// <summary>Submits a score; the callback hears whether the service kept it. A refused token signs the player out.</summary>
    internal void ReportScore(long score, string board, Action<bool> callback)
    {
        var who = Player;
        if (who == null || backend == null)
        {
            callback(false);
            return;
        }

        var task = backend.SubmitScore(who, board, score);
        reportsInFlight.Add(task);
        StartRoutine(AfterReport(task, board, who, callback));
    }

    IEnumerator AfterReport(Task<ScoreReply> task, string board, GamesCredentials who, Action<bool> callback)
    {
        yield return task;
        reportsInFlight.Remove(task);
        var reply = task.Result;
        if (reply.Status == GamesStatus.Unauthorized) Refused(who);
        else if (reply.Status != GamesStatus.Ok && GamesPlatform.DebugLogEnabled)
            World.Log.Info($"Games service: a score for {board} was not kept ({reply.Status})");
        callback(reply.Status == GamesStatus.Ok);
    }

    internal void ShowLeaderboardUI() => leaderboardView?.Show(this);

    /// <summary>
    /// The top <paramref name="count"/> of each board, read once the scores already sent have been answered, so the
    /// screen shows them. Off the frame loop; a page that failed carries its status.
    /// </summary>
    public Task<LeaderboardPage[]> LoadLeaderboards(IReadOnlyList<string> boards, int count) =>
        LoadLeaderboards(boards.Select(b => (b, new LeaderboardQuery(Count: count))).ToArray());

    /// <summary>A part of each board as its query asks (a page, all time or weekly, or the player's neighbourhood), read as above.</summary>
    public Task<LeaderboardPage[]> LoadLeaderboards(IReadOnlyList<(string Board, LeaderboardQuery Query)> reads)
    {
        var source = backend;
        if (source == null) return Task.FromResult(reads.Select(r => LeaderboardPage.Failed(GamesStatus.Unreachable, r.Board)).ToArray());
        var sent = reportsInFlight.ToArray();
        var who = Player;
        return Task.Run(async () =>
        {
            await Task.WhenAll(sent.Select(t => t.ContinueWith(_ => { }, TaskScheduler.Default)));
            return await Task.WhenAll(reads.Select(r => source.GetLeaderboard(r.Board, r.Query, who)));
        });
    }

    /// <summary>The service no longer knows this player's token: forget it, so the next request signs in afresh.</summary>
    public void Refused(GamesCredentials who)
    {
        if (player != who) return;
        player = null;
        credentials.Forget();
        World.Log.Warn($"The games service at {Describe} refused the sign-in of {who}; the next leaderboard request signs in again.");
    }
}
