using System.Numerics;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Puzzle;
using Xunit;

namespace Glimmerfall.Tests.Scenarios;

/// <summary>
/// Slow and hesitant drags through the touch path, with the scripted pointer as the desktop's mouse and as a
/// touch screen's finger: a held mouse keeps its gem while it rests, a resting finger lets it go.
/// </summary>
public class DragTests
{
    /// <summary>Pointer offsets from the press point in cells, each followed by frames of rest (60 a second).</summary>
    public static TheoryData<TouchSource, string, bool> Gestures()
    {
        var data = new TheoryData<TouchSource, string, bool>();
        foreach (var gesture in new[] { "4 steps 50 ms apart", "8 steps 50 ms apart", "press, wait 0.3 s, move" })
        {
            data.Add(TouchSource.Mouse, gesture, true);
            data.Add(TouchSource.Finger, gesture, false);
        }

        return data;
    }

    static (Vector2 Cells, int Frames)[] Steps(string gesture) => gesture switch
    {
        "4 steps 50 ms apart" => Enumerable.Range(1, 4).Select(i => (new Vector2(-i / 4f, 0f), 3)).ToArray(),
        "8 steps 50 ms apart" => Enumerable.Range(1, 8).Select(i => (new Vector2(-i / 8f, 0f), 3)).ToArray(),
        _ => new[] { (Vector2.Zero, 18), (new Vector2(-1f, 0f), 3) },
    };

    /// <summary>Presses at a point, walks the steps with their rests, and lets go.</summary>
    static void Gesture(SceneDriver d, Vector2 start, (Vector2 Cells, int Frames)[] steps)
    {
        float ppu = d.Scene.Camera.PixelsPerUnit;
        d.Host.TouchDown(start);
        d.Step();
        foreach (var (cells, frames) in steps)
        {
            d.Host.TouchMove(start + cells * ppu);
            d.Step(1 + frames);
        }

        d.Host.TouchUp();
        d.Step();
    }

    [Theory]
    [MemberData(nameof(Gestures))]
    public void ASlowDragOnTheFirstPuzzleLevelSwapsWithAMouseAndNotWithARestingFinger(TouchSource source, string gesture, bool swaps)
    {
        using var d = PuzzleRig.Scene();
        d.Host.PointerSource = source;
        d.Load(0);
        d.UntilPlayable();
        // The pink gem at the right of " 00 0   " goes one cell to the left and completes the row.
        Gesture(d, d.PuzzleScreenOf(2, 4), Steps(gesture));
        Assert.Equal(swaps ? 1 : 0, d.PuzzleBoard().TotalSwaps);
        if (swaps) Assert.True(d.Until(() => d.Shown(PuzzleSetup.CompleteScreen), 5f));
    }

    [Theory]
    [InlineData(TouchSource.Mouse, 2.25f)]
    [InlineData(TouchSource.Finger, 0f)]
    public void ThePushUpGestureWithPausesRaisesTheStackOnlyWhileTheMouseMoves(TouchSource source, float rise)
    {
        using var d = new SceneDriver();
        d.Host.PointerSource = source;
        d.Step(3);
        d.Scene.Manager.LoadGameMode(1);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 1f));
        d.Scene.MainGame.gameSpeed = 0f;
        BoardFixture.Fill(d.Board, "01230123", "12301230", "23012301");
        d.Step();
        float before = d.Board.Node.LocalPosition.Y;
        var cam = d.Scene.Camera;
        var start = cam.WorldToScreenPoint(new Vector3(3f, 8f, 0f));
        // 0.45 cells up at a time, each followed by a rest: the first three make more than the unit of travel that
        // starts the gesture, the five after them push the stack 0.45 rows each.
        Gesture(d, new Vector2(start.X, start.Y), Enumerable.Range(1, 8).Select(i => (new Vector2(0f, i * 0.45f), 6)).ToArray());
        Assert.Equal(rise, d.Board.Node.LocalPosition.Y - before, 2);
    }

    /// <summary>The endless game at Normal on a board of three rows without a match, rising at its own pace.</summary>
    static SceneDriver RisingNormalGame()
    {
        var d = new SceneDriver();
        d.Host.PointerSource = TouchSource.Mouse;
        d.Step(3);
        d.Scene.Manager.LoadGameMode(1);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 1f));
        BoardFixture.Fill(d.Board, "01230123", "12301230", "23012301");
        d.Step();
        return d;
    }

    [Fact]
    public void AMouseHeldStillOnARisingStackKeepsItsGemWhereItIs()
    {
        using var d = RisingNormalGame();
        var gem = d.Board[2, 3]!;
        var cell = gem.Node.LocalPosition;
        float before = d.Board.Node.LocalPosition.Y;
        d.Host.TouchDown(d.ScreenOf(2, 3));
        // Three rows of rise with the pointer at rest: the gem rises away from it, and stays in its cell.
        Assert.True(d.Until(() => d.Board.Node.LocalPosition.Y - before >= 3f, 20f));
        Assert.Same(gem, d.Scene.MainGame.selectedBlock);
        Assert.Equal(0, d.Board.TotalSwaps);
        Assert.Equal(cell, gem.Node.LocalPosition);
        d.Host.TouchUp();
        d.Step();
    }

    [Fact]
    public void ASlowDragOnARisingStackSwapsOncePerCellOfTheMousesTravel()
    {
        using var d = RisingNormalGame();
        var gem = d.Board[2, 1]!;
        var cell = gem.Node.LocalPosition;
        var start = d.ScreenOf(2, 1);
        float ppu = d.Scene.Camera.PixelsPerUnit;
        float before = d.Board.Node.LocalPosition.Y;
        d.Host.TouchDown(start);
        d.Step();
        // Three cells to the right in steps of a sixteenth of a cell, eight frames apart: six seconds, in which
        // the stack rises more than two rows under the pointer.
        for (int i = 1; i <= 48; i++)
        {
            d.Host.TouchMove(start + new Vector2(i / 16f * ppu, 0f));
            d.Step(8);
        }

        Assert.True(d.Board.Node.LocalPosition.Y - before > 2f);
        Assert.Equal(3, d.Board.TotalSwaps);
        Assert.True(d.Until(() => !gem.IsMoving(), 1f));
        Assert.Equal(cell + new Vector3(3f, 0f, 0f), gem.Node.LocalPosition);
        d.Host.TouchUp();
        d.Step();
    }

    [Fact]
    public void AHeldGemIsLiftedAndRingedUntilItIsLetGo()
    {
        using var d = PuzzleRig.Scene();
        d.Host.PointerSource = TouchSource.Mouse;
        d.Load(0);
        d.UntilPlayable();
        var highlight = d.Scene.Puzzle.Game.Node.GetComponent<HeldGemHighlight>()!;
        var gem = d.PuzzleBoard()[2, 4]!;
        Assert.Null(highlight.Lifted);
        d.Host.TouchDown(d.PuzzleScreenOf(2, 4));
        d.Step(10);
        Assert.Same(gem, highlight.Lifted);
        Assert.Equal(HeldGemHighlight.Lift, gem.Node.LocalScale.X);
        Assert.True(highlight.ring!.Node.ActiveInHierarchy);
        Assert.Equal(gem.Node.Position, highlight.ring.Node.Position);
        var drawn = d.Host.DrawList.Sprites.Where(s => s.Order >= HeldGemHighlight.RingOrder).Select(s => s.Order).ToList();
        Assert.Contains(HeldGemHighlight.RingOrder, drawn);
        Assert.Contains(HeldGemHighlight.GemOrder, drawn);

        d.Host.TouchUp();
        d.Step();
        Assert.Null(highlight.Lifted);
        Assert.Equal(Vector3.One, gem.Node.LocalScale);
        Assert.False(highlight.ring.Node.ActiveInHierarchy);
    }
}
