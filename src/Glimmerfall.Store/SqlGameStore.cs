/*
 * Holds the schema migration, the players, the leaderboards and the reports, in SQL that both
 * databases understand. A call opens its own connection, builds its statement with Command and
 * Add, and disposes of both when it ends, so calls share no state but the database. Board queries
 * take their table from Table and their filter from Where, and AddBoard supplies the parameters
 * that filter names. Places on a board follow Order, while ranks count only higher scores, so
 * equal scores share a rank but not a position. Migrate has to run before the other calls can rely
 * on the tables.
 */
using System.Data.Common;
using System.Text.Json;
using Glimmerfall.Protocol;

namespace Glimmerfall.Store;

/// <summary>
/// The store's SQL, shared by both databases: every value goes in as a parameter, never into the text of a
/// statement (the only words put together are the fixed table names of the two spans of a board). A subclass
/// opens connections and gives the few statements whose words differ.
/// </summary>
public abstract partial class SqlGameStore : IGameStore
{
    /// <summary>The schema's steps, in order, each a list of statements; step i brings version i to i + 1.</summary>
    protected abstract IReadOnlyList<IReadOnlyList<string>> MigrationSteps { get; }

    /// <summary>The schema version this program writes.</summary>
    public int LatestVersion => MigrationSteps.Count;

    public abstract string Kind { get; }

    /// <summary>
    /// Gives a connection already open, which the caller owns and disposes of.
    /// </summary>
    protected abstract Task<DbConnection> Open(CancellationToken cancel);

    /// <summary>Holds other instances off the schema while this one migrates it, inside the transaction.</summary>
    protected abstract Task LockForMigration(DbConnection connection, DbTransaction transaction, CancellationToken cancel);

    // The order of a board, and what "before" means in it, for both spans.
    const string Order = "ORDER BY s.score DESC, s.achieved_at ASC, s.player_id ASC";
    /// <summary>
    /// Must name the same columns in the same directions as Order, or the position counted in
    /// Around would not match the rows Page returns. Of two scores of 900, the one achieved earlier
    /// comes before; at the same time too, the lower player id does.
    /// </summary>
    const string Before = "(h.score > s.score OR (h.score = s.score AND (h.achieved_at < s.achieved_at OR " +
                          "(h.achieved_at = s.achieved_at AND h.player_id < s.player_id))))";

    /// <summary>
    /// The name goes into the statement's text, so it is one of two constants and never comes from
    /// a caller.
    /// </summary>
    protected static string Table(BoardPeriod period) => period.IsWeekly ? "weekly_scores" : "scores";

    protected static string Where(BoardPeriod period, string alias) =>
        period.IsWeekly ? $"{alias}.board = @board AND {alias}.week = @week" : $"{alias}.board = @board";

    /// <summary>The number of scores above the row "s" on its board: its rank less one.</summary>
    static string CountAbove(BoardPeriod period) => $"(SELECT COUNT(*) FROM {Table(period)} h WHERE {Where(period, "h")} AND h.score > s.score)";

    /// <summary>
    /// Everything happens in one transaction, so a failing statement leaves the schema and its
    /// version as they were. Running it on an up-to-date database skips the numbered steps.
    /// </summary>
    public async Task Migrate(CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        // Taken before the version is read, so that two instances starting together cannot both
        // read the old version and run the same steps.
        await LockForMigration(connection, transaction, cancel);
        await Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel);
        int version = await ReadVersion(connection, transaction, cancel);
        // Below zero means the table holds no row. The row has to be there, because the UPDATE for
        // each step changes an existing row and would otherwise record nothing.
        if (version < 0)
        {
            await Execute(connection, transaction, "INSERT INTO schema_version (version) VALUES (0)", cancel);
            version = 0;
        }

        var steps = MigrationSteps;
        // Steps only lead upwards, so a database with a higher version is refused before any of
        // its tables are changed.
        if (version > steps.Count)
            throw new InvalidOperationException($"The database's schema (version {version}) is newer than this program (version {steps.Count}).");
        // With two steps and a database at version 1, only steps[1] runs and the version becomes
        // 2; at version 2 the loop does not start.
        for (; version < steps.Count; version++)
        {
            foreach (var statement in steps[version])
                await Execute(connection, transaction, statement, cancel);
            await using var bump = Command(connection, transaction, "UPDATE schema_version SET version = @v");
            Add(bump, "@v", version + 1);
            await bump.ExecuteNonQueryAsync(cancel);
        }

        // These run at every migration whatever the version, so each must be harmless when its
        // table exists. They follow the steps because they refer to the players table, which the
        // steps make.
        foreach (var statement in VersusTables)
            await Execute(connection, transaction, statement, cancel);

        await transaction.CommitAsync(cancel);
    }

    /// <summary>
    /// Read without a transaction, so that ReadVersion can answer -1 for a missing table; that
    /// becomes 0 here, the version of a database no step has reached.
    /// </summary>
    public async Task<int> SchemaVersion(CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        return Math.Max(0, await ReadVersion(connection, null, cancel));
    }

    /// <summary>
    /// Succeeds by returning: a database that cannot be opened or does not answer shows as an
    /// exception.
    /// </summary>
    public async Task Ping(CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        await Execute(connection, null, "SELECT 1", cancel);
    }

    /// <summary>
    /// Stores the name as passed, so trimming and checking belong before the call. RETURNING hands
    /// back the new id from the insert itself, without a second query.
    /// </summary>
    public async Task<long> AddPlayer(string name, byte[] tokenHash, DateTimeOffset now, CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        await using var command = Command(connection, null,
            "INSERT INTO players (name, token_hash, created_at) VALUES (@name, @hash, @at) RETURNING id");
        Add(command, "@name", name);
        Add(command, "@hash", tokenHash);
        Add(command, "@at", now.ToUnixTimeMilliseconds());
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel));
    }

    /// <summary>
    /// Looks the player up by the hash alone, and gives null when no row has it.
    /// </summary>
    public async Task<StoredPlayer?> FindPlayer(byte[] tokenHash, CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        await using var command = Command(connection, null, "SELECT id, name FROM players WHERE token_hash = @hash");
        Add(command, "@hash", tokenHash);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return new StoredPlayer(reader.GetInt64(0), reader.GetString(1));
    }

    /// <summary>One after another: a database that takes one writer at a time gains nothing from more.</summary>
    public virtual async Task<IReadOnlyList<SubmitOutcome>> SubmitScores(IReadOnlyList<ScoreSubmission> submissions, CancellationToken cancel = default)
    {
        // Outcomes keep the order of the submissions, and an empty list gives an empty array. Each
        // submission commits by itself: if one throws, those before it stay kept and those after
        // it are not tried.
        var outcomes = new SubmitOutcome[submissions.Count];
        for (int i = 0; i < submissions.Count; i++)
        {
            var s = submissions[i];
            outcomes[i] = await SubmitScore(s.Player.Id, s.Board, s.Score, s.Now, s.WithRanks, cancel);
        }

        return outcomes;
    }

    /// <summary>
    /// Both upserts and the reads after them in one transaction. Each upsert is one statement, so the best is
    /// kept even when two submissions of one player race each other.
    /// </summary>
    public virtual async Task<SubmitOutcome> SubmitScore(long playerId, string board, long score, DateTimeOffset now, bool withRanks, CancellationToken cancel = default)
    {
        long at = now.ToUnixTimeMilliseconds();
        var week = BoardPeriod.WeekOf(now);
        await using var connection = await Open(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        // The same score goes to the all-time board and to the week that contains the given time.
        // The WHERE makes the update depend on a strictly higher score: against a stored 500, a
        // 600 replaces score and time, while another 500 changes neither, so the player keeps the
        // earlier time and with it the better place among equals.
        foreach (var period in new[] { BoardPeriod.AllTime, week })
        {
            var table = Table(period);
            var key = period.IsWeekly ? "board, week, player_id" : "board, player_id";
            await using var upsert = Command(connection, transaction,
                $"INSERT INTO {table} ({key}, score, achieved_at) VALUES (@board, {(period.IsWeekly ? "@week, " : "")}@player, @score, @at) " +
                $"ON CONFLICT ({key}) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at " +
                $"WHERE excluded.score > {table}.score");
            AddBoard(upsert, board, period);
            Add(upsert, "@player", playerId);
            Add(upsert, "@score", score);
            Add(upsert, "@at", at);
            await upsert.ExecuteNonQueryAsync(cancel);
        }

        // The outcome comes from the stored rows and not from the score submitted, which may have
        // been lower than the best. Reading before the commit lets these queries see this
        // transaction's own upserts.
        var (best, bestAt, rank) = await Best(connection, transaction, board, BoardPeriod.AllTime, playerId, withRanks, cancel);
        var (weekBest, weekAt, weekRank) = await Best(connection, transaction, board, week, playerId, withRanks, cancel);
        await transaction.CommitAsync(cancel);
        return new SubmitOutcome(best, bestAt, weekBest, weekAt, rank, weekRank);
    }

    /// <summary>
    /// Needs a row for the player on that board and throws when there is none. The rank is the
    /// number of higher scores plus one, or 0 when ranks are not asked for; the constant then
    /// stands in the query where the count would be, which saves counting.
    /// </summary>
    protected static async Task<(long Score, long At, long Rank)> Best(DbConnection connection, DbTransaction? transaction, string board, BoardPeriod period,
        long playerId, bool withRank, CancellationToken cancel)
    {
        var table = Table(period);
        var rank = withRank ? CountAbove(period) : "0";
        await using var command = Command(connection, transaction,
            $"SELECT s.score, s.achieved_at, {rank} FROM {table} s WHERE {Where(period, "s")} AND s.player_id = @player");
        AddBoard(command, board, period);
        Add(command, "@player", playerId);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) throw new InvalidOperationException("A score just kept cannot be read back.");
        return (reader.GetInt64(0), reader.GetInt64(1), withRank ? reader.GetInt64(2) + 1 : 0);
    }

    /// <summary>
    /// A negative offset reads from the top, and a negative count, like zero, gives an empty list.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardEntry>> Top(string board, BoardPeriod period, long offset, int count, CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        return await Page(connection, board, period, Math.Max(0, offset), Math.Max(0, count), cancel);
    }

    /// <summary>
    /// Reads consecutive rows in board order, then turns them into ranked entries. An offset past
    /// the end gives an empty list.
    /// </summary>
    async Task<IReadOnlyList<LeaderboardEntry>> Page(DbConnection connection, string board, BoardPeriod period, long offset, int count, CancellationToken cancel)
    {
        var rows = new List<(string Name, long Score)>();
        // The block closes the reader and its command before Higher runs another query on the same
        // connection.
        await using (var command = Command(connection, null,
                         $"SELECT p.name, s.score FROM {Table(period)} s JOIN players p ON p.id = s.player_id WHERE {Where(period, "s")} " +
                         $"{Order} LIMIT @count OFFSET @offset"))
        {
            AddBoard(command, board, period);
            Add(command, "@count", count);
            Add(command, "@offset", offset);
            await using var reader = await command.ExecuteReaderAsync(cancel);
            while (await reader.ReadAsync(cancel)) rows.Add((reader.GetString(0), reader.GetInt64(1)));
        }

        if (rows.Count == 0) return Array.Empty<LeaderboardEntry>();
        // The first row may tie with rows before the page, so its position does not give its rank.
        // For scores 90, 80, 80, 70 and offset 2, the first row is the second 80: one score is
        // higher, so its rank is 2 and not 3. At offset 0 nothing can be higher, and the query is
        // saved.
        long firstRank = offset == 0 ? 1 : await Higher(connection, board, period, rows[0].Score, cancel) + 1;
        return Ranked(rows, offset, firstRank);
    }

    /// <summary>
    /// Ranks for consecutive entries from a position: the first has the rank given, and each later one shares the
    /// rank of the one before when its score is equal, or else is ranked by its position.
    /// </summary>
    public static IReadOnlyList<LeaderboardEntry> Ranked(IReadOnlyList<(string Name, long Score)> rows, long offset, long firstRank)
    {
        // Rows must already be in board order, since each score is compared only with the one
        // before it.
        var entries = new LeaderboardEntry[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            // With offset 2, first rank 2 and scores 80, 70, 70, the ranks are 2, 4, 4: the first
            // 70 gets 2 + 1 + 1, and the second takes over its rank.
            long rank = i == 0 ? firstRank : rows[i].Score == rows[i - 1].Score ? entries[i - 1].Rank : offset + i + 1;
            entries[i] = new LeaderboardEntry(rank, rows[i].Name, rows[i].Score);
        }

        return entries;
    }

    /// <summary>
    /// Counts strictly higher scores, so equal ones do not push a rank down; the caller adds one. A
    /// board without scores gives 0.
    /// </summary>
    protected static async Task<long> Higher(DbConnection connection, string board, BoardPeriod period, long score, CancellationToken cancel)
    {
        await using var command = Command(connection, null, $"SELECT COUNT(*) FROM {Table(period)} s WHERE {Where(period, "s")} AND s.score > @score");
        AddBoard(command, board, period);
        Add(command, "@score", score);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel));
    }

    /// <summary>
    /// Gets the score and the count above it in one statement, and gives null when the player has
    /// no score on the board.
    /// </summary>
    public async Task<LeaderboardEntry?> PlayerEntry(string board, BoardPeriod period, long playerId, CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        var table = Table(period);
        await using var command = Command(connection, null,
            $"SELECT p.name, s.score, {CountAbove(period)} " +
            $"FROM {table} s JOIN players p ON p.id = s.player_id WHERE {Where(period, "s")} AND s.player_id = @player");
        AddBoard(command, board, period);
        Add(command, "@player", playerId);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return new LeaderboardEntry(reader.GetInt64(2) + 1, reader.GetString(0), reader.GetInt64(1));
    }

    /// <summary>
    /// Finds the player's position from the top, then reads up to span rows on either side through
    /// Page. The offset returned is the position of the first entry, counted from 0.
    /// </summary>
    public async Task<(IReadOnlyList<LeaderboardEntry> Entries, LeaderboardEntry? Player, long Offset)> Around(string board, BoardPeriod period, long playerId, int span,
        CancellationToken cancel = default)
    {
        span = Math.Max(0, span);
        await using var connection = await Open(cancel);
        var table = Table(period);
        long position;
        // Counts by Before and not by score alone, because tied players share a rank but need
        // separate positions to find the right page. No row for the player means no value, and the
        // answer is then empty.
        await using (var command = Command(connection, null,
                         $"SELECT (SELECT COUNT(*) FROM {table} h WHERE {Where(period, "h")} AND {Before}) " +
                         $"FROM {table} s WHERE {Where(period, "s")} AND s.player_id = @player"))
        {
            AddBoard(command, board, period);
            Add(command, "@player", playerId);
            var value = await command.ExecuteScalarAsync(cancel);
            if (value == null || value is DBNull) return (Array.Empty<LeaderboardEntry>(), null, 0);
            position = Convert.ToInt64(value);
        }

        // The window is cut at the top and not moved down: at position 1 with span 3 it starts at
        // 0 and asks for 1 + 1 + 3 = 5 rows, with the player at index 1. At position 10 it starts
        // at 7 and asks for 7.
        long from = Math.Max(0, position - span);
        var entries = await Page(connection, board, period, from, (int)(position - from) + 1 + span, cancel);
        int own = (int)(position - from);
        // Position and page come from two separate reads, so the board may have changed in
        // between; the check keeps the index inside the rows actually read.
        return own < entries.Count ? (entries, entries[own], from) : (entries, null, from);
    }

    /// <summary>
    /// Counts players rather than submissions, as a board keeps one row for each player, and a
    /// weekly board one for each player and week.
    /// </summary>
    public async Task<long> Count(string board, BoardPeriod period, CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        await using var command = Command(connection, null, $"SELECT COUNT(*) FROM {Table(period)} s WHERE {Where(period, "s")}");
        AddBoard(command, board, period);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel));
    }

    /// <summary>
    /// Walks a board in batches: the last player id of one batch is passed as afterPlayerId for the
    /// next, until an empty list comes back. Going by id rather than offset means that a score
    /// changing between batches does not shift the rows still to be read.
    /// </summary>
    public async Task<IReadOnlyList<IndexedScore>> ScoresAfter(string board, BoardPeriod period, long afterPlayerId, int count, CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        await using var command = Command(connection, null,
            $"SELECT s.player_id, p.name, s.score, s.achieved_at FROM {Table(period)} s JOIN players p ON p.id = s.player_id " +
            $"WHERE {Where(period, "s")} AND s.player_id > @after ORDER BY s.player_id LIMIT @count");
        AddBoard(command, board, period);
        Add(command, "@after", afterPlayerId);
        Add(command, "@count", Math.Max(0, count));
        var rows = new List<IndexedScore>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            rows.Add(new IndexedScore(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3)));
        return rows;
    }

    public async Task<long> AddReport(IReadOnlyList<KeyValuePair<string, string>> fields, DateTimeOffset now, CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        await using var command = Command(connection, null,
            "INSERT INTO reports (received_at, fields) VALUES (@at, @fields) RETURNING id");
        Add(command, "@at", now.ToUnixTimeMilliseconds());
        // Stored as a JSON array of pairs, such as [["a","1"],["a","2"]], and not as an object, so
        // the order of the fields and repeated keys survive. Reports depends on this shape.
        Add(command, "@fields", JsonSerializer.Serialize(fields.Select(f => new[] { f.Key, f.Value })));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel));
    }

    /// <summary>
    /// Pages by id, oldest first: the last id received is the afterId of the next call. A negative
    /// count is taken as zero.
    /// </summary>
    public async Task<IReadOnlyList<StoredReport>> Reports(long afterId, int count, CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        await using var command = Command(connection, null,
            "SELECT id, received_at, fields FROM reports WHERE id > @after ORDER BY id ASC LIMIT @count");
        Add(command, "@after", afterId);
        Add(command, "@count", Math.Max(0, count));
        var reports = new List<StoredReport>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            // The text must hold pairs as AddReport writes them, since both elements are read by
            // index. Only a JSON null makes the result null, and it counts as no fields.
            var pairs = JsonSerializer.Deserialize<string[][]>(reader.GetString(2)) ?? Array.Empty<string[]>();
            reports.Add(new StoredReport(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)),
                pairs.Select(p => new KeyValuePair<string, string>(p[0], p[1])).ToArray()));
        }

        return reports;
    }

    /// <summary>
    /// The base class holds no connection between calls, so it has nothing to close; a subclass
    /// that pools connections releases them in its override.
    /// </summary>
    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>
    /// Gives -1 for a table without a row, apart from a stored 0. A failed read counts as -1 only
    /// outside a transaction; within Migrate the table has just been made, so an error there is
    /// real and goes on to the caller.
    /// </summary>
    static async Task<int> ReadVersion(DbConnection connection, DbTransaction? transaction, CancellationToken cancel)
    {
        try
        {
            await using var command = Command(connection, transaction, "SELECT version FROM schema_version");
            var value = await command.ExecuteScalarAsync(cancel);
            return value == null || value is DBNull ? -1 : Convert.ToInt32(value);
        }
        catch (DbException) when (transaction == null)
        {
            // No schema yet.
            return -1;
        }
    }

    /// <summary>
    /// For statements without parameters whose result does not matter; errors still reach the
    /// caller.
    /// </summary>
    static async Task Execute(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// The caller disposes of the command. While a transaction is open on the connection it must be
    /// passed here, as Microsoft.Data.Sqlite refuses to run a command without it; null is for calls
    /// that have none.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    static void AddBoard(DbCommand command, string board, BoardPeriod period)
    {
        Add(command, "@board", board);
        if (period.IsWeekly) Add(command, "@week", period.Week);
    }

    /// <summary>
    /// Makes the parameter through the command itself, so the shared code needs no type of either
    /// database's provider.
    /// </summary>
    protected static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
