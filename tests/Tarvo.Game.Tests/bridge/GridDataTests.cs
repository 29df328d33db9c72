/*
 * Checks the bridge's grid as plain data: how cells are numbered and boxed, how points map back to
 * cells, how filling and cloning behave, and how authored grids load. Cells are stored row by row,
 * so the index is y x xCount + x, and a cell's centre is its coordinates times 0.632 from the
 * centre of cell (0, 0). Most cases build a grid with Create and need no host; only those with
 * entities or authored resources start one. Small extension helpers are checked at the end.
 */
using Tarvo.CollectibleConsumers;
using Tarvo.Platform;
using static Tarvo.Game.Tests.Bridge.Shapes;

namespace Tarvo.Game.Tests.Bridge;

public class GridDataTests
{
    [Fact]
    public void A_fresh_grid_numbers_its_cells_row_by_row()
    {
        var grid = GridData.Create("Test", 3, 4);
        Assert.Equal(12, grid._grid.Length);
        for (int i = 0; i < grid._grid.Length; i++)
        {
            Assert.Equal(new Int2(i % 3, i / 3), grid._grid[i].coordinates);
            Assert.False(grid._grid[i].isFull);
            Assert.Null(grid._grid[i].elementVisual);
        }
        Assert.Equal(new Int2(2, 1), grid._grid[5].coordinates);
        // Row 3 of a 3-wide grid starts at index 9, so column 1 is at 3 x 3 + 1 = 10.
        Assert.Equal(10, grid.GetIndexFromCoordinates(new Int2(1, 3)));
        // Both bounds come from the column count: 3 by 3 here, though the grid has four rows.
        Assert.Equal(new Int2(3, 3), grid.MaxAcceptableBoundsOfCollectible);
    }

    [Fact]
    public void A_cell_box_is_a_cube_of_one_cell_centred_on_the_cell()
    {
        // Index 5 is cell (2, 1), so its centre is 2 x 0.632 = 1.264 across and 0.632 along.
        var box = GridData.Create("Test", 3, 4)._grid[5].GetBounds();
        AssertNear(new Vec3(1.264f, 0f, 0.632f), box.Center);
        AssertNear(new Vec3(0.632f), box.Size);
    }

    /// <summary>
    /// A box reaches 0.316 from its centre on each axis, faces included. A point on a shared face
    /// lies in two boxes, and the lower index wins. For (0.9, 1.3), column 1 spans 0.316 to 0.948
    /// and row 2 spans 0.948 to 1.58, which gives index 2 x 3 + 1 = 7.
    /// </summary>
    [Theory]
    [InlineData(0.316f, 0f, 0f, 0)]      // the face shared by cells 0 and 1 belongs to cell 0
    [InlineData(0.9f, 0.1f, 1.3f, 7)]    // cell (1, 2)
    [InlineData(1.57f, 0.3f, 2.2f, 11)]   // near the far corner of the last cell
    [InlineData(-0.316f, -0.316f, -0.316f, 0)]
    public void A_point_is_found_in_the_first_cell_whose_box_holds_it(float x, float y, float z, int index)
    {
        var grid = GridData.Create("Test", 3, 4);
        Assert.Equal(grid._grid[index].coordinates, grid.GetElementByInsideBounds(new Vec3(x, y, z)).coordinates);
    }

    /// <summary>
    /// Each case leaves the grid on one axis: x below -0.316, y above 0.316, and z beyond 2.212,
    /// the far face of row 3.
    /// </summary>
    [Theory]
    [InlineData(-0.4f, 0f, 0f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(0f, 0f, 2.6f)]
    public void A_point_outside_every_cell_is_a_clear_error(float x, float y, float z)
    {
        var grid = GridData.Create("Test", 3, 4);
        var ex = Assert.Throws<InvalidOperationException>(() => grid.GetElementByInsideBounds(new Vec3(x, y, z)));
        Assert.Contains("Test", ex.Message);
    }

    [Fact]
    public void SetFull_marks_the_shape_from_its_root_and_the_grid_reports_when_it_is_full()
    {
        var grid = GridData.Create("Test", 2, 2);
        // From root (0, 0) the shape covers indices 1, 0 and 3, which leaves only index 2, cell
        // (0, 1), free.
        var shape = Set(new Int2[] { new(1, 0), new(0, 0), new(1, 1) });
        grid.SetFull(grid._grid[0], shape.Get(0));
        Assert.Equal([true, true, false, true], grid._grid.Select(e => e.isFull));
        Assert.False(grid.IsAllFull());
        grid.SetElementFull(2);
        Assert.True(grid.IsAllFull());
        // A grid without cells has no empty cell, so it counts as full.
        Assert.True(GridData.Create("Empty", 0, 0).IsAllFull());
    }

    [Fact]
    public void A_visual_set_through_the_grid_stays_while_one_set_on_a_copy_does_not()
    {
        using var host = TestHosts.New();
        var part = host.CreateEntity("part");
        var grid = GridData.Create("Test", 2, 2);
        grid.SetVisualForElement(3, part);
        // GridElement is a value type, so reading it from the array makes a copy. Changes must go
        // through the grid or be made on the array element itself, or they are lost.
        var copy = grid._grid[1];
        copy.SetVisual(part);
        Assert.Same(part, grid._grid[3].elementVisual);
        Assert.Null(grid._grid[1].elementVisual);
        Assert.True(GridElement.GetFullVersion(grid._grid[1]).isFull);
        Assert.False(grid._grid[1].isFull);
        Assert.Equal(0.3f, GridElement.PlaceTime);
    }

    [Fact]
    public void A_copy_starts_empty_and_fills_apart_from_its_original()
    {
        var original = GridData.Create("Test", 2, 3);
        Fill(original, (0, 0));
        var copy = original.Clone<GridData>();
        // Clone takes the size but not the fill: cell (0, 0) is full in the original and free in
        // the copy.
        Assert.False(copy._grid[0].isFull);
        Fill(copy, (0, 0), (1, 0), (0, 1), (1, 1));
        // The copy's search buffers are its own too.
        Assert.True(original.IsValidForBrick(true, 0f, Set(OneCell), out var root, out _));
        // The original has only (0, 0) full, so its search starts at (1, 0). The copy has two full
        // rows, so its search starts at (0, 2). Shared cells or buffers would make one answer leak
        // into the other.
        Assert.Equal(new Int2(1, 0), root.coordinates);
        Assert.True(copy.IsValidForBrick(true, 0f, Set(OneCell), out root, out _));
        Assert.Equal(new Int2(0, 2), root.coordinates);
    }

    [Fact]
    public void Negative_counts_are_refused()
    {
        Assert.Throws<InvalidOperationException>(() => GridData.Create("Bad", -1, 4));
    }

    [Theory]
    [InlineData("Grids/Grid5x12", 5, 12)]
    [InlineData("Grids/Grid4x10", 4, 10)]
    public void Authored_grids_load_and_generate(string path, int xCount, int zCount)
    {
        using var host = TestHosts.New();
        var grid = host.Resources.Load<GridData>(path);
        Assert.NotNull(grid);
        Assert.Equal(0, host.Log.ErrorCount);
        Assert.Equal((xCount, zCount), (grid.xCount, grid.zCount));
        Assert.Equal(xCount * zCount, grid._grid.Length);
        Assert.Equal(new Int2(xCount, xCount), grid.MaxAcceptableBoundsOfCollectible);
    }

    [Fact]
    public void Extension_helpers()
    {
        AssertNear(new Vec3(1.264f, 0f, 1.896f), new Int2(2, 3).GetLocalPositionFromGrid());
        Assert.Equal(150f, 5f.Remap(0f, 10f, 100f, 200f));
        // The source range runs backwards: (30 - 10) / (0 - 10) = -2, and the result may lie
        // outside the target range.
        Assert.Equal(-2f, 30f.Remap(10f, 0f, 0f, 1f)); // not clamped
        // The cases below vary the static type as well as the content, from arrays and lists to a
        // set and a lazy sequence, so each kind of caller is covered.
        Assert.True(((int[]?)null).IsEmptyOrNull());
        Assert.True(Array.Empty<int>().IsEmptyOrNull());
        Assert.False(new[] { 1 }.IsEmptyOrNull());
        Assert.True(((List<string>?)null).IsEmptyOrNull());
        Assert.True(new List<string>().IsEmptyOrNull());
        Assert.False(((IList<int>)[1, 2]).IsEmptyOrNull());
        Assert.False(((IReadOnlyList<int>)[1]).IsEmptyOrNull());
        Assert.True(new HashSet<int>().IsEmptyOrNull());
        Assert.False(Enumerable.Range(0, 3).Where(i => i > 1).IsEmptyOrNull());
    }

    internal static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
