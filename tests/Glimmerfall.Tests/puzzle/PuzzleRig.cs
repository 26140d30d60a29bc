using System.Numerics;
using Glimmerfall.Puzzle;
using Glimmerfall.Screens;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Puzzle;

/// <summary>The real scene with a puzzle level started the way the level selection starts one.</summary>
public static class PuzzleRig
{
    public static SceneDriver Scene(int seed = 1)
    {
        var d = new SceneDriver(seed);
        Assert.True(d.Until(() => d.Shown("Home")));
        return d;
    }

    public static PuzzleGame Game(this SceneDriver d) => d.Scene.Puzzle.Game;

    public static Glimmerfall.Board.Grid PuzzleBoard(this SceneDriver d) => d.Scene.Puzzle.Board;

    /// <summary>Switches to the puzzle game with a fresh copy of a level, as a level button does.</summary>
    public static void Load(this SceneDriver d, int level)
    {
        AnimationManager.Instance!.EndAndPlay("Singleplayer");
        d.Scene.Manager.LoadGameMode(5);
        d.Game().LoadLevel(new PuzzleLevels().LoadLevel(level)!);
    }

    /// <summary>The screen position of a puzzle board cell's resting centre.</summary>
    public static Vector2 PuzzleScreenOf(this SceneDriver d, int row, int column) => d.ScreenOf(d.PuzzleBoard(), row, column);

    /// <summary>Steps until the built board has settled and the player may swap.</summary>
    public static void UntilPlayable(this SceneDriver d, float seconds = 20f)
    {
        var game = d.Game();
        Assert.True(d.Until(() => game.Enabled && game.noRedLeft && game.movesLeft > 0, seconds),
            $"level {game.CurLevel?.ID} never became playable");
    }

    /// <summary>Holds the gem of a cell, drags it one cell towards another through the touch path, and lets go.</summary>
    public static void DragMove(this SceneDriver d, int i0, int j0, int i1, int j1)
    {
        var start = d.PuzzleScreenOf(i0, j0);
        d.Host.TouchDown(start);
        d.Step();
        d.Host.TouchMove(start + new Vector2(j1 - j0, i1 - i0) * d.Scene.Camera.PixelsPerUnit);
        d.Step();
        d.Host.TouchUp();
        d.Step();
    }

    /// <summary>
    /// Frames from one playback step to the next: the game counts frame times up in single precision until they
    /// pass the step interval, and steps in the frame that finds them past it.
    /// </summary>
    public static int StepFrames(SceneDriver d)
    {
        float t = 0f, dt = d.Host.FrameTime, timeout = d.Game().solveTimeout;
        int frames = 0;
        while (!(t > timeout))
        {
            t += dt;
            frames++;
        }

        return frames + 1;
    }

    /// <summary>
    /// Plays the level's own solution as a player would, once the built board has settled: each move is a drag of
    /// its gem by one cell towards the target cell through the touch path. A move is tried on the frames on which
    /// the playback would try it (once per playback step, spaced further by the level's timeout), and again at
    /// the next try while its gem cannot be moved yet. Returns the frame of each swap.
    /// </summary>
    public static List<int> DragSolution(this SceneDriver d, Action<int>? afterSwap = null, float maxSeconds = 60f)
    {
        var game = d.Game();
        var board = d.PuzzleBoard();
        Assert.True(d.Until(() => game.noRedLeft, 20f), "the board never settled");
        var level = game.CurLevel!;
        int period = StepFrames(d) * (level.timeout + 1);
        int next = d.World.Time.FrameCount + StepFrames(d);
        int last = d.World.Time.FrameCount + (int)(maxSeconds * 60f);
        float ppu = d.Scene.Camera.PixelsPerUnit;
        var frames = new List<int>();
        foreach (var m in level.solution)
        {
            while (true)
            {
                Assert.True(next < last, $"level {level.ID}: move {m} never went through");
                // Finger down in the frame before the try, the drag in the frame of the try.
                d.Step(next - 2 - d.World.Time.FrameCount);
                Assert.True(game.Enabled, $"level {level.ID} ended before move {m}");
                int swaps = board.TotalSwaps;
                var start = d.PuzzleScreenOf(m.i0, m.j0);
                d.Host.TouchDown(start);
                d.Step();
                d.Host.TouchMove(start + new Vector2(m.j1 - m.j0, m.i1 - m.i0) * ppu);
                d.Step();
                bool swapped = board.TotalSwaps > swaps;
                d.Host.TouchUp();
                next += period;
                if (!swapped) continue;
                frames.Add(next - period);
                afterSwap?.Invoke(frames.Count);
                break;
            }
        }

        d.Step();
        return frames;
    }
}
