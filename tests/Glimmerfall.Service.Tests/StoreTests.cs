/*
 * Holds the game's store to one set of rules on each kind of database that TestDatabases offers. A
 * theory receives the kind as a string, creates a database of its own, opens a store on it and
 * migrates before any other call, because the tables come from Migrate. Times are passed in and
 * not read from a clock, so weeks and ties come out the same on each run. The last two tests are
 * tied to one kind: one edits an SQLite file directly, the other needs PostgreSQL.
 */
using Glimmerfall.Protocol;
using Glimmerfall.Store;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Service.Tests;

/// <summary>The store's contract, run on SQLite and on PostgreSQL alike.</summary>
public class StoreTests
{
    /// <summary>
    /// A Tuesday at noon, so times a few seconds or minutes later stay in the same week, the one
    /// that began on 30 November.
    /// </summary>
    static readonly DateTimeOffset T0 = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
    const string Board = LeaderboardIds.Easy;

    public static IEnumerable<object[]> Kinds => TestDatabases.Kinds();

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Migration_creates_the_schema_once_even_when_several_instances_start_together(string kind)
    {
        using var db = TestDatabases.Create(kind);
        // ToArray matters: a lazy query would open four new stores each time it was walked, and
        // the finally block would dispose others than those used.
        var stores = Enumerable.Range(0, 4).Select(_ => db.OpenStore()).ToArray();
        try
        {
            // All four migrate the same empty database at once; a step run twice, or a lost race
            // that throws, fails here. The call after it checks that migrating a finished database
            // is harmless.
            await Task.WhenAll(stores.Select(s => s.Migrate()));
            await stores[0].Migrate();
            Assert.Equal(((SqlGameStore)stores[0]).LatestVersion, await stores[0].SchemaVersion());
            // Written through one store and read through another, so the data must be in the
            // database and not in one store's memory.
            long id = await stores[1].AddPlayer("Ada", Tokens.Hash("t"), T0);
            Assert.Equal(new StoredPlayer(id, "Ada"), await stores[2].FindPlayer(Tokens.Hash("t")));
        }
        finally
        {
            foreach (var s in stores) s.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Best_scores_are_kept_and_ranked_with_ties_sharing_a_rank(string kind)
    {
        using var db = TestDatabases.Create(kind);
        using var store = db.OpenStore();
        await store.Migrate();
        long ada = await store.AddPlayer("Ada", Tokens.Hash("a"), T0);
        long bo = await store.AddPlayer("Bo", Tokens.Hash("b"), T0);
        long cy = await store.AddPlayer("Cy", Tokens.Hash("c"), T0);
        long di = await store.AddPlayer("Di", Tokens.Hash("d"), T0);

        Assert.Equal((500L, 1L), Best(await store.SubmitScore(ada, Board, 500, T0, withRanks: true)));
        // A lower score later on changes nothing, and the reply gives the kept best of 500, not
        // the 100 just sent.
        Assert.Equal((500L, 1L), Best(await store.SubmitScore(ada, Board, 100, T0.AddSeconds(1), withRanks: true)));
        Assert.Equal((700L, 1L), Best(await store.SubmitScore(bo, Board, 700, T0.AddSeconds(2), withRanks: true)));
        // Cy equals Ada's 500 with only Bo's 700 above, so both are second.
        Assert.Equal((500L, 2L), Best(await store.SubmitScore(cy, Board, 500, T0.AddSeconds(3), withRanks: true)));
        Assert.Equal(300, (await store.SubmitScore(di, Board, 300, T0.AddSeconds(4), withRanks: false)).Best);
        // A high score on another board; if boards were mixed, Di would lead the list below.
        await store.SubmitScore(di, LeaderboardIds.God, 9999, T0, withRanks: false);

        var top = await store.Top(Board, AllTime, 0, 10);
        // A rank is one more than the number of players with a higher score. Di's 300 has three
        // above it, so the rank is 4 and no one is third. Among equals, Ada comes before Cy,
        // having scored earlier.
        Assert.Equal(new[] { (1L, "Bo", 700L), (2L, "Ada", 500L), (2L, "Cy", 500L), (4L, "Di", 300L) },
            top.Select(e => (e.Rank, e.Name, e.Score)));
        Assert.Equal(2, (await store.Top(Board, AllTime, 0, 2)).Count);
        // A page that starts inside a tie keeps the tie's rank.
        Assert.Equal(new[] { (2L, "Cy"), (4L, "Di") }, (await store.Top(Board, AllTime, 2, 10)).Select(e => (e.Rank, e.Name)));
        // The third argument is how many entries to skip. Skipping all four gives an empty page,
        // not an error.
        Assert.Empty(await store.Top(Board, AllTime, 4, 10));
        Assert.Equal(4, await store.Count(Board, AllTime));
        Assert.Equal(2, (await store.PlayerEntry(Board, AllTime, cy))!.Rank);
        Assert.Equal(4, (await store.PlayerEntry(Board, AllTime, di))!.Rank);
        // Ada has scores, but none on this board, and the answer is null rather than an entry with
        // a score of zero.
        Assert.Null(await store.PlayerEntry(LeaderboardIds.Hard, AllTime, ada));
        Assert.Null(await store.FindPlayer(Tokens.Hash("nobody")));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Each_week_starts_again_on_Monday_at_midnight_UTC_and_past_weeks_stay(string kind)
    {
        using var db = TestDatabases.Create(kind);
        using var store = db.OpenStore();
        await store.Migrate();
        long ada = await store.AddPlayer("Ada", Tokens.Hash("a"), T0);
        long bo = await store.AddPlayer("Bo", Tokens.Hash("b"), T0);
        var monday = new DateTimeOffset(2026, 12, 7, 0, 0, 0, TimeSpan.Zero);
        // One millisecond before midnight still belongs to the old week, and midnight itself opens
        // the new one. A week is named after its Monday.
        var lastWeek = BoardPeriod.WeekOf(monday.AddMilliseconds(-1));
        var thisWeek = BoardPeriod.WeekOf(monday);
        Assert.Equal(lastWeek.Week + 1, thisWeek.Week);
        Assert.Equal("2026-11-30", lastWeek.Name);
        Assert.Equal("2026-12-07", thisWeek.Name);

        await store.SubmitScore(ada, Board, 900, monday.AddMilliseconds(-1), withRanks: false);
        await store.SubmitScore(bo, Board, 400, monday.AddHours(-5), withRanks: false);
        // Ada's 200 is below her all-time 900 but is her first score of the new week, so one
        // submission leaves one best alone and sets the other. Her week rank is 1 only until Bo's
        // 300 arrives on the next line but one.
        var kept = await store.SubmitScore(ada, Board, 200, monday, withRanks: true);
        Assert.Equal((900L, 1L, 200L, 1L), (kept.Best, kept.Rank, kept.WeekBest, kept.WeekRank));
        await store.SubmitScore(bo, Board, 300, monday.AddDays(1), withRanks: false);

        Assert.Equal(new[] { ("Ada", 900L), ("Bo", 400L) }, (await store.Top(Board, lastWeek, 0, 10)).Select(e => (e.Name, e.Score)));
        Assert.Equal(new[] { ("Bo", 300L), ("Ada", 200L) }, (await store.Top(Board, thisWeek, 0, 10)).Select(e => (e.Name, e.Score)));
        // Bo's 300 of this week does not replace his 400 of last week in the all-time list.
        Assert.Equal(new[] { ("Ada", 900L), ("Bo", 400L) }, (await store.Top(Board, AllTime, 0, 10)).Select(e => (e.Name, e.Score)));
        Assert.Equal(2, (await store.PlayerEntry(Board, thisWeek, ada))!.Rank);
        Assert.Null(await store.PlayerEntry(Board, BoardPeriod.OfWeek(thisWeek.Week + 1), ada));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Around_a_player_are_the_ones_just_above_and_below_in_board_order(string kind)
    {
        using var db = TestDatabases.Create(kind);
        using var store = db.OpenStore();
        await store.Migrate();
        var ids = new List<long>();
        // 30 players, scores 3000, 2900, ... with two pairs of equal scores; equal scores: the earlier first.
        for (int i = 0; i < 30; i++)
        {
            long id = await store.AddPlayer($"P{i:D2}", Tokens.Hash($"t{i}"), T0);
            ids.Add(id);
            // The formula already gives 2500 for player 5 and 1000 for player 20; the special
            // cases lift players 6 and 21 to the same scores. Each score is sent a second after
            // the one before, which settles the order within a tie.
            long score = i is 5 or 6 ? 2500 : i is 20 or 21 ? 1000 : 3000 - 100 * i;
            await store.SubmitScore(id, Board, score, T0.AddSeconds(i), withRanks: false);
        }

        var (near, own, from) = await store.Around(Board, AllTime, ids[15], 10);
        // The position counts from zero: ten above P15 starts at 5, and ten on each side plus the
        // player makes 21 entries, P05 to P25.
        Assert.Equal(5, from);
        Assert.Equal(Enumerable.Range(5, 21).Select(i => $"P{i:D2}"), near.Select(e => e.Name));
        Assert.Equal(("P15", 16L), (own!.Name, own.Rank));
        // P05 and P06 share 2500 with five players above them, so both are sixth.
        Assert.Equal(6, near[0].Rank);
        Assert.Equal(6, near[1].Rank);

        (near, own, from) = await store.Around(Board, AllTime, ids[2], 10);
        // Only two players stand above P02, so the window is cut at the top: 2 + 1 + 10 = 13
        // entries.
        Assert.Equal((0L, 13, "P02"), (from, near.Count, own!.Name));
        (near, own, from) = await store.Around(Board, AllTime, ids[29], 10);
        // Cut at the bottom in the same way: ten above and the player make 11, starting at
        // position 19.
        Assert.Equal((19L, 11, "P29", 30L), (from, near.Count, own!.Name, own.Rank));
        Assert.Equal(21, near.Single(e => e.Name == "P21").Rank);

        // A known player without a score has no place on the board and gets an empty list and a
        // null entry.
        long nobody = await store.AddPlayer("Nobody", Tokens.Hash("n"), T0);
        (near, own, _) = await store.Around(Board, AllTime, nobody, 10);
        Assert.Empty(near);
        Assert.Null(own);

        // The batch starts after the given player, who is not in it, so a caller can go through a
        // board by passing the last player it received.
        var batch = await store.ScoresAfter(Board, AllTime, ids[9], 5);
        Assert.Equal(ids.Skip(10).Take(5), batch.Select(r => r.PlayerId));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Racing_submissions_keep_each_players_highest_and_never_answer_below_the_score_sent(string kind)
    {
        using var db = TestDatabases.Create(kind);
        using var store = db.OpenStore();
        await store.Migrate();
        var players = new List<long>();
        for (int p = 0; p < 8; p++) players.Add(await store.AddPlayer($"P{p}", Tokens.Hash($"t{p}"), T0));
        // Many at once, so that PostgreSQL's batches hold several submissions of one player.
        var sent = players.SelectMany(id => Enumerable.Range(1, 40).Select(i => (Id: id, Score: (long)((i * 37 + id) % 101)))).ToArray();
        // WhenAll returns the replies in the order of the tasks, so replies[i] answers sent[i].
        // The scores jump about: for an id of 1 they begin 38, 75, 11, so the highest is not
        // simply the last one sent.
        var replies = await Task.WhenAll(sent.Select(s => Task.Run(() => store.SubmitScore(s.Id, Board, s.Score, T0, withRanks: true))));
        // A reply may be above the score sent, when a better one got in first, but not below it.
        for (int i = 0; i < sent.Length; i++)
            Assert.True(replies[i].Best >= sent[i].Score && replies[i].WeekBest >= sent[i].Score, $"{sent[i]}: answered {replies[i]}");
        foreach (var id in players)
        {
            long max = sent.Where(s => s.Id == id).Max(s => s.Score);
            Assert.Equal(max, (await store.PlayerEntry(Board, AllTime, id))!.Score);
            // All submissions carry the same time, so the week's best must equal the all-time
            // best.
            Assert.Equal(max, (await store.PlayerEntry(Board, BoardPeriod.WeekOf(T0), id))!.Score);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Text_that_looks_like_SQL_is_kept_as_text(string kind)
    {
        using var db = TestDatabases.Create(kind);
        using var store = db.OpenStore();
        await store.Migrate();
        // Pasted into a statement, this would close the string and drop the table. Reading the
        // board afterwards shows that the table is still there and the name unchanged.
        const string name = "x'); DROP TABLE scores; --";
        long id = await store.AddPlayer(name, Tokens.Hash("a"), T0);
        await store.SubmitScore(id, "b' OR '1'='1", 5, T0, withRanks: true);
        await store.SubmitScore(id, Board, 5, T0, withRanks: true);
        Assert.Equal(name, (await store.Top(Board, AllTime, 0, 10)).Single().Name);
        // The player has a row on two boards. Were the board name run as a condition, it would be
        // true for both rows, and Single would fail.
        Assert.Single(await store.Top("b' OR '1'='1", AllTime, 0, 10));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Reports_keep_their_fields_in_order_with_repeated_names(string kind)
    {
        using var db = TestDatabases.Create(kind);
        using var store = db.OpenStore();
        await store.Migrate();
        // The repeated name has its values in the order b, a, so sorting them or keeping fields in
        // a dictionary would show. The line break must survive too.
        var first = new[] { Pair("tag", "b"), Pair("message", "Hi\nthere"), Pair("tag", "a") };
        long one = await store.AddReport(first, T0);
        long two = await store.AddReport(Array.Empty<KeyValuePair<string, string>>(), T0.AddMinutes(1));

        var all = await store.Reports(0, 10);
        Assert.Equal(new[] { one, two }, all.Select(r => r.Id));
        Assert.Equal(first, all[0].Fields);
        Assert.Empty(all[1].Fields);
        Assert.Equal(T0, all[0].ReceivedAt);
        // The first argument is the id to continue after: zero starts at the beginning, and
        // passing the last id seen gives the next reports without repeating it.
        Assert.Equal(new[] { two }, (await store.Reports(one, 10)).Select(r => r.Id));
    }

    [Fact]
    public async Task A_database_from_a_newer_program_is_refused_rather_than_changed()
    {
        using var db = TestDatabases.Create("sqlite");
        // The store is disposed before the raw connection opens, so the version is changed with no
        // store at work.
        using (var store = db.OpenStore()) await store.Migrate();
        using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db.Connection}"))
        {
            raw.Open();
            using var bump = raw.CreateCommand();
            // Stands for a schema far ahead of what this program knows.
            bump.CommandText = "UPDATE schema_version SET version = 99";
            bump.ExecuteNonQuery();
        }

        using var again = db.OpenStore();
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => again.Migrate());
        Assert.Contains("newer", e.Message);
        // The version is still 99, so the refusal did not set it back.
        Assert.Equal(99, await again.SchemaVersion());
    }

    [PostgresFact]
    public void The_PostgreSQL_test_database_is_reachable()
    {
        using var db = TestDatabases.Create("postgresql");
        using var store = db.OpenStore();
        // GetResult rethrows the original exception, where Wait would wrap it in an
        // AggregateException and hide the cause of a failed connection.
        store.Migrate().GetAwaiter().GetResult();
        Assert.Equal("postgresql", store.Kind);
    }

    static KeyValuePair<string, string> Pair(string k, string v) => new(k, v);

    static BoardPeriod AllTime => BoardPeriod.AllTime;

    static (long Best, long Rank) Best(SubmitOutcome kept) => (kept.Best, kept.Rank);
}
