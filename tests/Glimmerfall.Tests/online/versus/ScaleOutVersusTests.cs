using Glimmerfall.Online.Versus;
using Glimmerfall.Protocol.Versus;
using Glimmerfall.Service;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Tests.Online.Versus;

/// <summary>
/// The service past one machine: two instances, two processes, on one PostgreSQL and one Redis. Two players on
/// different instances meet in one queue and play one match; a player whose connection is cut comes back through
/// the other instance, as behind one address, and the match goes on.
/// </summary>
public sealed class ScaleOutVersusTests
{
    [RedisFact]
    public void Players_on_two_instances_meet_play_one_match_and_one_comes_back_through_the_other_instance()
    {
        using var redis = RedisServer.Start();
        using var db = TestDatabases.Create("postgresql");
        // The service's own waits: a move to another instance on a busy machine takes a few seconds.
        var settings = new[]
        {
            $"ConnectionStrings:Redis={redis.Address}", $"Glimmerfall:RedisPrefix={redis.Prefix}", "Glimmerfall:Versus:StartDelayMilliseconds=600",
        };
        using var one = ServiceProcess.Start(db.Connection, null, null, settings);
        using var two = ServiceProcess.Start(db.Connection, null, null, settings);
        using var strong = HeadlessPlayer.SignIn(one.Address, "OnOne", BotDifficult.god).GetAwaiter().GetResult();
        using var weak = HeadlessPlayer.SignIn(two.Address, "OnTwo", BotDifficult.easy).GetAwaiter().GetResult();
        // The weak player reaches the second instance through a proxy, which will send them to the first one later.
        using var proxy = new FaultProxy(two.Address);
        strong.Queue(one.Address, 0);
        weak.Queue(proxy.Address, 0);
        // Moved twice, to the first instance and back: whichever instance the match lives on, the player comes back
        // once through it and once through the other.
        int moves = 0;
        Assert.True(Netplay.Run(new[] { strong, weak }, () => strong.Over && weak.Over, 150, () =>
        {
            if (weak.Match!.Own is not { Frame: var frame } || frame < 200 * (moves + 1) || moves >= 2 || weak.Match.Reconnecting) return;
            proxy.Target = moves == 0 ? one.Address : two.Address;
            proxy.CutAll();
            moves++;
        }), $"the match did not end: {strong.Match!.Phase} / {weak.Match!.Phase}");

        Assert.Equal(2, moves);
        Assert.NotEqual(0, strong.Match!.Info!.Id);
        Assert.Equal(strong.Match.Info.Id, weak.Match!.Info!.Id);
        Assert.True(weak.Match.Reconnects >= 2);
        Assert.Equal(MatchEnd.Decided, strong.Match.End!.How);
        Assert.Equal(strong.Match.End.Result, weak.Match.End!.Result);
        Assert.Equal(strong.Match.Verdict, weak.Match.Verdict);
        Assert.Equal(MatchReplayFile.Encode(strong.Match.Replay()!), MatchReplayFile.Encode(weak.Match.Replay()!));
        Assert.Equal(strong.Match.Info.Side == 0 ? MatchResult.Side0 : MatchResult.Side1, strong.Match.End.Result);
    }
}
