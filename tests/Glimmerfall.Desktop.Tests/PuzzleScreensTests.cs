using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Scene;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>The puzzle mode on screen: choose a level, solve it, go on to the next, fail one and watch its solution.</summary>
public sealed class PuzzleScreensTests : IDisposable
{
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;

    public PuzzleScreensTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_level_is_chosen_solved_followed_by_the_next_failed_and_its_solution_shown()
    {
        using var host = folder.Host();
        var scene = RealTime.LoadAtHome(host);
        var screens = scene.Screens.Manager;
        var select = scene.Screens.LevelSelect;
        var puzzle = scene.Puzzle;
        select.PuzzlesButton.OnClick.Invoke();
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(LevelSelectScreens.ScreenName)));
        RealTime.RunFor(host, 0.5);
        RealTime.Shot(host, "puzzle-select.png", output);

        select.Selector.buttons[0].OnClick.Invoke();
        var game = puzzle.Game;
        Assert.True(RealTime.RunUntil(host, () => game.CurLevel is { Ready: true } && game.Enabled && Settled(scene)));
        RealTime.Shot(host, "puzzle-level0.png", output);
        foreach (var move in game.CurLevel!.solution)
        {
            Assert.True(RealTime.RunUntil(host, () => Settled(scene)));
            Assert.True(puzzle.Board.Swap(move.i0, move.j0, move.i1, move.j1));
            RealTime.RunFor(host, 0.1);
        }

        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(PuzzleSetup.CompleteScreen)));
        RealTime.RunFor(host, 0.5);
        RealTime.Shot(host, "puzzle-complete.png", output);

        puzzle.NextLevelButton.OnClick.Invoke();
        Assert.True(RealTime.RunUntil(host, () => game.CurLevel is { id: 1, Ready: true } && Settled(scene)));
        Assert.False(screens.IsAnimationRunning(PuzzleSetup.CompleteScreen));
        // A wrong move: two gems of one kind side by side trade places, which changes nothing but uses the move.
        var board = puzzle.Board;
        bool swapped = false;
        for (int i = 2; i < board.Rows && !swapped; i++)
            for (int j = 0; j + 1 < board.width && !swapped; j++)
                if (board[i, j] is { } a && board[i, j + 1] is { } b && a.ID == b.ID && a.ID < 10)
                    swapped = board.Swap(i, j, i, j + 1);
        Assert.True(swapped);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(PuzzleSetup.FailedScreen)));
        RealTime.RunFor(host, 0.5);
        RealTime.Shot(host, "puzzle-failed.png", output);

        // The solution costs a rewarded advert, watched to its close control and closed with the mouse.
        var pointer = new RealPointer(host);
        Assert.True(RealTime.RunUntil(host, () => puzzle.SolutionButton.Interactable));
        pointer.Click(puzzle.SolutionButton);
        var adverts = (Glimmerfall.Online.Ads.HouseAdService)scene.Ads.service!;
        Assert.True(RealTime.RunUntil(host, () => adverts.OpenAd != null));
        Assert.Equal(0f, host.World.Time.TimeScale);
        RealTime.RunFor(host, 0.3);
        RealTime.Shot(host, "puzzle-solution-advert.png", output);
        Button? close = null;
        Assert.True(RealTime.RunUntil(host, () => (close = Adverts.CloseControl(host.World)) != null));
        RealTime.RunFor(host, 0.2);
        pointer.Click(close!);
        Assert.True(RealTime.RunUntil(host, () => adverts.OpenAd == null));
        Assert.Equal(1f, host.World.Time.TimeScale);
        // The level is built again and its moves are played for the player to watch.
        Assert.True(RealTime.RunUntil(host, () => game.solve && game.CurLevel is { solutionIndex: > 0 }));
        RealTime.RunFor(host, 0.15);
        RealTime.Shot(host, "puzzle-solution.png", output);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(PuzzleSetup.CompleteScreen)));
    }

    /// <summary>The game takes moves: its board is built and has come to rest.</summary>
    static bool Settled(GameScene scene)
    {
        if (!scene.Puzzle.Game.noRedLeft) return false;
        var board = scene.Puzzle.Board;
        for (int i = 0; i < board.Rows; i++)
            for (int j = 0; j < board.width; j++)
                if (board[i, j] is { } g && (g.IsMoving() || g.IsGoingToExplode()))
                    return false;
        return board.Rows > 0;
    }
}
