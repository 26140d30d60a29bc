using System.Numerics;
using Glimmerfall.Board;

namespace Glimmerfall.Scene;

/// <summary>
/// Lays a board out from rows of kinds, for tests and demonstrations. Rows are written top row first, one
/// character per column: a digit is a gem of that kind, '.' or ' ' an empty cell; the last row is row 0.
/// The gems are at rest in their cells, with their palette colour and picture.
/// </summary>
public static class BoardFixture
{
    public static void Fill(Grid grid, params string[] rows)
    {
        grid.Reset();
        var palette = ResourceLoader.GetInstance();
        int count = rows.Length;
        for (int i = 0; i < count; i++) grid.matrix.Add(new Block?[grid.width]);
        for (int r = 0; r < count; r++)
        {
            int i = count - 1 - r;
            var line = rows[r];
            if (line.Length != grid.width)
                throw new ArgumentException($"Fixture row {r} has {line.Length} cells, the board {grid.width}.");
            for (int j = 0; j < grid.width; j++)
            {
                char ch = line[j];
                if (ch is '.' or ' ') continue;
                if (!char.IsAsciiDigit(ch)) throw new ArgumentException($"Fixture cell '{ch}' is not a kind.");
                int kind = ch - '0';
                if (kind >= palette.colors.Length)
                    throw new ArgumentException($"Fixture kind {kind} has no palette colour.");
                var node = grid.gemTemplate!.Instantiate(grid.Node);
                var position = new Vector3(j, i - grid.scrollPosition - 1, 0f);
                node.LocalPosition = position;
                var gem = node.GetComponent<Block>()!;
                gem.ID = kind;
                gem.BgColor = palette.colors[kind];
                gem.Frame = palette.frames[kind];
                gem.target = position;
                grid.matrix[i][j] = gem;
            }
        }
    }
}
