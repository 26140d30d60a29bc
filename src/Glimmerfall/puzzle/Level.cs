using Glimmerfall.Board;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Puzzle;

/// <summary>
/// A puzzle level: a starting board described by a design string, and the solution that clears it.
/// <para>
/// The design is read as rows of the board's width, top row first, the last row being the entering row. "0" to
/// "4" are gems of that kind, " " a blank cell (greyed and set to explode, so it leaves an empty cell behind) and
/// "X" a floor gem (greyed). The board is built by letting the stack rise row by row and repainting each new
/// entering row, one character per call of <see cref="InitGrid"/>; a gem is drawn from the moment it is painted.
/// </para>
/// </summary>
public sealed class Level
{
    public const int FLOOR_KIND = 10;
    public const int FLOOR_KIND_ALT = 11;
    public const int BLANK_KIND = 12;
    public const int BLANK_KIND_ALT = 13;

    public static readonly Color32 FloorColor = new(0, 0, 255, 255);
    public static readonly Color32 FloorColorAlt = new(0, 0, 0, 255);
    public static readonly Color32 BlankColor = new(0, 255, 255, 255);
    public static readonly Color32 BlankColorAlt = new(128, 128, 128, 255);

    public string design;
    public Moves[] solution;

    /// <summary>The next move of the solution to play back.</summary>
    public int solutionIndex;

    /// <summary>The next character of <see cref="design"/> to paint.</summary>
    public int startIndex;

    public int id;

    /// <summary>Playback calls to skip after each attempt at a move; 0 for none.</summary>
    public int timeout;

    /// <summary>Playback calls still to skip.</summary>
    public int time;

    /// <summary>Alternates with every floor gem, so neighbouring floor gems never match.</summary>
    public bool cColor = true;

    /// <summary>Alternates with every design row: the tint of that row's blank cells.</summary>
    public bool lColor = true;

    public Level(string design, Moves[] solution, int id, int timeout)
    {
        this.design = design;
        this.solution = solution;
        this.id = id;
        this.timeout = timeout;
    }

    public int ID => id;

    /// <summary>True once every character of the design has been painted.</summary>
    public bool Ready => startIndex >= design.Length;

    /// <summary>Moves of the solution, which is also the level's move limit.</summary>
    public int NumberOfMovements => solution.Length;

    /// <summary>
    /// One step of the build: either raises the board by <paramref name="speed"/> rows (while the row of the
    /// next character has not entered yet) or repaints one gem of the entering row. True once the build is complete.
    /// The board must have no rows when the build starts.
    /// </summary>
    public bool InitGrid(Grid grid, float speed)
    {
        if (startIndex >= design.Length) return true;
        int width = grid.Width;
        int d = startIndex / width;
        if (grid.Rows < d + 1)
        {
            grid.ScrollUp(speed);
            if (grid.Rows >= d + 1)
            {
                lColor = !lColor;
                // The row that came in holds the board's random gems until each is painted: they stay out of
                // sight, or a row of gems the level does not have would show under the countdown.
                for (int j = 0; j < width; j++)
                    if (grid[0, j]?.Renderer is { } hidden)
                        hidden.Enabled = false;
            }

            return false;
        }

        var gem = grid[0, startIndex - d * width];
        if (gem != null)
        {
            Paint(gem, design[startIndex]);
            // A blank cell is an empty place of the design that breaks at once: it is never seen, or its outline
            // would stand in the row while the rows below come in.
            if (gem.Renderer is { } shown) shown.Enabled = gem.ID is not (BLANK_KIND or BLANK_KIND_ALT);
        }

        startIndex++;
        return false;
    }

    void Paint(Block gem, char c)
    {
        switch (c)
        {
            case ' ':
                gem.BgColor = lColor ? BlankColor : BlankColorAlt;
                gem.ID = cColor ? BLANK_KIND : BLANK_KIND_ALT;
                gem.Disable();
                gem.Explode();
                break;
            case 'X':
                gem.BgColor = cColor ? FloorColor : FloorColorAlt;
                gem.ID = cColor ? FLOOR_KIND : FLOOR_KIND_ALT;
                cColor = !cColor;
                gem.Disable();
                break;
            default:
                int kind = c - '0';
                var palette = ResourceLoader.GetInstance();
                if (kind < 0 || kind >= palette.colors.Length) break;
                gem.ID = kind;
                gem.BgColor = palette.colors[kind];
                gem.Frame = palette.frames[kind];
                break;
        }
    }

    /// <summary>
    /// One step of the solution's playback: tries the next move (every <see cref="timeout"/> + 1 calls) and
    /// advances when the board accepts it. A move whose gem cannot be moved yet is tried again at the next
    /// attempt. True once every move has been played.
    /// </summary>
    public bool Solve(Grid grid)
    {
        if (solutionIndex >= solution.Length) return true;
        if (timeout >= 1)
        {
            if (time != 0)
            {
                time--;
                return false;
            }

            time = timeout;
        }

        var m = solution[solutionIndex];
        // The player may have reshaped the board: a cell outside it holds no gem to move.
        bool inside = m.i0 >= 0 && m.i0 < grid.Rows && m.j0 >= 0 && m.j0 < grid.Width;
        if (inside && grid[m.i0, m.j0] is { } gem && gem.IsInteractable() && grid.Swap(m.i0, m.j0, m.i1, m.j1))
            solutionIndex++;
        return false;
    }

    /// <summary>Starts the build and the playback again; the colour alternations carry on where they were.</summary>
    public void Reset()
    {
        solutionIndex = 0;
        startIndex = 0;
        time = 0;
    }
}
