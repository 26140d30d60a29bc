using Glimmerfall.Protocol;

namespace Glimmerfall.Store;

/// <summary>
/// The rules of the games service over a store: who may sign in under what name, which leaderboards exist,
/// which scores count. The service's endpoints and the game's embedded store both go through it, so the two
/// keep their leaderboards alike.
/// </summary>
public sealed class GamesLedger
{
    /// <summary>The most entries one leaderboard read returns.</summary>
    public const int MaxTop = 100;

    readonly IGameStore store;
    readonly HashSet<string> boards;
    readonly Func<DateTimeOffset> clock;

    public GamesLedger(IGameStore store, IEnumerable<string> boards, Func<DateTimeOffset>? clock = null)
    {
        this.store = store;
        this.boards = new HashSet<string>(boards, StringComparer.Ordinal);
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public IGameStore Store => store;

    public IReadOnlyCollection<string> Boards => boards;

    public bool IsBoard(string? board) => board != null && boards.Contains(board);

    /// <summary>A new player under a checked name, with a fresh token; <see cref="GamesStatus.Invalid"/> for a bad name.</summary>
    public async Task<(SignInReply Reply, string Reason)> SignIn(string? name, CancellationToken cancel = default)
    {
        var checkedName = PlayerNames.Check(name, out var reason);
        if (checkedName == null) return (SignInReply.Failed(GamesStatus.Invalid), reason);
        var token = Tokens.Create();
        long id = await store.AddPlayer(checkedName, Tokens.Hash(token), clock(), cancel);
        return (new SignInReply(GamesStatus.Ok, new GamesCredentials(id, checkedName, token)), "");
    }

    /// <summary>The player who holds this token, or null for a missing, malformed or unknown one.</summary>
    public async Task<StoredPlayer?> Identify(string? token, CancellationToken cancel = default)
    {
        if (!Tokens.LooksValid(token)) return null;
        return await store.FindPlayer(Tokens.Hash(token!), cancel);
    }

    /// <summary>Keeps a player's score when it is a new best; the best and its rank after it.</summary>
    public async Task<ScoreReply> Submit(StoredPlayer player, string board, long score, CancellationToken cancel = default)
    {
        if (!IsBoard(board)) return ScoreReply.Failed(GamesStatus.UnknownLeaderboard);
        if (score < 0) return ScoreReply.Failed(GamesStatus.Invalid);
        await store.SubmitScore(player.Id, board, score, clock(), cancel);
        var own = await store.PlayerEntry(board, player.Id, cancel);
        return own == null ? ScoreReply.Failed(GamesStatus.ServerError) : new ScoreReply(GamesStatus.Ok, own.Score, own.Rank);
    }

    /// <summary>The top of a board (at most <see cref="MaxTop"/> entries), with the asking player's line when known.</summary>
    public async Task<LeaderboardPage> Read(string board, int count, StoredPlayer? player, CancellationToken cancel = default)
    {
        if (!IsBoard(board)) return LeaderboardPage.Failed(GamesStatus.UnknownLeaderboard, board);
        var top = await store.Top(board, Math.Clamp(count, 0, MaxTop), cancel);
        var own = player == null ? null : await store.PlayerEntry(board, player.Id, cancel);
        return new LeaderboardPage(GamesStatus.Ok, board, top, own);
    }

    public Task<long> Report(IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel = default) =>
        store.AddReport(fields, clock(), cancel);
}
