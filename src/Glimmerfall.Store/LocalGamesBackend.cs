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
            return known == null ? ScoreReply.Failed(GamesStatus.Unauthorized) : await ledger.Submit(known, board, score, cancel);
        }, ScoreReply.Failed(GamesStatus.ServerError), "submit a score");

    public Task<LeaderboardPage> GetLeaderboard(string board, int count, GamesCredentials? player, CancellationToken cancel = default) =>
        Run(async () =>
        {
            var known = player == null ? null : await Identify(player, cancel);
            return await ledger.Read(board, count, known, cancel);
        }, LeaderboardPage.Failed(GamesStatus.ServerError, board), "read a leaderboard");

    public void Dispose() => ledger.Store.Dispose();

    /// <summary>The file opened and brought up to date, once, by the first call.</summary>
    Task Ready()
    {
        lock (gate) return ready ??= Task.Run(Prepare);
    }

    async Task Prepare()
    {
        try
        {
            await ledger.Store.Migrate();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is NotADatabase or Corrupt && ledger.Store is SqliteGameStore damaged)
        {
            var aside = damaged.Path + ".damaged";
            damaged.Dispose();
            foreach (var suffix in new[] { "-wal", "-shm" }) File.Delete(damaged.Path + suffix);
            File.Move(damaged.Path, aside, overwrite: true);
            log.Warn($"The local leaderboards in {damaged.Path} cannot be read ({e.Message}); the file is kept as {aside} and a new one is started.");
            var fresh = new SqliteGameStore(damaged.Path);
            ledger = new GamesLedger(fresh, boards);
            await fresh.Migrate();
        }
    }

    // SQLite's result codes for a file that is not, or no longer, a database.
    const int Corrupt = 11;
    const int NotADatabase = 26;

    async Task<StoredPlayer?> Identify(GamesCredentials player, CancellationToken cancel)
    {
        var known = await ledger.Identify(player.Token, cancel);
        // A token from another store (the service's, before its address was removed) is not ours.
        return known != null && known.Id == player.PlayerId ? known : null;
    }

    Task<T> Run<T>(Func<Task<T>> call, T failed, string what) =>
        Task.Run(async () =>
        {
            try
            {
                await Ready();
                return await call();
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
