using Glimmerfall.Engine.Hosting;
using Glimmerfall.Replay;
using Glimmerfall.Scene;
using Xunit;

namespace Glimmerfall.Tests.Replay;

/// <summary>
/// Replays kept with the tests, one for each mode, play to the end they were recorded with, bit for bit: a
/// change to the rules that alters play fails here. Made by <see cref="ReplayFixtures"/>.
/// </summary>
public class StoredReplayTests
{
    public static TheoryData<string> Names() => new(ReplayFixtures.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_stored_replay_comes_out_as_it_was_recorded(string name)
    {
        var replay = ReplayStore.Load(Path.Combine(AppContext.BaseDirectory, "replay", "data", name + ReplayStore.Extension));
        // Saved in the first format, before the rules had a version of their own: read as the first rules.
        Assert.Equal(1, replay.Rules);
        // Each ends where its game did: topped out, decided, or cleared.
        string first = replay.Outcome.Split('\n')[0];
        string[] ends = { "endless enabled=False over=True", "tutorial enabled=False over=True", "versus result=lower", "versus result=upper", "puzzle level=6 moves=0" };
        Assert.True(ends.Any(e => first.StartsWith(e, StringComparison.Ordinal)), first);
        using var host = new HeadlessHost();
        using var run = ReplayRun.Start(replay, host.World, w => GameScene.Build(w));
        while (!run.Ended) run.Step();
        Assert.Equal(replay.Outcome, run.Outcome);
    }
}
