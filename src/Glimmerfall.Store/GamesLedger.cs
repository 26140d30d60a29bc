using Glimmerfall.Protocol;

namespace Glimmerfall.Store;

/// <summary>
/// The rules of the games service over a store: who may sign in under what name, which leaderboards exist,
/// which scores count. The service's endpoints and the game's embedded store both go through it, so the two
/// keep their leaderboards alike. With a rank index beside the store, reads go to the index while it can answer
/// and to the store when it cannot.
/// </summary>
public sealed class GamesLedger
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

    /// <summary>Players remembered by their token before the memory starts again.</summary>
    const int MaxKnownPlayers = 100_000;

    public GamesLedger(IGameStore store, IEnumerable<string> boards, Func<DateTimeOffset>? clock = null, IRankIndex? index = null)
    {
        this.store = store;
        this.index = index;
        this.boards = new HashSet<string>(boards, StringComparer.Ordinal);
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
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
        var week = BoardPeriod.WeekOf(now);
        // Without an index the store counts the ranks in the same call; with one, the index gives them.
        var kept = await store.SubmitScore(player.Id, board, score, now, withRanks: index == null, cancel);
        long rank = kept.Rank, weekRank = kept.WeekRank;
        if (index != null)
        {
            var ranks = await index.Keep(board, player,
                new[] { new KeptBest(BoardPeriod.AllTime, kept.Best, kept.BestAt), new KeptBest(week, kept.WeekBest, kept.WeekBestAt) }, cancel);
            rank = ranks[0] ?? (await store.PlayerEntry(board, BoardPeriod.AllTime, player.Id, cancel))?.Rank ?? 0;
            weekRank = ranks[1] ?? (await store.PlayerEntry(board, week, player.Id, cancel))?.Rank ?? 0;
        }

        return new SubmitResult(GamesStatus.Ok, kept.Best, rank, week, kept.WeekBest, weekRank);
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

    // A rating has no week: the ladder shows the same in every span.
    static BoardPeriod SpanOf(string board, BoardPeriod period) => board == LeaderboardIds.Versus ? BoardPeriod.AllTime : period;

    // The versus ladder is kept by the matches, and a rating falls as well as rises: the store answers for it.
    bool Indexed(string board, BoardPeriod period) => index != null && board != LeaderboardIds.Versus && index.Covers(period, clock());
}
