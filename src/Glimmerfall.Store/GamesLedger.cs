using Glimmerfall.Protocol;

namespace Glimmerfall.Store;

/// <summary>
/// The rules of the games service over a store: who may sign in under what name, which leaderboards exist,
/// which scores count. The service's endpoints and the game's embedded store both go through it, so the two
/// keep their leaderboards alike. With a rank index beside the store, reads go to the index while it can answer
/// and to the store when it cannot, and submissions go in batches: each batch to the store in one call, then all
/// its bests to the index together, and only then is any of them answered.
/// </summary>
public sealed class GamesLedger : IDisposable
{
    /// <summary>The most entries one leaderboard read returns.</summary>
    public const int MaxTop = 100;

    /// <summary>
    /// The highest score kept: the largest whole number a double holds exactly, so that every store and index
    /// compares scores alike.
    /// </summary>
    public const long MaxScore = (1L << 53) - 1;

    readonly IGameStore store;
    readonly IRankIndex? index;
    readonly HashSet<string> boards;
    readonly Func<DateTimeOffset> clock;
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, StoredPlayer> known = new(StringComparer.Ordinal);

    readonly SubmissionBatches? batches;

    /// <summary>Players remembered by their token before the memory starts again.</summary>
    const int MaxKnownPlayers = 100_000;

    /// <summary>Batches of submissions in flight at once where a rank index is kept: while one commits, others gather.</summary>
    public const int SubmissionWriters = 4;

    public GamesLedger(IGameStore store, IEnumerable<string> boards, Func<DateTimeOffset>? clock = null, IRankIndex? index = null)
    {
        this.store = store;
        this.index = index;
        this.boards = new HashSet<string>(boards, StringComparer.Ordinal);
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
        if (index != null) batches = new SubmissionBatches(b => store.SubmitScores(b), SubmissionWriters, IndexBatch);
    }

    public IGameStore Store => store;

    public IReadOnlyCollection<string> Boards => boards;

    public DateTimeOffset Now => clock();

    public bool IsBoard(string? board) => board != null && (boards.Contains(board) || board == LeaderboardIds.Versus);

    /// <summary>A board that takes scores from players: not the versus ladder, which the matches themselves keep.</summary>
    public bool TakesScores(string? board) => board != null && boards.Contains(board);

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
        var hash = Tokens.Hash(token!);
        // A token belongs to one player for good, so a player once found is kept (by the token's hash alone).
        var key = Convert.ToBase64String(hash);
        if (known.TryGetValue(key, out var player)) return player;
        player = await store.FindPlayer(hash, cancel);
        if (player == null) return null;
        if (known.Count >= MaxKnownPlayers) known.Clear();
        known[key] = player;
        return player;
    }

    /// <summary>Keeps a player's score where it is a new best, all time and this week; the bests and ranks after it.</summary>
    public async Task<SubmitResult> Submit(StoredPlayer player, string board, long score, CancellationToken cancel = default)
    {
        if (!IsBoard(board)) return SubmitResult.Failed(GamesStatus.UnknownLeaderboard);
        if (!TakesScores(board) || score < 0 || score > MaxScore) return SubmitResult.Failed(GamesStatus.Invalid);
        var now = clock();
        // Without an index the store counts the ranks in the same call; with one, the batch gives them.
        var kept = batches != null
            ? await batches.Submit(new ScoreSubmission(player, board, score, now, WithRanks: false))
            : await store.SubmitScore(player.Id, board, score, now, withRanks: true, cancel);
        return new SubmitResult(GamesStatus.Ok, kept.Best, kept.Rank, BoardPeriod.WeekOf(now), kept.WeekBest, kept.WeekRank);
    }

    /// <summary>
    /// A kept batch's bests go on to the index in one call, and each rank comes from there (or from the store
    /// where the index cannot give it).
    /// </summary>
    async Task<IReadOnlyList<SubmitOutcome>> IndexBatch(IReadOnlyList<ScoreSubmission> batch, IReadOnlyList<SubmitOutcome> kept)
    {
        var bests = new PlayerBests[batch.Count];
        for (int i = 0; i < batch.Count; i++)
        {
            var (s, k) = (batch[i], kept[i]);
            bests[i] = new PlayerBests(s.Board, s.Player,
                new[] { new KeptBest(BoardPeriod.AllTime, k.Best, k.BestAt), new KeptBest(BoardPeriod.WeekOf(s.Now), k.WeekBest, k.WeekBestAt) });
        }

        var ranks = await index!.KeepAll(bests);
        // Ranks the index could not give (Redis away, a set being rebuilt) are counted by the store, all at once.
        return await Task.WhenAll(Enumerable.Range(0, batch.Count).Select(async i =>
        {
            var (s, r) = (batch[i], ranks[i]);
            long rank = r[0] ?? (await store.PlayerEntry(s.Board, BoardPeriod.AllTime, s.Player.Id))?.Rank ?? 0;
            long weekRank = r[1] ?? (await store.PlayerEntry(s.Board, BoardPeriod.WeekOf(s.Now), s.Player.Id))?.Rank ?? 0;
            return kept[i] with { Rank = rank, WeekRank = weekRank };
        }));
    }

    /// <summary>The span asked for: all time, or the week named (the current one when none is).</summary>
    public BoardPeriod Period(bool weekly, BoardPeriod? week = null) =>
        weekly ? week ?? BoardPeriod.WeekOf(clock()) : BoardPeriod.AllTime;

    /// <summary>A page of a board (at most <see cref="MaxTop"/> entries from a position), with the asking player's line when known.</summary>
    public async Task<BoardPage> Read(string board, BoardPeriod period, long offset, int count, StoredPlayer? player, CancellationToken cancel = default)
    {
        period = SpanOf(board, period);
        if (!IsBoard(board)) return BoardPage.Failed(GamesStatus.UnknownLeaderboard, board, period);
        offset = Math.Max(0, offset);
        count = Math.Clamp(count, 0, MaxTop);
        if (Indexed(board, period) && await index!.Top(board, period, offset, count, cancel) is { } top)
        {
            var own = player == null ? null : await Entry(board, period, player.Id, cancel);
            return new BoardPage(GamesStatus.Ok, board, period, offset, top.Total, top.Entries, own);
        }

        var entries = await store.Top(board, period, offset, count, cancel);
        var line = player == null ? null : await store.PlayerEntry(board, period, player.Id, cancel);
        long total = await store.Count(board, period, cancel);
        return new BoardPage(GamesStatus.Ok, board, period, offset, total, entries, line);
    }

    /// <summary>The player's line with the <paramref name="span"/> players above and below; no entries when the player has no score.</summary>
    public async Task<BoardPage> Around(string board, BoardPeriod period, StoredPlayer player, int span, CancellationToken cancel = default)
    {
        period = SpanOf(board, period);
        if (!IsBoard(board)) return BoardPage.Failed(GamesStatus.UnknownLeaderboard, board, period);
        span = Math.Clamp(span, 0, MaxTop / 2);
        if (Indexed(board, period) && await index!.Around(board, period, player.Id, span, cancel) is { } near)
            return new BoardPage(GamesStatus.Ok, board, period, near.Offset, near.Total, near.Entries, near.Player);

        var (entries, own, from) = await store.Around(board, period, player.Id, span, cancel);
        long total = await store.Count(board, period, cancel);
        return new BoardPage(GamesStatus.Ok, board, period, from, total, entries, own);
    }

    /// <summary>A player's own line, or null when the player has no score there.</summary>
    public async Task<LeaderboardEntry?> Entry(string board, BoardPeriod period, long playerId, CancellationToken cancel = default)
    {
        period = SpanOf(board, period);
        if (Indexed(board, period) && await index!.Entry(board, period, playerId, cancel) is { } answer) return answer.Player;
        return await store.PlayerEntry(board, period, playerId, cancel);
    }

    /// <summary>The top of the all-time board, with the asking player's line: what the game's first screen shows.</summary>
    public async Task<LeaderboardPage> Read(string board, int count, StoredPlayer? player, CancellationToken cancel = default) =>
        (await Read(board, BoardPeriod.AllTime, 0, count, player, cancel)).ToLeaderboardPage();

    public Task<long> Report(IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel = default) =>
        store.AddReport(fields, clock(), cancel);

    /// <summary>Stops the submission batches, after those already waiting are kept.</summary>
    public void Dispose() => batches?.Dispose();

    // A rating has no week: the ladder shows the same in every span.
    static BoardPeriod SpanOf(string board, BoardPeriod period) => board == LeaderboardIds.Versus ? BoardPeriod.AllTime : period;

    // The versus ladder is kept by the matches, and a rating falls as well as rises: the store answers for it.
    bool Indexed(string board, BoardPeriod period) => index != null && board != LeaderboardIds.Versus && index.Covers(period, clock());
}
