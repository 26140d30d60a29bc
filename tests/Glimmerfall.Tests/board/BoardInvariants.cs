using Glimmerfall.Board;

namespace Glimmerfall.Tests.Board;

/// <summary>
/// What must hold of a board after every frame, whatever was played: the table and the gems agree. Used by the
/// random-play tests and by the stress tools' soak and monkey runs.
/// </summary>
public static class BoardInvariants
{
    /// <summary>The first thing wrong with the board, or null when the table and its gems agree.</summary>
    public static string? Problem(Grid g)
    {
        var listed = new Dictionary<Block, (int i, int j)>();
        for (int i = 0; i < g.Rows; i++)
        {
            if (g.matrix[i].Length != g.width) return $"row {i} has {g.matrix[i].Length} cells";
            for (int j = 0; j < g.width; j++)
            {
                if (g[i, j] is not { } gem) continue;
                if (!listed.TryAdd(gem, (i, j))) return $"one gem is listed at {listed[gem]} and ({i}, {j})";
                if (gem.Node.IsDestroyed) return $"({i}, {j}) lists a deleted gem";
                if (gem.Node.Parent != g.Node) return $"({i}, {j}) lists a gem that is not the board's";
                var rest = BoardView.RestPosition(g, i, j);
                if (!gem.IsMoving() && gem.Node.LocalPosition != rest)
                    return $"the gem of ({i}, {j}) rests at {gem.Node.LocalPosition}, its cell at {rest}";
            }
        }

        foreach (var child in g.Node.Children)
            if (!child.IsDestroyed && child.GetComponent<Block>() is { } gem && !listed.ContainsKey(gem))
                return $"a gem of kind {gem.ID} at {child.LocalPosition} is in no cell";
        return null;
    }
}
