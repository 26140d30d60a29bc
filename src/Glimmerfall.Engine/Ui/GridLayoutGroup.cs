using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;

namespace Glimmerfall.Engine.Ui;

/// <summary>
/// Lays out the active children of its node in a grid of equal cells, row by row from the top left: each child
/// is pinned to the node's top left corner, sized to <see cref="CellSize"/> and placed at its cell. The block of
/// cells is aligned inside the node's rectangle by <see cref="ChildAlignment"/>. Sizes are in the node's (canvas)
/// units. Children without a <see cref="RectTransform"/> are left alone. The layout is applied when the group is
/// shown and after every frame's LateUpdate, or at once through <see cref="Arrange"/>.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    /// <summary>What fixes the shape of the grid.</summary>
    public enum Constraint
    {
        /// <summary>As many columns as fit the node's width.</summary>
        Flexible,

        /// <summary><see cref="ConstraintCount"/> columns; as many rows as the children need.</summary>
        FixedColumnCount,

        /// <summary><see cref="ConstraintCount"/> rows; as many columns as needed to hold the children in them.</summary>
        FixedRowCount,
    }

    readonly List<RectTransform> cells = new();
    Vector2 cellSize = new(100f, 100f);
    Vector2 spacing;
    int constraintCount = 1;

    /// <summary>The size of every cell, in canvas units; negative values are taken as 0.</summary>
    public Vector2 CellSize
    {
        get => cellSize;
        set => cellSize = Vector2.Max(Vector2.Zero, value);
    }

    /// <summary>The gap between neighbouring cells, x between columns and y between rows, in canvas units.</summary>
    public Vector2 Spacing
    {
        get => spacing;
        set => spacing = value;
    }

    public Constraint GridConstraint { get; set; } = Constraint.Flexible;

    /// <summary>The number of columns or rows that <see cref="GridConstraint"/> fixes; at least 1.</summary>
    public int ConstraintCount
    {
        get => constraintCount;
        set => constraintCount = Math.Max(1, value);
    }

    /// <summary>Where the block of cells sits in the node's rectangle.</summary>
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>The number of columns the last layout used (0 before any, or without children).</summary>
    public int Columns { get; private set; }

    /// <summary>The number of rows the last layout used.</summary>
    public int Rows { get; private set; }

    protected internal override void OnEnable() => Arrange();

    protected internal override void LateUpdate() => Arrange();

    /// <summary>Places the active children in their cells now.</summary>
    public void Arrange()
    {
        cells.Clear();
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (child.RectTransform is { } rt) cells.Add(rt);
        }

        int n = cells.Count;
        if (n == 0)
        {
            Columns = Rows = 0;
            return;
        }

        var box = UiLayout.FrameOf(Node).Local;
        int columns = GridConstraint switch
        {
            Constraint.FixedColumnCount => constraintCount,
            Constraint.FixedRowCount => (n + constraintCount - 1) / constraintCount,
            _ => FittingColumns(box.width),
        };
        columns = Math.Clamp(columns, 1, n);
        int rows = (n + columns - 1) / columns;
        Columns = columns;
        Rows = rows;

        float blockWidth = columns * cellSize.X + (columns - 1) * spacing.X;
        float blockHeight = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var (fx, fy) = ChildAlignment.Fractions();
        float left = (box.width - blockWidth) * fx;
        float top = (box.height - blockHeight) * fy;

        for (int i = 0; i < n; i++)
        {
            var rt = cells[i];
            float x = left + i % columns * (cellSize.X + spacing.X);
            float y = top + i / columns * (cellSize.Y + spacing.Y);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
            rt.SizeDelta = cellSize;
            rt.AnchoredPosition = new Vector2(x + rt.Pivot.X * cellSize.X, -(y + (1f - rt.Pivot.Y) * cellSize.Y));
        }

        cells.Clear();
    }

    int FittingColumns(float width)
    {
        float step = cellSize.X + spacing.X;
        if (step <= 0f) return int.MaxValue;
        return (int)MathF.Floor((width + spacing.X) / step + 1e-4f);
    }

}
