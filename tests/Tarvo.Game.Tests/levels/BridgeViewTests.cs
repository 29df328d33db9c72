/*
 * Checks what BridgeView tells about a bridge: where its columns and edges lie in the world, which
 * column suits a piece best, and whether the preview shows a fit. The fixture supplies bridges and
 * pieces, a small scorer records each fit the search offers it, and the preview cases set the
 * bridge's ghost shower directly. The bridge's position is the middle of its entry edge, with
 * cells 0.632 wide and the rows running forward from there.
 */
using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Game.Tests.Bridge;
using Tarvo.Levels;
using Tarvo.Platform;

namespace Tarvo.Game.Tests.Levels;

/// <summary>A bridge as a player reads it: its columns and edge, where a piece fits best, and what its preview shows.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class BridgeViewTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Scores a fit by the height of the column left lowest: the fit that raises the lowest column wins.
    private sealed class LowestColumn : IFitScore
    {
        public List<(int Column, int Root, int[] Heights)> Seen { get; } = new();

        public float Score(ReadOnlySpan<int> heights, int rows, int column, int rootColumn)
        {
            // The span is valid only during the call, so the heights are copied to be checked
            // later.
            Seen.Add((column, rootColumn, heights.ToArray()));
            int lowest = rows;
            foreach (int h in heights) lowest = Math.Min(lowest, h);
            // The search keeps the smallest score, so the height is negated: a lowest column of 1
            // gives -1 and beats 0.
            return -lowest;
        }
    }

    [Fact]
    public void Columns_the_entry_edge_and_the_bridges_area_are_given_in_world_units()
    {
        var view = new BridgeView(_f.Bridge(new Vec3(2f, 0f, 5f), 3, 4));
        Assert.Equal((3, 4), (view.Columns, view.Rows));
        // Half of three columns: 3 * 0.632 / 2.
        Assert.Equal(0.948f, view.HalfWidth, 5);
        Assert.All(Enumerable.Range(0, 3), c => Assert.Equal((c - 1) * 0.632f, view.ColumnX(c), 5));
        Assert.True(Vec3.Distance(new Vec3(2.632f, 0f, 4.1f), view.FrontOf(2, 0.9f)) < 1e-5f);
        Assert.True(Vec3.Distance(Vec3.UnitZ, view.Forward) < 1e-6f);
        Assert.Equal(0.5f, view.LocalX(new Vec3(2.5f, 0f, 0f)), 5);
        Assert.True(view.Covers(new Vec3(2f, 0f, 6f), 0f));
        // The side edge lies at x = 2 + 0.948 = 2.948, so this point is 0.252 outside: within a
        // margin of 0.4, but not covered without one.
        Assert.True(view.Covers(new Vec3(3.2f, 0f, 6f), 0.4f));
        Assert.False(view.Covers(new Vec3(3.2f, 0f, 6f), 0f));
        Assert.False(view.Covers(new Vec3(2f, 0f, 4.5f), 0.4f));   // before the entry edge
    }

    [Fact]
    public void The_best_column_is_the_one_the_score_likes_most_and_the_look_turns_no_piece()
    {
        var bridge = _f.Bridge(Vec3.Zero, 3, 4);
        var view = new BridgeView(bridge);
        bridge.Fill((0, 0), (0, 1), (2, 0));   // heights 2, 0, 1
        var piece = _f.Piece(new Vec3(10f, 0.316f, 0f), "Domino");
        // Puts the piece at index 1, so the CurrentIndex checks below notice a search that leaves
        // it turned another way.
        piece.BrickGridData.Get(1);
        var score = new LowestColumn();

        Assert.True(view.Fits(piece));
        // Filling column 1 turns heights 2, 0, 1 into 2, 2, 1 and scores -1; a fit that leaves
        // column 1 empty scores 0.
        Assert.True(view.BestFit(piece, score, out int column, out float best));
        // From every column the search finds a fit; the one that fills column 1 leaves the lowest column highest.
        Assert.Equal([0, 1, 2], score.Seen.Select(s => s.Column));
        var chosen = score.Seen.Single(s => s.Column == column);
        Assert.Equal(1, chosen.Root);
        Assert.Equal(-1f, best);
        Assert.Equal([2, 2, 1], chosen.Heights);
        Assert.Equal(1, piece.BrickGridData.CurrentIndex);

        // One free cell can't take a two-cell piece. Without a fit the score is positive infinity,
        // worse than any real one.
        bridge.FillAllBut((1, 0));
        Assert.False(view.Fits(piece));
        Assert.False(view.BestFit(piece, score, out _, out best));
        Assert.Equal(float.PositiveInfinity, best);
        Assert.Equal(1, piece.BrickGridData.CurrentIndex);
    }

    private static GridElement Cell(int x, int y, bool full = false)
    {
        var e = new GridElement();
        e.Init(x, y, full);
        return e;
    }

    public static TheoryData<string, bool> Previews => new()
    {
        { "free cells", true },
        { "a taken cell", false },
        { "reversed", false },
        { "another material", false },
        { "nothing shown", false },
        { "hidden", false },
    };

    [Theory]
    [MemberData(nameof(Previews))]
    public void The_preview_shows_a_fit_only_with_blocks_up_each_over_a_free_cell(string preview, bool fits)
    {
        var bridge = _f.Bridge(Vec3.Zero, 3, 4);
        var shower = bridge.GetBehaviour<BridgeGhostShower>()!;
        var at = bridge.firstCoordinate;
        // Starts each case from a preview that fits; "free cells" matches no case in the switch
        // and keeps it.
        shower.SetData([Cell(0, 0), Cell(1, 0)], at, false, false, null);
        switch (preview)
        {
            // One taken cell is enough to spoil the fit, though the other is free.
            case "a taken cell": shower.SetData([Cell(0, 0), Cell(1, 0, full: true)], at, false, false, null); break;
            case "reversed": shower.SetData([Cell(0, 0)], at, true, false, null); break;
            case "another material": shower.SetData([Cell(0, 0)], at, false, false, _f.Colour(0).dark.atlasMaterial); break;
            // An empty preview has no taken cell either, yet must not count as a fit.
            case "nothing shown": shower.SetData([], at, false, false, null); break;
            case "hidden": shower.DeactivateAll(); break;
        }
        Assert.Equal(fits, shower.ShowsFit);
        Assert.Equal(fits, new BridgeView(bridge).PreviewShowsFit);
    }
}
