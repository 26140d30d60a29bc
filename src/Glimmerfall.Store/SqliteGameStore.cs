using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Glimmerfall.Store;

/// <summary>
/// The store in one SQLite file: the service's default, and the game's own leaderboards on a machine without
/// a service. Write-ahead logging lets readers go on while one writer writes.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    static readonly string[][] Steps =
    {
        new[]
        {
            "CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT NOT NULL, token_hash BLOB NOT NULL UNIQUE, created_at INTEGER NOT NULL)",
            "CREATE TABLE scores (board TEXT NOT NULL, player_id INTEGER NOT NULL REFERENCES players (id), score INTEGER NOT NULL, " +
            "achieved_at INTEGER NOT NULL, PRIMARY KEY (board, player_id))",
            "CREATE INDEX scores_by_rank ON scores (board, score DESC, achieved_at)",
            "CREATE TABLE reports (id INTEGER PRIMARY KEY, received_at INTEGER NOT NULL, fields TEXT NOT NULL)",
        },
        new[]
        {
            // Week by week, beside the all-time bests; past weeks stay as history.
            "CREATE TABLE weekly_scores (board TEXT NOT NULL, week INTEGER NOT NULL, player_id INTEGER NOT NULL REFERENCES players (id), " +
            "score INTEGER NOT NULL, achieved_at INTEGER NOT NULL, PRIMARY KEY (board, week, player_id))",
            "CREATE INDEX weekly_scores_by_order ON weekly_scores (board, week, score DESC, achieved_at, player_id)",
            "CREATE INDEX scores_by_order ON scores (board, score DESC, achieved_at, player_id)",
            "DROP INDEX scores_by_rank",
        },
    };

    static readonly string[] Versus =
    {
        "CREATE TABLE IF NOT EXISTS ratings (player_id INTEGER PRIMARY KEY REFERENCES players (id), rating INTEGER NOT NULL, " +
        "matches INTEGER NOT NULL, wins INTEGER NOT NULL, losses INTEGER NOT NULL, draws INTEGER NOT NULL, updated_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS versus_matches (match_id INTEGER PRIMARY KEY, seed INTEGER NOT NULL, difficulty INTEGER NOT NULL, " +
        "player0 INTEGER NOT NULL REFERENCES players (id), player1 INTEGER NOT NULL REFERENCES players (id), ended_how INTEGER NOT NULL, " +
        "result INTEGER NOT NULL, frames INTEGER NOT NULL, started_at INTEGER NOT NULL, ended_at INTEGER NOT NULL, " +
        "rating0_before INTEGER NOT NULL, rating1_before INTEGER NOT NULL, rating0_after INTEGER NOT NULL, rating1_after INTEGER NOT NULL)",
    };

    readonly string connectionString;

    /// <param name="path">The database file; its folder is made when missing.</param>
    public SqliteGameStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public override string Kind => "sqlite";

    protected override IReadOnlyList<IReadOnlyList<string>> MigrationSteps => Steps;

    protected override IReadOnlyList<string> VersusTables => Versus;

    protected override async Task<DbConnection> Open(CancellationToken cancel)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(cancel);
            await using var pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000";
            await pragma.ExecuteNonQueryAsync(cancel);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Reads every column the store uses from each of its tables, and nothing else: a file whose tables are of
    /// another shape (another program's, or one left half made) fails here with SQLite's error, and so does one damaged anywhere inside.
    /// </summary>
    public async Task CheckTables(CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        await using var command = connection.CreateCommand();
        command.CommandText =
            "SELECT id, name, token_hash, created_at FROM players LIMIT 0; " +
            "SELECT board, player_id, score, achieved_at FROM scores LIMIT 0; " +
            "SELECT board, week, player_id, score, achieved_at FROM weekly_scores LIMIT 0; " +
            "SELECT id, received_at, fields FROM reports LIMIT 0";
        await using (var reader = await command.ExecuteReaderAsync(cancel))
        {
            do
            {
                while (await reader.ReadAsync(cancel))
                {
                }
            }
            while (await reader.NextResultAsync(cancel));
        }

        // SQLite keeps each table's statement as it was given: one that differs from ours (a reference to a table
        // that is not there, say) is another schema, whatever its columns.
        // An index that a later step drops is not looked for.
        var statements = Steps.SelectMany(step => step).ToArray();
        var dropped = statements.Where(st => st.StartsWith("DROP INDEX ", StringComparison.Ordinal)).Select(st => st.Split(' ')[2]).ToHashSet();
        foreach (var statement in statements)
        {
            var words = statement.Split(' ', 4);
            if (words.Length < 3 || words[0] != "CREATE" || dropped.Contains(words[2])) continue;
            await using var schema = connection.CreateCommand();
            schema.CommandText = "SELECT sql FROM sqlite_master WHERE name = @name";
            var name = schema.CreateParameter();
            name.ParameterName = "@name";
            name.Value = words[2];
            schema.Parameters.Add(name);
            var stored = Convert.ToString(await schema.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
            if (stored != statement) throw new SqliteException($"The file's {words[2]} is not the leaderboards' own", 1);
        }

        // Damage inside a table shows only when its pages are read: the whole file is walked once, here, so
        // that it is found at the start rather than by every call of the run. The local file is small.
        await using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA integrity_check(1)";
        var verdict = Convert.ToString(await check.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
        if (verdict != "ok") throw new SqliteException($"The file is damaged: {verdict}", 11);
    }

    protected override async Task LockForMigration(DbConnection connection, DbTransaction transaction, CancellationToken cancel)
    {
        // A write at once takes SQLite's write lock for the whole transaction.
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "CREATE TABLE IF NOT EXISTS migration_lock (id INTEGER); DELETE FROM migration_lock";
        await command.ExecuteNonQueryAsync(cancel);
    }

    public override void Dispose()
    {
        // Pooled connections keep the file open; let it go with the store.
        SqliteConnection.ClearAllPools();
        base.Dispose();
    }
}
