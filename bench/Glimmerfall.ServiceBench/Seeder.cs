/*
 * Prepares the data that the benchmark's requests rely on, by writing straight to the tables
 * instead of going through the service. Both methods first let the store's own Migrate create the
 * tables, then write players, all-time scores and this week's scores for ids 1 to N, and last
 * refresh the planner's statistics. Token and Score are pure functions of the id, so both
 * databases get the same players and bests, and a client can work out a player's token without
 * looking it up. The time returned covers migration and statistics as well as the rows.
 */
using System.Diagnostics;
using Glimmerfall.Store;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace Glimmerfall.ServiceBench;

/// <summary>
/// Fills a fresh store with players and their bests before the service starts: PostgreSQL by binary COPY, SQLite
/// by one prepared insert in one transaction. Player i has the token "benchtoken{i}" and the score 7i mod 1,000,003
/// (so ranks are spread, with ties), reached at a time of its own; every player also has a best this week.
/// </summary>
public static class Seeder
{
    /// <summary>
    /// Only the hash of this text is stored, so the benchmark's requests must build their bearer
    /// tokens here to be recognised as seeded players.
    /// </summary>
    public static string Token(long player) => "benchtoken" + player;

    /// <summary>
    /// Player 1 gets 7 and player 142,858 gets 1,000,006 mod 1,000,003 = 3, so a higher id does not
    /// mean a higher score. Scores stay within 0 to 1,000,002, and players 1,000,003 apart tie.
    /// </summary>
    static long Score(long player) => player * 7 % 1_000_003;

    public static async Task<TimeSpan> Postgres(string connection, string board, long players)
    {
        var watch = Stopwatch.StartNew();
        using (var store = new PostgresGameStore(connection)) await store.Migrate();
        await using var source = NpgsqlDataSource.Create(connection);
        await using var c = await source.OpenConnectionAsync();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long week = BoardPeriod.WeekNumber(DateTimeOffset.UtcNow);
        // A binary import carries no column names: the values of each row must follow this column
        // list in order and type. The import is closed before the next one, as the connection can
        // run nothing else meanwhile.
        await using (var copy = await c.BeginBinaryImportAsync("COPY players (id, name, token_hash, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (long i = 1; i <= players; i++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(i, NpgsqlDbType.Bigint);
                await copy.WriteAsync("Player " + i, NpgsqlDbType.Text);
                await copy.WriteAsync(Tokens.Hash(Token(i)), NpgsqlDbType.Bytea);
                await copy.WriteAsync(now, NpgsqlDbType.Bigint);
            }

            // Without this call, disposing the importer cancels the COPY and none of its rows are
            // kept.
            await copy.CompleteAsync();
        }

        foreach (var (table, weekly) in new[] { ("scores", false), ("weekly_scores", true) })
        {
            var columns = weekly ? "board, week, player_id, score, achieved_at" : "board, player_id, score, achieved_at";
            await using var copy = await c.BeginBinaryImportAsync($"COPY {table} ({columns}) FROM STDIN (FORMAT BINARY)");
            for (long i = 1; i <= players; i++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(board, NpgsqlDbType.Text);
                if (weekly) await copy.WriteAsync(week, NpgsqlDbType.Bigint);
                await copy.WriteAsync(i, NpgsqlDbType.Bigint);
                // The week's best is half the all-time one, rounded down (7 becomes 3), so it
                // never exceeds it.
                await copy.WriteAsync(weekly ? Score(i) / 2 : Score(i), NpgsqlDbType.Bigint);
                // Each player's time is one millisecond earlier than that of the player before, so
                // no two players of a board share one.
                await copy.WriteAsync(now - i, NpgsqlDbType.Bigint);
            }

            await copy.CompleteAsync();
        }

        await using (var command = c.CreateCommand())
        {
            // Players signed in later take ids after the seeded ones.
            command.CommandText = "SELECT setval(pg_get_serial_sequence('players', 'id'), @last); ANALYZE players; ANALYZE scores; ANALYZE weekly_scores";
            // COPY with explicit ids leaves the sequence where it was. The value is at least 1
            // because setval refuses 0, below the sequence's default minimum.
            command.Parameters.AddWithValue("last", Math.Max(1, players));
            await command.ExecuteNonQueryAsync();
        }

        return watch.Elapsed;
    }

    public static async Task<TimeSpan> Sqlite(string path, string board, long players)
    {
        var watch = Stopwatch.StartNew();
        using (var store = new SqliteGameStore(path)) await store.Migrate();
        await using var c = new SqliteConnection($"Data Source={path}");
        await c.OpenAsync();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long week = BoardPeriod.WeekNumber(DateTimeOffset.UtcNow);
        await using var transaction = c.BeginTransaction();
        // The commands are created after the transaction has begun because CreateCommand attaches
        // the connection's current one; a command without it would be refused while it is pending.
        await using var player = c.CreateCommand();
        player.CommandText = "INSERT INTO players (id, name, token_hash, created_at) VALUES ($id, $name, $hash, $at)";
        var (pid, pname, phash, pat) = (player.Parameters.Add("$id", SqliteType.Integer), player.Parameters.Add("$name", SqliteType.Text),
            player.Parameters.Add("$hash", SqliteType.Blob), player.Parameters.Add("$at", SqliteType.Integer));
        await using var score = c.CreateCommand();
        score.CommandText = "INSERT INTO scores (board, player_id, score, achieved_at) VALUES ($board, $id, $score, $at)";
        var (sboard, sid, sscore, sat) = (score.Parameters.Add("$board", SqliteType.Text), score.Parameters.Add("$id", SqliteType.Integer),
            score.Parameters.Add("$score", SqliteType.Integer), score.Parameters.Add("$at", SqliteType.Integer));
        await using var weekly = c.CreateCommand();
        weekly.CommandText = "INSERT INTO weekly_scores (board, week, player_id, score, achieved_at) VALUES ($board, $week, $id, $score, $at)";
        var (wboard, wweek, wid, wscore, wat) = (weekly.Parameters.Add("$board", SqliteType.Text), weekly.Parameters.Add("$week", SqliteType.Integer),
            weekly.Parameters.Add("$id", SqliteType.Integer), weekly.Parameters.Add("$score", SqliteType.Integer), weekly.Parameters.Add("$at", SqliteType.Integer));
        // Board, week and creation time are the same in all rows, so they are bound once; the loop
        // rebinds only what depends on the player.
        sboard.Value = wboard.Value = board;
        wweek.Value = week;
        pat.Value = now;
        for (long i = 1; i <= players; i++)
        {
            pid.Value = sid.Value = wid.Value = i;
            pname.Value = "Player " + i;
            phash.Value = Tokens.Hash(Token(i));
            sscore.Value = Score(i);
            wscore.Value = Score(i) / 2;
            sat.Value = wat.Value = now - i;
            player.ExecuteNonQuery();
            score.ExecuteNonQuery();
            weekly.ExecuteNonQuery();
        }

        await transaction.CommitAsync();
        await using (var analyze = c.CreateCommand())
        {
            analyze.CommandText = "ANALYZE";
            await analyze.ExecuteNonQueryAsync();
        }

        // A pooled connection keeps the database file open after it is disposed. Clearing the
        // pools lets go of the file before the caller copies it or starts a service on it.
        SqliteConnection.ClearAllPools();
        return watch.Elapsed;
    }
}
