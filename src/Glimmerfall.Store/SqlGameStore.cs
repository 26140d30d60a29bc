using System.Data.Common;
using System.Text.Json;
using Glimmerfall.Protocol;

namespace Glimmerfall.Store;

/// <summary>
/// The store's SQL, shared by both databases: every value goes in as a parameter, never into the text of a
/// statement. A subclass opens connections and gives the few statements whose words differ.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    /// <summary>The schema's steps, in order; step i brings version i to i + 1.</summary>
    protected abstract IReadOnlyList<string> MigrationSteps { get; }

    public abstract string Kind { get; }

    protected abstract Task<DbConnection> Open(CancellationToken cancel);

    /// <summary>Holds other instances off the schema while this one migrates it, inside the transaction.</summary>
    protected abstract Task LockForMigration(DbConnection connection, DbTransaction transaction, CancellationToken cancel);

    public async Task Migrate(CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        await LockForMigration(connection, transaction, cancel);
        await Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel);
        int version = await ReadVersion(connection, transaction, cancel);
        if (version < 0)
        {
            await Execute(connection, transaction, "INSERT INTO schema_version (version) VALUES (0)", cancel);
            version = 0;
        }

        var steps = MigrationSteps;
        if (version > steps.Count)
            throw new InvalidOperationException($"The database's schema (version {version}) is newer than this program (version {steps.Count}).");
        for (; version < steps.Count; version++)
        {
            foreach (var statement in steps[version].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                await Execute(connection, transaction, statement, cancel);
            await using var bump = Command(connection, transaction, "UPDATE schema_version SET version = @v");
            Add(bump, "@v", version + 1);
            await bump.ExecuteNonQueryAsync(cancel);
        }

        await transaction.CommitAsync(cancel);
    }

    public async Task<int> SchemaVersion(CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        return Math.Max(0, await ReadVersion(connection, null, cancel));
    }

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

    public async Task<StoredPlayer?> FindPlayer(byte[] tokenHash, CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        await using var command = Command(connection, null, "SELECT id, name FROM players WHERE token_hash = @hash");
        Add(command, "@hash", tokenHash);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return new StoredPlayer(reader.GetInt64(0), reader.GetString(1));
    }

    public async Task<long> SubmitScore(long playerId, string board, long score, DateTimeOffset now, CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        // One statement keeps the best even when two submissions of one player race each other.
        await using (var upsert = Command(connection, null,
                         "INSERT INTO scores (board, player_id, score, achieved_at) VALUES (@board, @player, @score, @at) " +
                         "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at " +
                         "WHERE excluded.score > scores.score"))
        {
            Add(upsert, "@board", board);
            Add(upsert, "@player", playerId);
            Add(upsert, "@score", score);
            Add(upsert, "@at", now.ToUnixTimeMilliseconds());
            await upsert.ExecuteNonQueryAsync(cancel);
        }

        await using var best = Command(connection, null, "SELECT score FROM scores WHERE board = @board AND player_id = @player");
        Add(best, "@board", board);
        Add(best, "@player", playerId);
        return Convert.ToInt64(await best.ExecuteScalarAsync(cancel));
    }

    public async Task<IReadOnlyList<LeaderboardEntry>> Top(string board, int count, CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        await using var command = Command(connection, null,
            "SELECT p.name, s.score FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @board " +
            "ORDER BY s.score DESC, s.achieved_at ASC, s.player_id ASC LIMIT @count");
        Add(command, "@board", board);
        Add(command, "@count", Math.Max(0, count));
        var entries = new List<LeaderboardEntry>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            long score = reader.GetInt64(1);
            // Equal scores share the rank of the first of them: the number of higher scores, plus one.
            long rank = entries.Count > 0 && entries[^1].Score == score ? entries[^1].Rank : entries.Count + 1;
            entries.Add(new LeaderboardEntry(rank, reader.GetString(0), score));
        }

        return entries;
    }

    public async Task<LeaderboardEntry?> PlayerEntry(string board, long playerId, CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        await using var command = Command(connection, null,
            "SELECT p.name, s.score, (SELECT COUNT(*) FROM scores h WHERE h.board = s.board AND h.score > s.score) " +
            "FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @board AND s.player_id = @player");
        Add(command, "@board", board);
        Add(command, "@player", playerId);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return new LeaderboardEntry(reader.GetInt64(2) + 1, reader.GetString(0), reader.GetInt64(1));
    }

    public async Task<long> AddReport(IReadOnlyList<KeyValuePair<string, string>> fields, DateTimeOffset now, CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        await using var command = Command(connection, null,
            "INSERT INTO reports (received_at, fields) VALUES (@at, @fields) RETURNING id");
        Add(command, "@at", now.ToUnixTimeMilliseconds());
        Add(command, "@fields", JsonSerializer.Serialize(fields.Select(f => new[] { f.Key, f.Value })));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancel));
    }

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
            var pairs = JsonSerializer.Deserialize<string[][]>(reader.GetString(2)) ?? Array.Empty<string[]>();
            reports.Add(new StoredReport(reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)),
                pairs.Select(p => new KeyValuePair<string, string>(p[0], p[1])).ToArray()));
        }

        return reports;
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);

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

    static async Task Execute(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancel);
    }

    static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
