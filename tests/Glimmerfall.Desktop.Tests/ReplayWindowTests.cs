using System.Numerics;
using Glimmerfall.Replay;
using Glimmerfall.Scene;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>A game played with the real mouse in the window, then watched from its result screen.</summary>
public sealed class ReplayWindowTests : IDisposable
{
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;

    public ReplayWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_puzzle_solved_with_the_mouse_plays_back_in_the_window_to_the_same_end()
    {
        using var host = folder.Host();
        GameScene scene = null!;
        host.Load(world => scene = GameScene.Build(world, services: host.GameServices));
        var screens = scene.Screens.Manager;
        var replays = scene.Screens.Replays;
        var pointer = new RealPointer(host);
        Assert.True(pointer.StartFirstPuzzle(scene));
        var game = scene.Puzzle.Game;

        // The gem at the right of " 00 0   " goes one cell to the left, in four steps of the real mouse.
        var start = pointer.ScreenOf(scene.Puzzle.Board[2, 4]!.Node.Position);
        float ppu = host.World.MainCamera!.PixelsPerUnit;
        pointer.MoveTo(start);
        RealTime.RunFor(host, 0.05);
        pointer.Press();
        for (int i = 1; i <= 4; i++)
        {
            pointer.MoveTo(start - new Vector2(i * ppu / 4f, 0f));
            RealTime.RunFor(host, 0.05);
        }

        pointer.Release();
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(PuzzleSetup.CompleteScreen)));
        RealTime.RunFor(host, 0.6);
        var saved = replays.Recorder.LastSaved;
        Assert.NotNull(saved);
        // The replay was written to the data folder the host was given.
        Assert.Single(replays.Store.Files());

        pointer.Click(replays.WatchButtons[PuzzleSetup.CompleteScreen]);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(ReplayViewer.ScreenName)));
        var run = replays.Viewer.Run;
        Assert.NotNull(run);
        Assert.True(RealTime.RunUntil(host, () => run!.Position > run.Count / 3));
        RealTime.Shot(host, "replay-playing.png", output);
        // A window made wider shows the replay at its recorded size, fitted in, and plays on to the same end.
        host.SetWindowSize(800, 960);
        Assert.True(RealTime.RunUntil(host, () => host.World.Screen.Width == 800));
        RealTime.RunFor(host, 0.3);
        Assert.Equal((540, 960), host.DrawList.UnderlaySize);
        RealTime.Shot(host, "replay-wider-window.png", output);
        Assert.True(RealTime.RunUntil(host, () => run!.Ended));
        RealTime.RunFor(host, 0.3);
        RealTime.Shot(host, "replay-ended.png", output);
        Assert.Equal(saved!.Outcome, run!.Outcome);

        pointer.Click(replays.BackButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(PuzzleSetup.CompleteScreen)));
        Assert.DoesNotContain(folder.LogLines(), l => l.Contains("[Error]") || l.Contains("came out otherwise"));
    }

}
