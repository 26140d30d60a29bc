using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Bench;

/// <summary>
/// A further board beside the game, for measuring how the cost grows with boards: it rises at the game's speed,
/// takes a random drag every few frames straight through the board (one cell sideways or up, as the finger
/// does on the game's board), and starts again empty when it tops out. It has the game's gems and board; it
/// has no score, time or combo counters of its own.
/// </summary>
public sealed class ExtraBoard
{
    readonly Grid grid;
    readonly Random random;
    readonly int restFrames;
    int wait;

    public ExtraBoard(World world, Grid like, int index, int seed, int restFrames)
    {
        this.restFrames = restFrames;
        random = new Random(seed);
        // Side by side to the right of the game's board, each in a parent of its own, as the game's board is.
        var parent = world.CreateNode($"Extra Game {index}");
        parent.LocalPosition = new Vector3(index * (like.width + 2f), 0f, 0f);
        grid = world.CreateNode("Board", parent).AddComponent<Grid>(g =>
        {
            g.width = like.width;
            g.height = like.height;
            g.gemTemplate = like.gemTemplate;
        });
    }

    /// <summary>Games this board has started, the first included.</summary>
    public int Games { get; private set; } = 1;

    /// <summary>
    /// The board's step for this frame, before the world steps: <paramref name="speed"/> in rows per second and
    /// <paramref name="colors"/> kinds of gem, as the game's board has them now. True when it started again.
    /// </summary>
    public bool Step(float speed, int colors, float frameTime)
    {
        grid.TotalColors = colors;
        grid.TotalDeletedBlocks = 0;
        if (grid.Rows >= grid.height - 1)
        {
            grid.Reset();
            Games++;
            return true;
        }

        grid.ScrollUp(speed * frameTime);
        if (--wait > 0 || grid.Rows <= 2) return false;
        wait = restFrames + 3;
        int i = random.Next(1, grid.Rows);
        int j = random.Next(0, grid.width);
        if (grid[i, j] is not { } gem || !gem.IsInteractable()) return false;
        // Points in the board's parent space, where the board has risen by its node's height.
        var p = gem.Node.LocalPosition;
        float rise = grid.Node.LocalPosition.Y;
        var (x, y) = random.Next(3) switch
        {
            0 => (p.X + 0.8f, p.Y + rise),
            1 => (p.X - 0.8f, p.Y + rise),
            _ => (p.X, p.Y + rise + 0.8f),
        };
        grid.MoveBlockTo(gem, x, y);
        return false;
    }
}
