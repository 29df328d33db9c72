using BenchmarkDotNet.Attributes;
using Tarvo.CollectibleConsumers;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;

namespace Tarvo.Bench.Bridge;

/// <summary>
/// The fit search of one frame on a 5 x 12 bridge that is half full, with the authored T piece
/// (four orientations): a placement found, and a search that tries every root and orientation,
/// in the grid's own buffer (no allocation), and once answering a new list.
/// </summary>
[MemoryDiagnoser]
public class FitSearchBenchmark
{
    private GameHost _host = null!;
    private GridData _halfFull = null!;
    private GridData _noPlace = null!;
    private BrickGridDataSetterBase _piece = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new GameHostOptions { Seed = 1 });
        var grid = _host.Resources.Load<GridData>("Grids/Grid5x12") ?? throw new InvalidOperationException("Grids/Grid5x12 is missing.");
        _piece = new BrickGridDataSetterBase
        {
            _gridDatas = new[] { 0, 90, 180, 270 }
                .Select(a => _host.Resources.Load<BrickGridData>($"Bricks/T/T {a}") ?? throw new InvalidOperationException($"T {a} is missing."))
                .ToArray(),
        };

        // 30 of 60 cells, ragged so that the back test has work to do.
        _halfFull = Filled(grid.Clone<GridData>(), [6, 7, 5, 6, 6]);
        // Every column but one nearly full, with gaps the back test finds: no orientation fits anywhere.
        _noPlace = Filled(grid.Clone<GridData>(), [11, 10, 11, 10, 11]);
        _noPlace.SetElementFull(_noPlace.GetIndexFromCoordinates(new Int2(1, 10)));
        _noPlace.SetElementFull(_noPlace.GetIndexFromCoordinates(new Int2(3, 10)));
        for (int x = 0; x < 5; x += 2) _noPlace._grid[_noPlace.GetIndexFromCoordinates(new Int2(x, 9))].isFull = false;

        if (!Auto() || !NearestColumn() || NoPlace()) throw new InvalidOperationException("The benchmark grids do not show the cases they are named for.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public bool Auto() => _halfFull.FindFit(true, 0f, _piece, out _, out _);

    [Benchmark]
    public bool NearestColumn() => _halfFull.FindFit(false, 1.9f, _piece, out _, out _);

    [Benchmark]
    public bool NoPlace() => _noPlace.FindFit(true, 0f, _piece, out _, out _);

    /// <summary>The search answering a list of its own: what a caller that keeps the cells pays.</summary>
    [Benchmark]
    public bool AutoAsList() => _halfFull.IsValidForBrick(true, 0f, _piece, out _, out _);

    private static GridData Filled(GridData grid, int[] heights)
    {
        for (int x = 0; x < heights.Length; x++)
            for (int y = 0; y < heights[x]; y++) grid.SetElementFull(grid.GetIndexFromCoordinates(new Int2(x, y)));
        return grid;
    }
}
