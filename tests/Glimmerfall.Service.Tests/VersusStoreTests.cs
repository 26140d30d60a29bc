using Glimmerfall.Protocol;
using Glimmerfall.Protocol.Versus;
using Glimmerfall.Store;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Service.Tests;

/// <summary>Online matches and ratings in the store, on SQLite and on PostgreSQL alike.</summary>
public class VersusStoreTests
{
    static readonly DateTimeOffset T0 = new(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);

    public static IEnumerable<object[]> Kinds => TestDatabases.Kinds();

    static VersusRecord Match(long id, long p0, long p1, int result, MatchEnd how = MatchEnd.Decided) =>
        new(id, 7, 1, p0, p1, (int)how, result, 900, T0, T0.AddMinutes(1));

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Counted_matches_move_both_ratings_once_and_make_the_ladder(string kind)
    {
        using var db = TestDatabases.Create(kind);
        using var store = db.OpenStore();
        await store.Migrate();
        // Running the migration again is harmless: the versus tables are made only when missing.
        await store.Migrate();
        long ada = await store.AddPlayer("Ada", Tokens.Hash("a"), T0);
        long bo = await store.AddPlayer("Bo", Tokens.Hash("b"), T0);
        Assert.Equal(Elo.Start, await store.Rating(ada));

        var first = await store.RecordMatch(Match(1, ada, bo, result: 0));
        Assert.Equal(new VersusRatings(1500, 1500, 1516, 1484), first);
        // The same match told twice (two instances, a retry) counts once.
        Assert.Equal(first, await store.RecordMatch(Match(1, ada, bo, result: 0)));
        // Out of step: kept, but counted for no one.
        Assert.Equal(new VersusRatings(1516, 1484, 1516, 1484), await store.RecordMatch(Match(2, ada, bo, result: 3, how: MatchEnd.OutOfStep)));
        // A draw between unequal ratings moves them towards each other.
        var draw = await store.RecordMatch(Match(3, bo, ada, result: 2));
        Assert.True(draw.After0 > draw.Before0 && draw.After1 < draw.Before1);
        Assert.Equal(draw.After1, await store.Rating(ada));

        var top = await store.Top(LeaderboardIds.Versus, BoardPeriod.AllTime, 0, 10);
        Assert.Equal(new[] { ("Ada", (long)draw.After1), ("Bo", (long)draw.After0) }, top.Select(e => (e.Name, e.Score)));
        // The ladder's score falls as a rating falls, unlike a best score.
        await store.RecordMatch(Match(4, bo, ada, result: 0));
        Assert.True((await store.PlayerEntry(LeaderboardIds.Versus, BoardPeriod.AllTime, ada))!.Score < draw.After1);
    }

    [Theory]
    [InlineData(1500, 1500, 1.0, 1516, 1484)]
    [InlineData(1500, 1500, 0.5, 1500, 1500)]
    [InlineData(1800, 1400, 1.0, 1803, 1397)]
    [InlineData(1800, 1400, 0.0, 1771, 1429)]
    public void Elo_moves_ratings_by_how_far_the_result_differs_from_what_they_expected(int r0, int r1, double score, int a0, int a1) =>
        Assert.Equal((a0, a1), Elo.Update(r0, r1, score));

    [Fact]
    public async Task The_ladder_takes_no_scores_from_players()
    {
        using var db = TestDatabases.Create("sqlite");
        using var store = db.OpenStore();
        await store.Migrate();
        var ledger = new GamesLedger(store, LeaderboardIds.All);
        var (reply, _) = await ledger.SignIn("Cheat");
        var player = await ledger.Identify(reply.Credentials!.Token);
        Assert.Equal(GamesStatus.Invalid, (await ledger.Submit(player!, LeaderboardIds.Versus, 99999)).Status);
        Assert.Equal(GamesStatus.Ok, (await ledger.Read(LeaderboardIds.Versus, 10, player)).Status);
    }
}
