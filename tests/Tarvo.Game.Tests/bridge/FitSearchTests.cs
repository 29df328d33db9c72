using Tarvo.CollectibleConsumers;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Platform;
using static Tarvo.Game.Tests.Bridge.Shapes;

namespace Tarvo.Game.Tests.Bridge;

public class FitSearchTests
{
    // In-grid wherever the root has a full row behind it, and never a fit: its second cell is that full row.
    private static readonly Int2[] NeverFits = [new(0, 0), new(0, -1)];

    [Fact]
    public void A_single_cell_on_an_empty_grid_lands_in_the_first_cell_in_auto_order()
    {
        var grid = GridData.Create("Test", 3, 4);
        Assert.True(grid.IsValidForBrick(true, 0f, Set(OneCell), out var root, out var cells));
        Assert.Equal(new Int2(0, 0), root.coordinates);
        Assert.Equal([(0, 0, false)], Triples(cells));
    }

    [Theory]
    [InlineData(1.3f, 2)]     // column 2 is 0.036 away, column 1 is 0.668 away
    [InlineData(0.316f, 0)]   // columns 0 and 1 are equally near: the lower column first
    [InlineData(-5f, 0)]
    [InlineData(0.7f, 1)]
    public void Manual_order_starts_at_the_column_nearest_to_xPos(float xPos, int column)
    {
        var grid = GridData.Create("Test", 3, 4);
        Assert.True(grid.IsValidForBrick(false, xPos, Set(OneCell), out var root, out _));
        Assert.Equal(new Int2(column, 0), root.coordinates);
    }

    [Theory]
    // Rows 0 and 1 of column 0 and row 0 of columns 1 and 2 are full.
    [InlineData(true, 0f, 1, 1, 0, 2)]      // roots (1, 1), (2, 1), (0, 2)
    [InlineData(false, 1.264f, 2, 1, 0, 2)] // roots (2, 1), (1, 1), (0, 2)
    [InlineData(false, 0f, 0, 2, 2, 1)]     // roots (0, 2), (1, 1), (2, 1)
    public void Roots_are_tried_in_search_order(bool isAuto, float xPos, int firstX, int firstY, int lastX, int lastY)
    {
        var grid = Grid(3, 5, 2, 1, 1);
        Assert.False(grid.IsValidForBrick(isAuto, xPos, Set(NeverFits), out var root, out var cells));
        // The kept candidate is the first root's attempt; the root is left at the last one tried.
        Assert.Equal([(firstX, firstY, false), (firstX, firstY - 1, true)], Triples(cells));
        Assert.Equal(new Int2(lastX, lastY), root.coordinates);
    }

    [Fact]
    public void Full_rows_are_skipped_in_auto_order_and_a_column_filled_to_the_top_is_never_a_root()
    {
        var grid = Grid(3, 2, 2, 0, 1);
        Assert.True(grid.IsValidForBrick(true, 0f, Set(OneCell), out var root, out _));
        Assert.Equal(new Int2(1, 0), root.coordinates);

        // Column 0 is full: its −1 sorts to the front and is skipped, not read as a cell.
        Assert.True(grid.IsValidForBrick(false, 0f, Set(OneCell), out root, out _));
        Assert.Equal(new Int2(1, 0), root.coordinates);
    }

    [Fact]
    public void A_piece_hanging_over_a_gap_is_rejected_and_the_gap_is_listed_marked_full()
    {
        // Two columns: column 0 full up to row 1; column 1 has row 1 full above an empty row 0.
        var grid = Grid(2, 6, 2);
        Fill(grid, (1, 1));
        Assert.False(grid.IsValidForBrick(false, 0f, Set(Horizontal), out var root, out var cells));
        // Root (0, 2): the full cell (1, 1) does not end the walk, so the gap (1, 0) behind it counts.
        // Root (1, 0) then sends the piece out of the grid, so the first attempt stays the candidate.
        Assert.Equal([(1, 0, true), (0, 2, false), (1, 2, false)], Triples(cells));
        Assert.Equal(new Int2(1, 0), root.coordinates);
        Assert.False(grid._grid[1].isFull);
    }

    [Fact]
    public void The_back_test_looks_as_many_rows_back_as_the_grid_has_columns()
    {
        // Column 1's gap in row 0 lies three rows behind the piece; with two columns only two rows count.
        var grid = Grid(2, 6, 3, 0);
        Fill(grid, (1, 1), (1, 2));
        Assert.True(grid.IsValidForBrick(false, 0f, Set(Horizontal), out var root, out var cells));
        Assert.Equal(new Int2(0, 3), root.coordinates);
        Assert.Equal([(0, 3, false), (1, 3, false)], Triples(cells));
    }

    [Fact]
    public void The_back_test_reads_the_lowest_cell_of_each_column_whatever_the_shape_order()
    {
        // The cell listed first stands above the one listed last; the lower one decides, and fits.
        var grid = Grid(1, 4, 1);
        Assert.True(grid.IsValidForBrick(true, 0f, Set(new Int2[] { new(0, 1), new(0, 0) }), out var root, out var cells));
        Assert.Equal(new Int2(0, 1), root.coordinates);
        Assert.Equal([(0, 2, false), (0, 1, false)], Triples(cells));
    }

    [Fact]
    public void On_failure_the_first_attempt_inside_the_grid_is_kept_with_its_gaps_first()
    {
        // 3 x 4 grid, column 0 full to row 0. Orientation 0 (first in column 1) is a horizontal domino.
        var grid = Grid(3, 4, 1);
        var shape = Set(Horizontal, [new(0, 0), new(0, 1), new(0, 2), new(0, 3), new(0, 4)]);
        Fill(grid, (2, 0));
        // Auto roots: (1, 0), then (0, 1), (2, 1). At (1, 0) the domino covers the full (2, 0).
        Assert.False(grid.IsValidForBrick(true, 0f, shape, out var root, out var cells));
        Assert.Equal([(1, 0, false), (2, 0, true)], Triples(cells));
        Assert.Equal(new Int2(2, 1), root.coordinates);
    }

    [Fact]
    public void When_no_attempt_lies_inside_the_grid_the_last_one_is_left_as_far_as_it_got()
    {
        var grid = GridData.Create("Test", 1, 2);
        Assert.False(grid.IsValidForBrick(true, 0f, Set(Horizontal), out var root, out var cells));
        Assert.Equal([(0, 0, false)], Triples(cells));
        Assert.Equal(new Int2(0, 0), root.coordinates);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void The_first_orientation_tried_in_column_x_is_x_minus_1_wrapped(int column, int orientation)
    {
        var grid = GridData.Create("Test", 5, 3);
        var shape = Set(OneCell, OneCell, OneCell, OneCell);
        Assert.True(grid.IsValidForBrick(false, column * GridData.CellSize, shape, out var root, out _));
        Assert.Equal(column, root.coordinates.X);
        Assert.Same(shape._gridDatas[orientation], shape.GetCurrent());
    }

    [Fact]
    public void After_a_fit_the_shape_set_stays_at_the_orientation_that_fitted()
    {
        // One column: orientation 3 (tried first in column 0) leaves the grid, orientation 0 fits.
        var grid = GridData.Create("Test", 1, 4);
        var shape = Set(Vertical, Horizontal, Horizontal, Horizontal);
        Assert.True(grid.IsValidForBrick(true, 0f, shape, out _, out var cells));
        Assert.Same(shape._gridDatas[0], shape.GetCurrent());
        Assert.Equal([(0, 0, false), (0, 1, false)], Triples(cells));
    }

    [Fact]
    public void After_a_failure_the_shape_set_stays_at_the_last_orientation_tried()
    {
        var grid = GridData.Create("Test", 2, 1);
        var shape = Set(Vertical, Vertical, Vertical);
        Assert.False(grid.IsValidForBrick(true, 0f, shape, out var root, out _));
        // Last root is column 1, whose attempts run 0, 1, 2.
        Assert.Equal(1, root.coordinates.X);
        Assert.Same(shape._gridDatas[2], shape.GetCurrent());
    }

    [Fact]
    public void A_full_grid_gives_no_fit_no_cells_and_the_default_root()
    {
        var grid = Grid(3, 2, 2, 2, 2);
        Assert.True(grid.IsAllFull());
        Assert.False(grid.IsValidForBrick(true, 0f, Set(OneCell), out var root, out var cells));
        Assert.Empty(cells);
        Assert.Equal(default, root);
    }

    [Fact]
    public void A_grid_without_columns_gives_no_fit()
    {
        var grid = GridData.Create("Test", 0, 4);
        Assert.False(grid.IsValidForBrick(true, 0f, Set(OneCell), out _, out var cells));
        Assert.Empty(cells);
    }

    [Fact]
    public void Every_search_answers_a_list_of_its_own()
    {
        var grid = GridData.Create("Test", 3, 3);
        grid.IsValidForBrick(true, 0f, Set(OneCell), out _, out var first);
        grid.IsValidForBrick(true, 0f, Set(NeverFits), out _, out var second);
        Assert.NotSame(first, second);
        Assert.Equal([(0, 0, false)], Triples(first));
    }

    [Fact]
    public void Square_pieces_fill_a_bridge_exactly_and_then_find_no_place()
    {
        using var host = TestHosts.New();
        var square = host.Resources.Load<BrickGridData>("Bricks/Square/Square 0");
        Assert.NotNull(square);
        var shape = new BrickGridDataSetterBase { _gridDatas = [square] };
        var grid = host.Resources.Load<GridData>("Grids/Grid4x10")!.Clone<GridData>();

        int placed = 0;
        while (grid.IsValidForBrick(isAuto: placed % 2 == 0, 0f, shape, out var root, out var cells))
        {
            Assert.All(cells, c => Assert.False(c.isFull));
            grid.SetFull(root, shape.GetCurrent());
            placed++;
            Assert.True(placed <= 10, "more squares placed than the grid holds");
        }
        Assert.Equal(10, placed);
        Assert.True(grid.IsAllFull());
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0f)]
    [InlineData(false, 1.3f)]
    public void The_buffered_search_answers_what_the_list_search_answers(bool isAuto, float xPos)
    {
        // A fit, a failure with a kept candidate (gaps first), and a failure with no attempt inside.
        (GridData Grid, BrickGridDataSetterBase Shape)[] cases =
        [
            (Grid(3, 4, 1, 0, 2), Set(Horizontal, Vertical)),
            (Grid(3, 4, 1), Set(Horizontal, [new(0, 0), new(0, 1), new(0, 2), new(0, 3), new(0, 4)])),
            (GridData.Create("Test", 1, 2), Set(Horizontal)),
        ];
        foreach (var (grid, shape) in cases)
        {
            bool listed = grid.IsValidForBrick(isAuto, xPos, shape, out var listRoot, out var list);
            bool found = grid.FindFit(isAuto, xPos, shape, out var root, out var cells);
            Assert.Equal(listed, found);
            Assert.Equal(listRoot.coordinates, root.coordinates);
            Assert.Equal(Triples(list), Triples(cells.ToArray()));
        }
    }

    [Fact]
    public void A_look_whether_a_piece_fits_somewhere_leaves_it_turned_as_it_was()
    {
        // On a 1 x 2 grid only the vertical orientation fits: the search turns the piece to it.
        var grid = GridData.Create("Test", 1, 2);
        var shape = Set(Horizontal, Vertical);
        shape.Get(0);
        Assert.True(grid.FitsSomewhere(shape));
        Assert.Equal(0, shape.CurrentIndex);
        Assert.True(grid.FindFit(true, 0f, shape, out _, out _));
        Assert.Equal(1, shape.CurrentIndex);
        Assert.False(GridData.Create("Full", 1, 1).FitsSomewhere(shape));
        Assert.Equal(1, shape.CurrentIndex);
    }
}
