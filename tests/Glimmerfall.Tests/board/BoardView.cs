using System.Numerics;
using Glimmerfall.Board;

namespace Glimmerfall.Tests.Board;

/// <summary>Readings of a board for assertions, as rows top row first, the way fixtures are written.</summary>
public static class BoardView
{
    /// <summary>'x' for a marked gem, 'o' for an unmarked one, '.' for an empty cell.</summary>
    public static string[] Marks(Grid grid) => Map(grid, g => g.IsGoingToExplode() ? 'x' : 'o');

    /// <summary>'g' for a greyed gem, 'o' for one that is not, '.' for an empty cell.</summary>
    public static string[] Greyed(Grid grid) => Map(grid, g => g.Interactable ? 'o' : 'g');

    static string[] Map(Grid grid, Func<Block, char> show)
    {
        var rows = new string[grid.Rows];
        for (int i = 0; i < grid.Rows; i++)
        {
            var chars = new char[grid.width];
            for (int j = 0; j < grid.width; j++) chars[j] = grid[i, j] is { } g ? show(g) : '.';
            rows[grid.Rows - 1 - i] = new string(chars);
        }

        return rows;
    }

    /// <summary>The cell that lists the gem, or (-1, -1).</summary>
    public static (int i, int j) CellOf(Grid grid, Block gem)
    {
        for (int i = 0; i < grid.Rows; i++)
            for (int j = 0; j < grid.width; j++)
                if (grid[i, j] == gem)
                    return (i, j);
        return (-1, -1);
    }

    /// <summary>Where a gem at rest in cell (i, j) sits under the board's node.</summary>
    public static Vector3 RestPosition(Grid grid, int i, int j) => new(j, i - grid.scrollPosition - 1, 0f);

    public static bool AnyMoving(Grid grid)
    {
        for (int i = 0; i < grid.Rows; i++)
            for (int j = 0; j < grid.width; j++)
                if (grid[i, j] is { } g && g.IsMoving())
                    return true;
        return false;
    }

    /// <summary>True when every listed gem is at rest exactly on its cell.</summary>
    public static bool AllAtRest(Grid grid)
    {
        for (int i = 0; i < grid.Rows; i++)
            for (int j = 0; j < grid.width; j++)
                if (grid[i, j] is { } g && (g.IsMoving() || g.Node.LocalPosition != RestPosition(grid, i, j)))
                    return false;
        return true;
    }
}
