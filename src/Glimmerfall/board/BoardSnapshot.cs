using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Board;

/// <summary>
/// A board as it stood at one moment: every cell's gem (kind, colour, picture, whether it is greyed or marked,
/// its countdown, its position and target), the rows, the scroll position, the board's rise and its counters.
/// <see cref="Restore"/> puts the board back exactly so, with gems from the board's own pool.
/// </summary>
public sealed class BoardSnapshot
{
    readonly List<Gem?> cells = new();
    int rows;
    int width;
    int scrollPosition;
    Vector3 boardPosition;
    int totalSwaps;
    int deletedBlocks;
    Vector3 latestExplosion;
    (int, int) lastDisabledIndex;
    bool paused;

    /// <summary>The board's successful swaps when the snapshot was taken.</summary>
    public int TotalSwaps => totalSwaps;

    /// <summary>Takes the board as it stands now, into this snapshot (which keeps its room for the next).</summary>
    public BoardSnapshot Take(Grid grid)
    {
        cells.Clear();
        rows = grid.Rows;
        width = grid.Width;
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < width; j++)
            {
                var g = grid[i, j];
                cells.Add(g == null
                    ? null
                    : new Gem(g.ID, g.BgColor, g.Node.GetComponent<SpriteRenderer>()?.Sprite, g.interactable, g.explode,
                        g.explosionTimeout, g.isMoving, g.target, g.Node.LocalPosition));
            }
        }

        scrollPosition = grid.scrollPosition;
        boardPosition = grid.Node.LocalPosition;
        totalSwaps = grid.totalSwaps;
        deletedBlocks = grid.deletedBlocks;
        latestExplosion = grid.latesExplosionPosition;
        lastDisabledIndex = grid.lastDisabledIndex;
        paused = grid.paused;
        return this;
    }

    /// <summary>Puts the board back as it was taken: its gems now are destroyed and new ones stand in their cells.</summary>
    public void Restore(Grid grid)
    {
        var children = grid.Node.Children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].Destroy();
        grid.matrix = new List<Block?[]>(rows);
        for (int i = 0; i < rows; i++)
        {
            var row = new Block?[grid.Width];
            for (int j = 0; j < width && j < row.Length; j++)
                if (cells[i * width + j] is { } gem)
                    row[j] = Make(grid, gem);
            grid.matrix.Add(row);
        }

        grid.scrollPosition = scrollPosition;
        grid.Node.LocalPosition = boardPosition;
        grid.totalSwaps = totalSwaps;
        grid.deletedBlocks = deletedBlocks;
        grid.latesExplosionPosition = latestExplosion;
        grid.lastDisabledIndex = lastDisabledIndex;
        grid.paused = paused;
    }

    static Block Make(Grid grid, Gem gem)
    {
        var node = grid.GemPool.Instantiate(grid.Node);
        node.LocalPosition = gem.Position;
        var block = node.GetComponent<Block>()!;
        block.ID = gem.Kind;
        block.BgColor = gem.Color;
        if (gem.Picture != null) block.Frame = gem.Picture;
        if (!gem.Interactable) block.Disable();
        block.explode = gem.Explode;
        block.explosionTimeout = gem.Countdown;
        block.target = gem.Target;
        block.isMoving = gem.Moving;
        return block;
    }

    readonly record struct Gem(int Kind, Color32 Color, Sprite? Picture, bool Interactable, bool Explode, float Countdown,
        bool Moving, Vector3 Target, Vector3 Position);
}
