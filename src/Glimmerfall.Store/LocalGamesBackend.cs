using Glimmerfall.Engine.Core;
using Glimmerfall.Protocol;
using Microsoft.Data.Sqlite;

namespace Glimmerfall.Store;

/// <summary>
/// The games service embedded in the game, for a machine without a service address: this machine's
/// leaderboards in a SQLite file, kept by the same rules as the service's. Calls run on the thread pool, so
/// the frame loop never waits for the disk, and a failing file ends in a status, logged once per call. A file
/// that is not a database (damaged, or overwritten) is kept aside and a fresh one started, so the leaderboards
/// work again; the profile's bests reach the new file with the next visit to the leaderboards. The file is
/// opened (and SQLite loaded) with the first call, not before: most runs of the game never ask.
/// </summary>
public sealed class LocalGamesBackend : IGamesBackend, IDisposable
{
    readonly string[] boards;
    readonly ILog log;
    readonly object gate = new();
    Task? ready;

    // Replaced only before ready completes, when a damaged file is set aside; every call waits for ready first.
    GamesLedger ledger;

    public LocalGamesBackend(IGameStore store, IEnumerable<string> boards, ILog log)
    {
        this.boards = boards.ToArray();
        ledger = new GamesLedger(store, this.boards);
        this.log = log;
    }

    /// <summary>The store in the game's data folder: "leaderboards.db".</summary>
    public static LocalGamesBackend InFolder(string folder, IEnumerable<string> boards, ILog log) =>
        new(new SqliteGameStore(Path.Combine(folder, "leaderboards.db")), boards, log);

    public string Describe => ledger.Store is SqliteGameStore s ? $"the local leaderboards in {s.Path}" : "the local leaderboards";

    public Task<SignInReply> SignIn(string name, CancellationToken cancel = default) =>
        Run(async () =>
        {
            var (reply, reason) = await ledger.SignIn(name, cancel);
            if (reply.Status != GamesStatus.Ok) log.Warn($"Sign-in refused: {reason}");
            return reply;
        }, SignInReply.Failed(GamesStatus.ServerError), "sign in");

    public Task<ScoreReply> SubmitScore(GamesCredentials player, string board, long score, CancellationToken cancel = default) =>
        Run(async () =>
        {
            var known = await Identify(player, cancel);
            return known == null ? ScoreReply.Failed(GamesStatus.Unauthorized) : (await ledger.Submit(known, board, score, cancel)).ToScoreReply();
        }, ScoreReply.Failed(GamesStatus.ServerError), "submit a score");

    public Task<LeaderboardPage> GetLeaderboard(string board, LeaderboardQuery query, GamesCredentials? player, CancellationToken cancel = default) =>
        Run(async () =>
        {
            var known = player == null ? null : await Identify(player, cancel);
            BoardPeriod? week = null;
            if (query.Period == LeaderboardPeriod.Week && query.Week.Length > 0)
            {
                if (!BoardPeriod.TryParseWeek(query.Week, out var named)) return LeaderboardPage.Failed(GamesStatus.Invalid, board);
                week = named;
            }

            var period = ledger.Period(query.Period == LeaderboardPeriod.Week, week);
            if (!query.AroundMe) return (await ledger.Read(board, period, query.Offset, query.Count, known, cancel)).ToLeaderboardPage();
            if (known == null) return LeaderboardPage.Failed(GamesStatus.Unauthorized, board);
            return (await ledger.Around(board, period, known, LeaderboardQuery.AroundSpan, cancel)).ToLeaderboardPage();
        }, LeaderboardPage.Failed(GamesStatus.ServerError, board), "read a leaderboard");

    public void Dispose() => ledger.Store.Dispose();

    /// <summary>
    /// The file opened and brought up to date by the first call. A start that failed for a passing reason (a
    /// full disk, a file locked by another program) is tried again by the next call, rather than failing every
    /// call of the run.
    /// </summary>
    Task Ready()
    {
        lock (gate)
        {
            if (ready is { IsFaulted: true } or { IsCanceled: true }) ready = null;
            return ready ??= Task.Run(Prepare);
        }
    }

    async Task Prepare()
    {
        if (ledger.Store is not SqliteGameStore sqlite)
        {
            await ledger.Store.Migrate();
            return;
        }

        string? unusable;
        try
        {
            lock (gate)
            {
                unusable = foundUnusable;
                foundUnusable = null;
            }

            unusable ??= Directory.Exists(sqlite.Path) ? "a folder stands in its place" : null;
            if (unusable == null)
            {
                await sqlite.Migrate();
                await sqlite.CheckTables();
            }
        }
        catch (Exception e) when (IsUnusable(e))
        {
            unusable = e.Message;
        }

        if (unusable == null) return;
        var aside = SetAside(sqlite);
        log.Warn($"The local leaderboards in {sqlite.Path} cannot be used ({unusable}); the file is kept as {aside} and a new one is started.");
        var fresh = new SqliteGameStore(sqlite.Path);
        ledger = new GamesLedger(fresh, boards);
        await fresh.Migrate();
    }

    /// <summary>
    /// A file that is not this game's leaderboards, as opposed to a disk that fails for now: not a database,
    /// damaged, tables of another shape or a version that is not a number, a schema newer than this program, or
    /// a file SQLite will only read.
    /// </summary>
    static bool IsUnusable(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode is NotADatabase or Corrupt or SqlError or Mismatch or Constraint or ReadOnly,
        InvalidCastException or FormatException or OverflowException or InvalidOperationException => true,
        _ => false,
    };

    /// <summary>Moves the file (or what stands in its place) aside, never over an older one kept there; returns where.</summary>
    static string SetAside(SqliteGameStore store)
    {
        store.Dispose();
        var aside = store.Path + ".damaged";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = store.Path + ".damaged-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Directory.Exists(store.Path))
        {
            Directory.Move(store.Path, aside);
            return aside;
        }

        // The write-ahead log and its index belong to the file set aside; a fresh file must not take them up.
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(store.Path + suffix))
                File.Move(store.Path + suffix, aside + suffix, overwrite: true);
        File.Move(store.Path, aside, overwrite: false);
        return aside;
    }

    // SQLite's result codes for a file that is not, or no longer, a database of ours. A file is read-only to
    // SQLite when its header names a format newer than the library writes, or the file may not be written.
    const int SqlError = 1;
    const int ReadOnly = 8;
    const int Corrupt = 11;
    const int Constraint = 19;
    const int Mismatch = 20;
    const int NotADatabase = 26;

    async Task<StoredPlayer?> Identify(GamesCredentials player, CancellationToken cancel)
    {
        var known = await ledger.Identify(player.Token, cancel);
        // A token from another store (the service's, before its address was removed) is not ours.
        return known != null && known.Id == player.PlayerId ? known : null;
    }

    // Damage that a call met after the start (the checks cannot read every page's meaning): the next start sets
    // the file aside.
    string? foundUnusable;

    Task<T> Run<T>(Func<Task<T>> call, T failed, string what) =>
        Task.Run(async () =>
        {
            try
            {
                await Ready();
                try
                {
                    return await call();
                }
                catch (Exception e) when (IsUnusable(e) && ledger.Store is SqliteGameStore)
                {
                    // Once: the file is set aside, a fresh one started, and the call made again on it.
                    lock (gate)
                    {
                        foundUnusable = e.Message;
                        ready = null;
                    }

                    await Ready();
                    return await call();
                }
            }
            catch (OperationCanceledException)
            {
                return failed;
            }
            catch (Exception e)
            {
                log.Error($"The local leaderboards could not {what}: {e.Message}");
                return failed;
            }
        });
}
