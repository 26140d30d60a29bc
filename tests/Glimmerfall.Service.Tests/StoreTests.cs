using Glimmerfall.Protocol;
using Glimmerfall.Store;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Service.Tests;

/// <summary>The store's contract, run on SQLite and on PostgreSQL alike.</summary>
public class StoreTests
{
    static readonly DateTimeOffset T0 = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
    const string Board = LeaderboardIds.Easy;

    public static IEnumerable<object[]> Kinds => TestDatabases.Kinds();

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Migration_creates_the_schema_once_even_when_several_instances_start_together(string kind)
    {
        using var db = TestDatabases.Create(kind);
        var stores = Enumerable.Range(0, 4).Select(_ => db.OpenStore()).ToArray();
        try
        {
            await Task.WhenAll(stores.Select(s => s.Migrate()));
            await stores[0].Migrate();
            Assert.Equal(1, await stores[0].SchemaVersion());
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

        Assert.Equal(500, await store.SubmitScore(ada, Board, 500, T0));
        Assert.Equal(500, await store.SubmitScore(ada, Board, 100, T0.AddSeconds(1)));
        Assert.Equal(700, await store.SubmitScore(bo, Board, 700, T0.AddSeconds(2)));
        Assert.Equal(500, await store.SubmitScore(cy, Board, 500, T0.AddSeconds(3)));
        Assert.Equal(300, await store.SubmitScore(di, Board, 300, T0.AddSeconds(4)));
        await store.SubmitScore(di, LeaderboardIds.God, 9999, T0);

        var top = await store.Top(Board, 10);
        Assert.Equal(new[] { (1L, "Bo", 700L), (2L, "Ada", 500L), (2L, "Cy", 500L), (4L, "Di", 300L) },
            top.Select(e => (e.Rank, e.Name, e.Score)));
        Assert.Equal(2, (await store.Top(Board, 2)).Count);
        Assert.Equal(2, (await store.PlayerEntry(Board, cy))!.Rank);
        Assert.Equal(4, (await store.PlayerEntry(Board, di))!.Rank);
        Assert.Null(await store.PlayerEntry(LeaderboardIds.Hard, ada));
        Assert.Null(await store.FindPlayer(Tokens.Hash("nobody")));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Racing_submissions_of_one_player_keep_the_highest(string kind)
    {
        using var db = TestDatabases.Create(kind);
        using var store = db.OpenStore();
        await store.Migrate();
        long ada = await store.AddPlayer("Ada", Tokens.Hash("a"), T0);
        var scores = Enumerable.Range(1, 40).Select(i => (long)(i * 37 % 101)).ToArray();
        await Task.WhenAll(scores.Select(s => Task.Run(() => store.SubmitScore(ada, Board, s, T0))));
        Assert.Equal(scores.Max(), (await store.PlayerEntry(Board, ada))!.Score);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Text_that_looks_like_SQL_is_kept_as_text(string kind)
    {
        using var db = TestDatabases.Create(kind);
        using var store = db.OpenStore();
        await store.Migrate();
        const string name = "x'); DROP TABLE scores; --";
        long id = await store.AddPlayer(name, Tokens.Hash("a"), T0);
        await store.SubmitScore(id, "b' OR '1'='1", 5, T0);
        await store.SubmitScore(id, Board, 5, T0);
        Assert.Equal(name, (await store.Top(Board, 10)).Single().Name);
        Assert.Single(await store.Top("b' OR '1'='1", 10));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Reports_keep_their_fields_in_order_with_repeated_names(string kind)
    {
        using var db = TestDatabases.Create(kind);
        using var store = db.OpenStore();
        await store.Migrate();
        var first = new[] { Pair("tag", "b"), Pair("message", "Hi\nthere"), Pair("tag", "a") };
        long one = await store.AddReport(first, T0);
        long two = await store.AddReport(Array.Empty<KeyValuePair<string, string>>(), T0.AddMinutes(1));

        var all = await store.Reports(0, 10);
        Assert.Equal(new[] { one, two }, all.Select(r => r.Id));
        Assert.Equal(first, all[0].Fields);
        Assert.Empty(all[1].Fields);
        Assert.Equal(T0, all[0].ReceivedAt);
        Assert.Equal(new[] { two }, (await store.Reports(one, 10)).Select(r => r.Id));
    }

    [Fact]
    public async Task A_database_from_a_newer_program_is_refused_rather_than_changed()
    {
        using var db = TestDatabases.Create("sqlite");
        using (var store = db.OpenStore()) await store.Migrate();
        using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db.Connection}"))
        {
            raw.Open();
            using var bump = raw.CreateCommand();
            bump.CommandText = "UPDATE schema_version SET version = 99";
            bump.ExecuteNonQuery();
        }

        using var again = db.OpenStore();
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => again.Migrate());
        Assert.Contains("newer", e.Message);
        Assert.Equal(99, await again.SchemaVersion());
    }

    [PostgresFact]
    public void The_PostgreSQL_test_database_is_reachable()
    {
        using var db = TestDatabases.Create("postgresql");
        using var store = db.OpenStore();
        store.Migrate().GetAwaiter().GetResult();
        Assert.Equal("postgresql", store.Kind);
    }

    static KeyValuePair<string, string> Pair(string k, string v) => new(k, v);
}
