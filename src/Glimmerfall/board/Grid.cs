using System.Numerics;
using System.Text;
using Glimmerfall.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Storage;

namespace Glimmerfall.Board;

/// <summary>
/// The board: its node's children are the gems, and <see cref="matrix"/> says which gem is in which cell.
/// Cell (i, j) is row i counted from the bottom (row 0 is the entering row below the playfield) and column j
/// from the left. A gem at rest in (i, j) sits at local position (j, i - s - 1, 0), s being the scroll position;
/// the board's node rises by b, so the gem's height in the parent's space is i - 1 + (b - s).
/// The table always lists every gem at its destination; gems travel there on their own.
/// </summary>
public sealed class Grid : Component
{
    public const int SWAP_SONG = AudioManager.SWAP_SONG;
    public const string SensitivityKey = "sense.conf";

    /// <summary>Board units a held gem must be dragged beyond its own position to swap; times senScaler.</summary>
    public static float senUp = 0.5f;
    public static float senDown = -0.8f;
    public static float senLeft = -0.5f;
    public static float senRight = 0.5f;

    /// <summary>The swipe-sensitivity setting: a larger value needs a longer drag.</summary>
    public static float senScaler = 1f;

    static Grid() => SingletonRegistry.Register(() => senScaler, v => senScaler = v, 1f);

    /// <summary>The most rows the board may hold, the entering row included.</summary>
    public int height = 16;

    public int width = 8;
    public NodeTemplate? gemTemplate;
    public int totalSwaps;

    /// <summary>New rows draw kinds 0 to nColors - 1.</summary>
    public int nColors = 5;

    /// <summary>The scroll position s: rows inserted since the last reset.</summary>
    public int scrollPosition;

    public List<Block?[]> matrix = new();

    // Deleted gems and emptied rows, kept to be used again rather than made anew.
    NodePool? gems;
    readonly Stack<Block?[]> spareRows = new();
    public int deletedBlocks;
    public Vector3 latesExplosionPosition;
    public (int row, int column) lastDisabledIndex = (-1, -1);
    public bool paused;

    /// <summary>A gem of the board has been marked to explode, or marked again; for what draws the board, never the rules.</summary>
    public event Action<Block>? Marked;

    /// <summary>A marked gem is leaving its cell, its node still in place; for what draws the board, never the rules.</summary>
    public event Action<Block>? Deleted;

    public int Width => width;
    public int Height => height;
    public int Columns => width;
    public int Rows => matrix.Count;

    public Block? this[int i, int j]
    {
        get => matrix[i][j];
        set => matrix[i][j] = value;
    }

    public int TotalSwaps => totalSwaps;

    public int TotalColors
    {
        get => nColors;
        set => nColors = value;
    }

    public Vector3 LatestExplosionPosition => latesExplosionPosition;

    /// <summary>Gems deleted since the counter was last set to 0; the game reads and clears it each frame.</summary>
    public int TotalDeletedBlocks
    {
        get => deletedBlocks;
        set => deletedBlocks = value;
    }

    /// <summary>b: how far the board's node has risen, in rows.</summary>
    public float Rise => Node.LocalPosition.Y;

    protected override void Awake()
    {
        senScaler = StoredSettings.Sensitivity.Read(PreferenceStore.Current, StoredSettings.Log);
        Reset();
    }

    public static void SetSensibility(float value)
    {
        senScaler = value;
        PreferenceStore.Current.SetFloat(SensitivityKey, value);
    }

    public static float GetSensibility()
    {
        senScaler = StoredSettings.Sensitivity.Read(PreferenceStore.Current, StoredSettings.Log);
        return senScaler;
    }

    public void Reset()
    {
        var children = Node.Children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].Destroy();
        paused = false;
        totalSwaps = 0;
        lastDisabledIndex = (-1, -1);
        foreach (var row in matrix) SpareRow(row);
        matrix.Clear();
        deletedBlocks = 0;
        scrollPosition = 0;
        Node.LocalPosition = Vector3.Zero;
    }

    /// <summary>The gem under a touch point given in world coordinates, or null.</summary>
    public Block? GetBlockAt(float x, float y)
    {
        int column = MathUtil.RoundToInt(x);
        int row = MathUtil.RoundToInt(y) + 1;
        if (row < 0 || column < 0 || row >= Rows || column >= width) return null;
        var g = matrix[row][column];
        if (g == null) return null;
        // Falling gems are listed at their destination, and the board sits at a fraction of a row: look at the
        // neighbour when the touch is more than half a unit away from the gem found.
        float c = g.Node.LocalPosition.Y + Rise;
        if ((double)c + 0.5 < y && row < Rows - 1) return matrix[row + 1][column];
        if (row >= 1 && y < (double)c - 0.5) return matrix[row - 1][column];
        return g;
    }

    /// <summary>True when the board has been lowered below its lowest row (b &lt; s - Rows).</summary>
    public bool IsOffscreen() => Rise < (float)(scrollPosition - Rows);

    public override string ToString()
    {
        var sb = new StringBuilder();
        for (int i = Rows - 1; i >= 0; i--)
        {
            for (int j = 0; j < width; j++)
            {
                var g = matrix[i][j];
                if (g == null) sb.Append(' ');
                else
                {
                    var c = g.BgColor;
                    sb.Append("RGBA(").Append(c.r).Append(", ").Append(c.g).Append(", ").Append(c.b).Append(", ")
                        .Append(c.a).Append(')');
                }
            }

            sb.Append('\n');
        }

        return sb.ToString();
    }

    // ---- Swaps, matches and falling ----

    /// <summary>
    /// The held gem has been dragged to the world point (x, y): swap it with a neighbour once the drag passes
    /// the sensitivity distance.
    /// </summary>
    public bool MoveBlockTo(Block gem, float x, float y)
    {
        if (y < -0.5f || !gem.IsInteractable() || x < -0.5f || y >= Rows || x >= width) return false;
        var p = gem.Node.LocalPosition;
        float b = Rise;
        int j = MathUtil.RoundToInt(p.X);
        int i = RowOf(p.Y);
        float dx = x - p.X;
        float dy = y - b - p.Y;
        float k = senScaler;
        if (MathF.Abs(dx) >= MathF.Abs(dy))
        {
            if (dx < senLeft * k) return Swap(i, j, i, j - 1);
            if (dx > senRight * k) return Swap(i, j, i, j + 1);
            return false;
        }

        if (dy < senDown * k) return Swap(i, j, i - 1, j);
        if (dy > senUp * k) return Swap(i, j, i + 1, j);
        return false;
    }

    /// <summary>Moves the gem of (i0, j0) into (i1, j1), exchanging or inserting; false when refused.</summary>
    public bool Swap(int i0, int j0, int i1, int j1)
    {
        if (Rows == 0 || i0 >= Rows || j1 < 0 || j1 >= width || i1 < 0 || i1 >= Rows || j0 < 0 || i0 < 0 ||
            j0 >= width || (i0 == i1 && j0 == j1))
            return false;
        var a = matrix[i0][j0];
        if (a == null) return false;
        var t = matrix[i1][j1];
        if (t != null && (t.IsGoingToExplode() || !t.Interactable)) return false;
        if (t != null && !t.IsMoving())
        {
            matrix[i1][j1] = a;
            matrix[i0][j0] = t;
        }
        else
        {
            // Up only by exchange. A gem still falling into the cell above has not arrived: going in under it
            // would drop the moved gem straight back into its own cell, a swap that moves nothing.
            if (i1 > i0 && (t == null || j1 == j0)) return false;
            // Take the gem out of its cell first, so an insertion that shifts its own column cannot carry it.
            matrix[i0][j0] = null;
            if (!InsertInto(a, i1, j1))
            {
                matrix[i0][j0] = a;
                return false;
            }
        }

        UpdateColumn(0, j0);
        if (j1 != j0) UpdateColumn(0, j1);
        AudioManager.Instance?.Play(SWAP_SONG);
        totalSwaps++;
        return true;
    }

    /// <summary>Puts a gem into column j at row i, below any gems still falling from higher up.</summary>
    bool InsertInto(Block gem, int i, int j)
    {
        float b = Rise;
        int k = -1;
        for (int r = Rows - 1; r >= 0; r--)
        {
            var g = matrix[r][j];
            if (g == null || !g.IsMoving()) continue;
            float y = g.Node.LocalPosition.Y + b + 1f;
            if (y < i - 1) continue;
            k = r;
            // A gem is passing through the target cell.
            if (y <= i + 1.5f) return false;
        }

        if (k < 0)
        {
            // Never overwrite a gem: the cell must be free to take the new one.
            if (matrix[i][j] != null) return false;
            matrix[i][j] = gem;
            return true;
        }

        var carry = gem;
        for (int r = k; r < Rows; r++)
        {
            var old = matrix[r][j];
            matrix[r][j] = carry;
            if (old == null) return true;
            carry = old;
        }

        var top = NewRow();
        top[j] = carry;
        matrix.Add(top);
        return true;
    }

    /// <summary>Compacts column j from row i upward and gives its gems their targets; drops an empty top row.</summary>
    public void UpdateColumn(int i, int j)
    {
        if (i < Rows)
        {
            int w = i;
            for (int r = i; r < Rows; r++)
            {
                var g = matrix[r][j];
                if (g == null) continue;
                g.TargetLocation = new Vector3(j, w - scrollPosition - 1, 0f);
                if (r > w)
                {
                    matrix[w][j] = g;
                    matrix[r][j] = null;
                }

                w++;
            }
        }

        if (Rows > 0 && IsEmptyRow(matrix[Rows - 1]))
        {
            SpareRow(matrix[Rows - 1]);
            matrix.RemoveAt(Rows - 1);
        }
    }

    /// <summary>Marks every gem in a run of three or more of one kind in column j (rows 1 up) and in row i.</summary>
    public void Check(int i, int j)
    {
        if (i < 1 || i >= Rows || j < 0 || j >= width) return;
        int run = 1;
        for (int r = 1; r + 1 < Rows; r++)
            run = Extend(run, matrix[r - 1][j], matrix[r][j], matrix[r + 1][j]);
        run = 1;
        var row = matrix[i];
        for (int c = 0; c + 1 < width; c++) run = Extend(run, c > 0 ? row[c - 1] : null, row[c], row[c + 1]);
    }

    // One pair of a run walk: (current, next) lengthens the run when both hold the same kind. A run reaching
    // three marks its three gems; each further gem is marked as the run grows.
    static int Extend(int run, Block? before, Block? current, Block? next)
    {
        if (current == null || next == null || current.ID != next.ID) return 1;
        run++;
        if (run == 3)
        {
            before!.Explode();
            current.Explode();
            next.Explode();
        }
        else if (run > 3) next.Explode();

        return run;
    }

    /// <summary>
    /// The row of the cell at local height y, for a gem's resting place or target (not a height in flight).
    /// It counts from the scroll position, not from the board's rise: the rise is half a row off at x.5 (which
    /// rounds to even) and further off while the board is lowered, and would name the neighbouring row.
    /// </summary>
    public int RowOf(float y) => MathUtil.RoundToInt(y + scrollPosition + 1f);

    /// <summary>Deletes a marked gem from its cell; false when the board refuses.</summary>
    public bool Delete(Block gem)
    {
        if (!gem.IsGoingToExplode()) return false;
        var at = gem.TargetLocation;
        int column = MathUtil.RoundToInt(at.X);
        int row = RowOf(at.Y);
        latesExplosionPosition = gem.Node.Position;
        return Delete(row, column);
    }

    /// <summary>Deletes the gem of a cell of the playfield and lets the gems above fall.</summary>
    public bool Delete(int i, int j)
    {
        if (i < 1 || i >= Rows || j < 0 || j >= width) return false;
        var g = matrix[i][j];
        if (g == null) return false;
        Deleted?.Invoke(g);
        g.Node.Destroy();
        matrix[i][j] = null;
        deletedBlocks++;
        UpdateColumn(i, j);
        return true;
    }

    internal void RaiseMarked(Block gem) => Marked?.Invoke(gem);

    /// <summary>The board's gems, new and deleted; a full board's worth is made ahead, so play never makes another gem or row.</summary>
    internal NodePool GemPool
    {
        get
        {
            if (gems?.Template == gemTemplate) return gems!;
            gems = new NodePool(gemTemplate!);
            gems.Reserve(World, width * height);
            // And rows for a full board, with one to spare for an insertion above the top, and room for its gems.
            for (int i = spareRows.Count; i <= height; i++) spareRows.Push(new Block?[width]);
            matrix.EnsureCapacity(height + 1);
            Node.ReserveChildren(width * (height + 1));
            return gems;
        }
    }

    /// <summary>An empty row of the board's width, a spare one when there is one.</summary>
    Block?[] NewRow()
    {
        while (spareRows.Count > 0)
        {
            var row = spareRows.Pop();
            if (row.Length == width) return row;
        }

        return new Block?[width];
    }

    void SpareRow(Block?[] row)
    {
        Array.Clear(row);
        spareRows.Push(row);
    }

    static bool IsEmptyRow(Block?[] row)
    {
        foreach (var g in row)
            if (g != null)
                return false;
        return true;
    }

    // ---- Rising stack and greying ----

    /// <summary>Raises the board by up to one row per call (any amount down), adding a row for each row risen.</summary>
    public void ScrollUp(float amount)
    {
        // A full board does not rise. It may still be lowered: an insertion can fill the last row, and a board
        // that could not leave the screen would hold the next game back for good.
        if (Rows >= height && amount >= 0f) return;
        var p = Node.LocalPosition;
        p.Y += Math.Min(amount, 1f);
        Node.LocalPosition = p;
        int f = MathUtil.RoundToInt(p.Y);
        // A rise of a whole row can pass two roundings at once (2.5 rounds to 2, 3.5 to 4): one row per step.
        while (scrollPosition < f)
        {
            scrollPosition++;
            AddLine();
        }
    }

    /// <summary>Creates a new entering row of random gems; the former entering row joins the playfield.</summary>
    void AddLine()
    {
        var palette = ResourceLoader.GetInstance();
        var row = NewRow();
        int colours = Math.Max(1, nColors);
        int prev = -1;
        var pool = GemPool;
        for (int c = width - 1; c >= 0; c--)
        {
            var node = pool.Instantiate(Node);
            node.LocalPosition = new Vector3(c, -scrollPosition - 1, 0f);
            var gem = node.GetComponent<Block>()!;
            int kind = World.Random.Range(0, colours);
            if (kind == prev) kind = (prev + 1) % colours;
            if (Rows > 0 && matrix[0][c] is { } above && above.ID == kind) kind = (kind + 1) % colours;
            gem.ID = kind;
            gem.BgColor = palette.colors[kind];
            gem.Frame = palette.frames[kind];
            row[c] = gem;
            prev = kind;
        }

        matrix.Insert(0, row);
        for (int c = 0; c < width; c++) Check(1, c);
    }

    /// <summary>Greys up to total more gems, bottom-up; true when all are greyed and none is exploding.</summary>
    public bool DisableBlocks(int total)
    {
        bool result = true;
        for (int i = 0; i < Rows; i++)
        {
            var row = matrix[i];
            for (int j = 0; j < width; j++)
            {
                var g = row[j];
                if (g == null) continue;
                if (g.IsGoingToExplode())
                {
                    result = false;
                    continue;
                }

                if (!g.Interactable) continue;
                if (total <= 0) return false;
                g.Disable();
                total--;
            }
        }

        return result;
    }

    /// <summary>Restores up to total greyed gems, top-down (the last greyed first); true when none is left greyed.</summary>
    public bool EnableBlocks(int total)
    {
        for (int i = Rows - 1; i >= 0; i--)
        {
            var row = matrix[i];
            for (int j = width - 1; j >= 0; j--)
            {
                var g = row[j];
                if (g == null || g.Interactable) continue;
                if (total <= 0) return false;
                g.Enable();
                total--;
            }
        }

        return true;
    }

    /// <summary>Greys the whole board, remembering the last gem that was greyed already.</summary>
    public void Pause()
    {
        if (paused) return;
        lastDisabledIndex = (-1, -1);
        for (int i = 0; i < Rows; i++)
        {
            for (int j = 0; j < width; j++)
            {
                var g = matrix[i][j];
                if (g == null) continue;
                if (g.Interactable) g.Disable();
                else lastDisabledIndex = (i, j);
            }
        }

        paused = true;
    }

    /// <summary>Undoes <see cref="Pause"/>: restores top-down until the last gem that was greyed before it.</summary>
    public void Continue()
    {
        paused = false;
        for (int i = Rows - 1; i >= 0; i--)
        {
            for (int j = width - 1; j >= 0; j--)
            {
                if (lastDisabledIndex == (i, j)) return;
                matrix[i][j]?.Enable();
            }
        }

        lastDisabledIndex = (-1, -1);
    }
}
