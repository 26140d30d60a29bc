/*
 * Checks how GridLayoutGroup chooses its column and row counts and where it puts its children. The
 * Grid helper builds a box with bare cells, lets the test configure the group and arranges once,
 * so a test can read the cells without running a frame. AssertAt then compares a cell with numbers
 * worked out by hand in canvas units, where y grows upwards. The caller owns the returned fixture
 * and disposes it in a using block. A test that changes settings afterwards has to call Arrange or
 * step the host before it reads again.
 */
using System.Numerics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Engine.Tests.Ui;

public class GridLayoutTests
{
    /// <summary>A 400 x 300 box at (100, 200) on the canvas with a grid and <paramref name="children"/> cells in it.</summary>
    static (UiFixture Ui, GridLayoutGroup Grid, RectTransform[] Cells) Grid(int children, Action<GridLayoutGroup> configure)
    {
        var ui = new UiFixture();
        var box = ui.Box("Grid", 100, 200, 400, 300);
        var grid = box.AddComponent(configure);
        var cells = new RectTransform[children];
        for (int i = 0; i < children; i++)
            cells[i] = ui.World.CreateNode("Cell " + i, box).AddComponent<RectTransform>();
        // Runs after the loop so that the whole set of children is counted; the rectangles read by
        // the tests come from this pass, as no frame has run yet.
        grid.Arrange();
        return (ui, grid, cells);
    }

    static void AssertAt(RectTransform cell, float x, float y, float width, float height)
    {
        var r = cell.CanvasRect;
        // Compared to three decimals, since the rectangles come out of float arithmetic.
        Assert.Equal(x, r.x, 3);
        Assert.Equal(y, r.y, 3);
        Assert.Equal(width, r.width, 3);
        Assert.Equal(height, r.height, 3);
    }

    [Fact]
    public void FixedRowsFillRowByRowFromTheTopLeft()
    {
        var (ui, grid, cells) = Grid(6, g =>
        {
            g.GridConstraint = GridLayoutGroup.Constraint.FixedRowCount;
            g.ConstraintCount = 2;
            g.CellSize = new Vector2(100, 50);
            g.Spacing = new Vector2(10, 20);
        });
        using (ui)
        {
            // Only the row count is fixed, so the columns follow from the children: 6 / 2 = 3.
            Assert.Equal((3, 2), (grid.Columns, grid.Rows));
            // The box's top is at 500; rows go down from it, columns right from its left edge at 100.
            AssertAt(cells[0], 100, 450, 100, 50);
            AssertAt(cells[1], 210, 450, 100, 50);
            AssertAt(cells[2], 320, 450, 100, 50);
            // The fourth child opens the second row, one cell and one gap lower: 450 - (50 + 20) =
            // 380.
            AssertAt(cells[3], 100, 380, 100, 50);
            AssertAt(cells[5], 320, 380, 100, 50);
        }
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 100, 450)]
    [InlineData(TextAlignment.UpperCenter, 250, 450)]
    [InlineData(TextAlignment.MiddleCenter, 250, 325)]
    [InlineData(TextAlignment.MiddleRight, 400, 325)]
    [InlineData(TextAlignment.LowerRight, 400, 200)]
    [InlineData(TextAlignment.LowerLeft, 100, 200)]
    public void TheBlockOfCellsIsPlacedByTheAlignment(TextAlignment alignment, float x, float y)
    {
        var (ui, _, cells) = Grid(1, g =>
        {
            g.GridConstraint = GridLayoutGroup.Constraint.FixedColumnCount;
            // With one child only one of the three allowed columns is used, and the block being
            // aligned is that one cell. UpperCenter therefore gives x = 100 + (400 - 100) / 2 =
            // 250; a block three columns wide would start at 150.
            g.ConstraintCount = 3;
            g.CellSize = new Vector2(100, 50);
            g.ChildAlignment = alignment;
        });
        using (ui) AssertAt(cells[0], x, y, 100, 50);
    }

    [Fact]
    public void FixedColumnsAndFlexibleGridsChooseTheirShape()
    {
        var (ui, grid, cells) = Grid(5, g =>
        {
            g.GridConstraint = GridLayoutGroup.Constraint.FixedColumnCount;
            g.ConstraintCount = 2;
            g.CellSize = new Vector2(100, 50);
        });
        using (ui)
        {
            Assert.Equal((2, 3), (grid.Columns, grid.Rows));
            // The fifth child stands alone in the third row, whose lower edge is at 500 - 3 * 50 =
            // 350.
            AssertAt(cells[4], 100, 350, 100, 50);

            // 400 units hold three 120-unit cells with 20 between them, not four.
            grid.GridConstraint = GridLayoutGroup.Constraint.Flexible;
            // An exact fit on purpose: 3 * 120 + 2 * 20 = 400. The gap counts between cells only,
            // so a trailing gap in the sum would wrongly leave two columns.
            grid.CellSize = new Vector2(120, 50);
            grid.Spacing = new Vector2(20, 0);
            grid.Arrange();
            Assert.Equal((3, 2), (grid.Columns, grid.Rows));
            AssertAt(cells[3], 100, 400, 120, 50);
        }
    }

    [Fact]
    public void HiddenChildrenTakeNoCellAndTheLayoutFollowsEachFrame()
    {
        var (ui, grid, cells) = Grid(3, g =>
        {
            g.GridConstraint = GridLayoutGroup.Constraint.FixedColumnCount;
            g.ConstraintCount = 3;
            g.CellSize = new Vector2(100, 50);
        });
        using (ui)
        {
            cells[0].Node.SetActive(false);
            grid.CellSize = new Vector2(80, 40);
            // No call to Arrange here: the frame itself has to pick up both the hidden child and
            // the new cell size. The second child then moves into the first place, at y = 500 - 40
            // = 460.
            ui.Host.Step();
            Assert.Equal((2, 1), (grid.Columns, grid.Rows));
            AssertAt(cells[1], 100, 460, 80, 40);
            AssertAt(cells[2], 180, 460, 80, 40);
        }
    }

    [Fact]
    public void BadSettingsAreTakenAtTheirNearestSoundValue()
    {
        var (ui, grid, cells) = Grid(2, g =>
        {
            g.GridConstraint = GridLayoutGroup.Constraint.FixedRowCount;
            g.ConstraintCount = 0;
            g.CellSize = new Vector2(-5, 50);
        });
        using (ui)
        {
            // A count of 0 reads back as 1, so the grid has one row and both children stand in it
            // as two columns.
            Assert.Equal(1, grid.ConstraintCount);
            Assert.Equal((2, 1), (grid.Columns, grid.Rows));
            // The negative width is taken as 0 while the valid height of 50 is left alone.
            Assert.Equal(0f, cells[1].CanvasRect.width);

            // Cells of no width with no gap: every child fits one row.
            grid.GridConstraint = GridLayoutGroup.Constraint.Flexible;
            // Cell plus gap is 0 wide here, so the width of the box sets no limit on the columns;
            // the number of children does, which gives 2.
            grid.Arrange();
            Assert.Equal((2, 1), (grid.Columns, grid.Rows));
        }
    }
}
