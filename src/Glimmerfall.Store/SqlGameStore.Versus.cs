/*
 * Keeps the versus side of the store: a rating for each player and a row for each match, written
 * together. RecordMatch takes a match in: within one transaction it answers a match already kept
 * from its stored row, or else makes missing rating rows, reads both ratings through LockedRating,
 * gets new ones from Elo.Update, has Rate write them, and inserts the match row before it commits.
 * Rate also copies the new rating into the scores table, so the class's leaderboard queries serve
 * the ladder too. Rating is a plain read beside this, outside a transaction.
 */
using System.Data.Common;
using Glimmerfall.Protocol;

namespace Glimmerfall.Store;

// The online versus record: the matches played and each player's rating. Its tables are made when missing at
// every migration, beside the numbered steps of the leaderboards' schema.
public abstract partial class SqlGameStore
{
    /// <summary>The versus tables, each as a statement that makes it when missing.</summary>
    protected abstract IReadOnlyList<string> VersusTables { get; }

    /// <summary>What a statement ends with to hold the rows it reads until the transaction ends (empty where the database locks whole).</summary>
    protected virtual string ForUpdate => "";

    /// <summary>
    /// A player without a rating row reads as Elo.Start, the same value RecordMatch puts in a new
    /// row; the lookup itself makes no row.
    /// </summary>
    public async Task<int> Rating(long playerId, CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        await using var command = Command(connection, null, "SELECT rating FROM ratings WHERE player_id = @player");
        Add(command, "@player", playerId);
        var value = await command.ExecuteScalarAsync(cancel);
        return value == null || value is DBNull ? Elo.Start : Convert.ToInt32(value);
    }

    /// <summary>
    /// Repeatable by match id: a second call with the same id returns the ratings stored the first
    /// time. An exception before the commit leaves the transaction to be disposed uncommitted, so
    /// ratings, ladder and match row are kept together or not at all.
    /// </summary>
    public async Task<VersusRatings> RecordMatch(VersusRecord match, CancellationToken cancel = default)
    {
        await using var connection = await Open(cancel);
        // SQLite's transactions take the write lock at once; PostgreSQL's hold the two rating rows (see ForUpdate).
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        // Comes before the writes, since going on with a match already kept would apply its result
        // to the ratings and counters twice.
        await using (var seen = Command(connection, transaction,
                         "SELECT rating0_before, rating1_before, rating0_after, rating1_after FROM versus_matches WHERE match_id = @id"))
        {
            Add(seen, "@id", match.MatchId);
            await using var reader = await seen.ExecuteReaderAsync(cancel);
            if (await reader.ReadAsync(cancel))
                return new VersusRatings(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3));
        }

        // Both rows must exist before LockedRating runs, as only a row that is there can be held.
        // DO NOTHING leaves a player's existing rating and counters as they are.
        foreach (var player in new[] { match.Player0, match.Player1 })
        {
            await using var make = Command(connection, transaction,
                "INSERT INTO ratings (player_id, rating, matches, wins, losses, draws, updated_at) " +
                "VALUES (@player, @rating, 0, 0, 0, 0, @at) ON CONFLICT (player_id) DO NOTHING");
            Add(make, "@player", player);
            Add(make, "@rating", Elo.Start);
            Add(make, "@at", match.Ended.ToUnixTimeMilliseconds());
            await make.ExecuteNonQueryAsync(cancel);
        }

        int before0 = await LockedRating(connection, transaction, match.Player0, cancel);
        int before1 = await LockedRating(connection, transaction, match.Player1, cancel);
        int after0 = before0, after1 = before1;
        // A match that does not count still gets its row below, with the ratings after equal to
        // those before; counters and ladder stay untouched.
        if (match.Counted)
        {
            // The score is seen from player 0: result 0 gives 1.0, result 1 gives 0.0, and any
            // other value is a draw at 0.5, for which the won and lost flags passed to Rate are
            // both false.
            double score0 = match.Result switch { 0 => 1.0, 1 => 0.0, _ => 0.5 };
            (after0, after1) = Elo.Update(before0, before1, score0);
            await Rate(connection, transaction, match.Player0, after0, match.Result == 0, match.Result == 1, match.Ended, cancel);
            await Rate(connection, transaction, match.Player1, after1, match.Result == 1, match.Result == 0, match.Ended, cancel);
        }

        await using (var insert = Command(connection, transaction,
                         "INSERT INTO versus_matches (match_id, seed, difficulty, player0, player1, ended_how, result, frames, " +
                         "started_at, ended_at, rating0_before, rating1_before, rating0_after, rating1_after) VALUES " +
                         "(@id, @seed, @difficulty, @p0, @p1, @how, @result, @frames, @started, @ended, @b0, @b1, @a0, @a1)"))
        {
            Add(insert, "@id", match.MatchId);
            Add(insert, "@seed", match.Seed);
            Add(insert, "@difficulty", match.Difficulty);
            Add(insert, "@p0", match.Player0);
            Add(insert, "@p1", match.Player1);
            Add(insert, "@how", match.How);
            Add(insert, "@result", match.Result);
            Add(insert, "@frames", match.Frames);
            Add(insert, "@started", match.Started.ToUnixTimeMilliseconds());
            Add(insert, "@ended", match.Ended.ToUnixTimeMilliseconds());
            Add(insert, "@b0", before0);
            Add(insert, "@b1", before1);
            Add(insert, "@a0", after0);
            Add(insert, "@a1", after1);
            await insert.ExecuteNonQueryAsync(cancel);
        }

        await transaction.CommitAsync(cancel);
        return new VersusRatings(before0, before1, after0, after1);
    }

    /// <summary>
    /// Expects the rating row to exist: a missing one would come back as null, which Convert turns
    /// into 0 and not into Elo.Start.
    /// </summary>
    async Task<int> LockedRating(DbConnection connection, DbTransaction transaction, long player, CancellationToken cancel)
    {
        await using var command = Command(connection, transaction, "SELECT rating FROM ratings WHERE player_id = @player" + ForUpdate);
        Add(command, "@player", player);
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancel));
    }

    /// <summary>
    /// Runs in the caller's transaction and sets the rating to the value given, while the counters
    /// are raised in SQL from what the row holds.
    /// </summary>
    static async Task Rate(DbConnection connection, DbTransaction transaction, long player, int rating, bool won, bool lost,
        DateTimeOffset at, CancellationToken cancel)
    {
        await using (var update = Command(connection, transaction,
                         "UPDATE ratings SET rating = @rating, matches = matches + 1, wins = wins + @won, losses = losses + @lost, " +
                         "draws = draws + @drawn, updated_at = @at WHERE player_id = @player"))
        {
            Add(update, "@rating", rating);
            Add(update, "@won", won ? 1 : 0);
            Add(update, "@lost", lost ? 1 : 0);
            // Neither won nor lost means drawn, so exactly one of the three counters goes up with
            // each match.
            Add(update, "@drawn", won || lost ? 0 : 1);
            Add(update, "@at", at.ToUnixTimeMilliseconds());
            Add(update, "@player", player);
            await update.ExecuteNonQueryAsync(cancel);
        }

        // The ladder is a leaderboard like the others, its score the rating, which may fall as well as rise.
        await using var ladder = Command(connection, transaction,
            "INSERT INTO scores (board, player_id, score, achieved_at) VALUES (@board, @player, @score, @at) " +
            "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at");
        // Only the all-time table gets a ladder row here. Unlike the upsert in SubmitScore, this
        // one has no condition on the score, so a lower rating replaces a higher one.
        Add(ladder, "@board", LeaderboardIds.Versus);
        Add(ladder, "@player", player);
        Add(ladder, "@score", (long)rating);
        Add(ladder, "@at", at.ToUnixTimeMilliseconds());
        await ladder.ExecuteNonQueryAsync(cancel);
    }
}
