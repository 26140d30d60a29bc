using System.Numerics;
using Glimmerfall.Scene;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// Slow and hesitant drags with the real mouse: the window runs as fast as it can, so the pointer rests for
/// many frames between two of its motion events, and a held button must keep its gem through all of them.
/// </summary>
public sealed class MouseDragTests : IDisposable
{
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;

    public MouseDragTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("4 steps 50 ms apart")]
    [InlineData("8 steps 50 ms apart")]
    [InlineData("press, wait 0.3 s, move")]
    public void A_slow_drag_solves_the_first_puzzle_level(string gesture)
    {
        using var host = folder.Host();
        GameScene scene = null!;
        host.Load(world => scene = GameScene.Build(world, services: host.GameServices));
        var screens = scene.Screens.Manager;
        var pointer = new RealPointer(host);
        Assert.True(pointer.StartFirstPuzzle(scene));
        var game = scene.Puzzle.Game;
        var board = scene.Puzzle.Board;

        // The pink gem at the right of " 00 0   " goes one cell to the left and completes the row.
        var gem = board[2, 4]!;
        var start = pointer.ScreenOf(gem.Node.Position);
        float ppu = host.World.MainCamera!.PixelsPerUnit;
        pointer.MoveTo(start);
        RealTime.RunFor(host, 0.05);
        pointer.Press();
        var steps = gesture switch
        {
            "4 steps 50 ms apart" => Enumerable.Range(1, 4).Select(i => -i / 4f).ToArray(),
            "8 steps 50 ms apart" => Enumerable.Range(1, 8).Select(i => -i / 8f).ToArray(),
            _ => new[] { 0f, -1f },
        };
        float rest = gesture.StartsWith("press") ? 0.3f : 0.05f;
        var highlight = game.Node.GetComponent<HeldGemHighlight>()!;
        foreach (var dx in steps)
        {
            pointer.MoveTo(start + new Vector2(dx * ppu, 0f));
            RealTime.RunFor(host, rest);
            if (dx == 0f)
            {
                Assert.Same(gem, highlight.Lifted);
                RealTime.Shot(host, "held-gem.png", output);
            }
        }

        pointer.Release();
        RealTime.RunFor(host, 0.1);
        Assert.Equal(1, board.TotalSwaps);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(PuzzleSetup.CompleteScreen)));
    }

    [Fact]
    public void The_push_up_gesture_with_pauses_raises_the_stack_only_while_the_mouse_moves()
    {
        using var host = folder.Host();
        GameScene scene = null!;
        host.Load(world => scene = GameScene.Build(world, services: host.GameServices));
        var pointer = new RealPointer(host);
        host.RunFrames(2);
        scene.Manager.LoadGameMode(1);
        scene.Screens.Manager.EndAndPlay("Singleplayer");
        var game = scene.MainGame;
        Assert.True(RealTime.RunUntil(host, () => game.Enabled));
        game.gameSpeed = 0f;
        BoardFixture.Fill(scene.Board, "01230123", "12301230", "23012301");
        RealTime.RunFor(host, 0.1);
        var camera = host.World.MainCamera!;
        float ppu = camera.PixelsPerUnit;
        var start = pointer.ScreenOf(new Vector3(3f, 7f, 0f));
        pointer.MoveTo(start);
        RealTime.RunFor(host, 0.05);
        float before = scene.Board.Node.LocalPosition.Y;
        pointer.Press();
        RealTime.RunFor(host, 0.1);
        // 0.45 cells up at a time with a rest after each: three make more than the unit of travel that starts the
        // gesture, the five after them push the stack 0.45 rows each, and the rests push nothing.
        for (int i = 1; i <= 8; i++)
        {
            pointer.MoveTo(start + new Vector2(0f, i * 0.45f * ppu));
            RealTime.RunFor(host, 0.1);
        }

        pointer.Release();
        RealTime.RunFor(host, 0.1);
        // The pointer moves in whole pixels: a little slack for their rounding.
        Assert.InRange(scene.Board.Node.LocalPosition.Y - before, 2.15f, 2.35f);
    }

}
