namespace Glimmerfall.Puzzle;

/// <summary>
/// One swap of a level's solution: the gem of cell (i0, j0) moves to cell (i1, j1). Cells are (row, column) of
/// the finished board, rows from the bottom with the entering row as row 0.
/// </summary>
public sealed class Moves
{
    public int i0;
    public int j0;
    public int i1;
    public int j1;

    public Moves(int i0, int j0, int i1, int j1)
    {
        this.i0 = i0;
        this.j0 = j0;
        this.i1 = i1;
        this.j1 = j1;
    }

    public override string ToString() => $"({i0}, {j0}) -> ({i1}, {j1})";
}
