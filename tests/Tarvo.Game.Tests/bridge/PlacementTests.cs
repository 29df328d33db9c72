/*
 * Follows a piece from TryConsume through its flight to the moment its parts become the visuals of
 * grid cells and completed rows sink and turn dark. Place starts a flight, then stepping the host
 * runs it; the first particle burst marks the landing of a part in a completed row. The class
 * records bursts and warnings through event handlers while the tests step, and checks sounds and
 * haptics against the host's counters. Bridges stand at height -0.316, and parts stay raised by
 * about 0.316 above them until their row settles.
 */
using Tarvo.Audio;
using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Platform;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Services;
using Tarvo.Spawners;

namespace Tarvo.Game.Tests.Bridge;

/// <summary>The flight of a placed piece, the hand-over of its parts and the settle of completed rows.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class PlacementTests : IDisposable
{
    private readonly GameplayFixture _f = new();
    /// <summary>
    /// The frame is kept with each burst so that the delay between two rows can be measured
    /// afterwards.
    /// </summary>
    private readonly List<(int Kind, Vec3 Position, float Angle, int Frame)> _particles = new();
    private readonly List<string> _warnings = new();

    public PlacementTests()
    {
        // This event is static and outlives the test, so Dispose has to remove the handler;
        // otherwise bursts from later tests would still reach this instance and its disposed host.
        ParticleSpawnEventChannel.OnParticleRequested += OnParticle;
        _f.Host.Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        ParticleSpawnEventChannel.OnParticleRequested -= OnParticle;
        _f.Dispose();
    }

    private void OnParticle(int kind, Vec3 p, float angle) => _particles.Add((kind, p, angle, _f.Host.Time.FrameCount));

    /// <summary>
    /// Keeps warnings only; errors are checked through the log's own ErrorCount.
    /// </summary>
    private void OnLog(LogEntry e)
    {
        if (e.Level == LogLevel.Warning) _warnings.Add(e.Message);
    }

    /// <summary>
    /// Spawns a piece and hands it to the bridge, failing at once if no place is found, so a later
    /// timeout is not mistaken for a flight problem. The cells are taken on return, but their
    /// visuals come only when the parts land.
    /// </summary>
    private BrickCollectibleBase Place(BridgeConsumer bridge, string kind, Vec3 from)
    {
        var piece = _f.Piece(from, kind);
        piece.startParent = _f.Floor;
        Assert.True(bridge.TryConsume(piece), $"the {kind} found no place");
        return piece;
    }

    /// <summary>
    /// The time is 0.25 + 0.75 x distance / maxDistance, with the share held at 1: 8.5 of 17 gives
    /// 0.625, and 40 of 17 still gives 1. A maxDistance of 0 gives the shortest flight.
    /// </summary>
    [Theory]
    [InlineData(17f, 8.5f, 0.625f)]
    [InlineData(17f, 0f, 0.25f)]
    [InlineData(17f, 17f, 1f)]
    [InlineData(17f, 40f, 1f)]
    [InlineData(0f, 5f, 0.25f)]
    public void The_flight_lasts_from_a_quarter_second_to_one_second_by_distance(float maxDistance, float distance, float seconds)
    {
        var bridge = _f.Bridge(Vec3.Zero, 3, 3);
        bridge.maxDistance = maxDistance;
        Assert.Equal(seconds, bridge.FlightDuration(distance), 4);
    }

    [Theory]
    [InlineData(false, 6)]
    [InlineData(true, 10)]
    public void A_completed_row_settles_dark_and_bursts_along_its_edges(bool rowAheadFull, int bursts)
    {
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, 4f), 4, 3);
        if (rowAheadFull) bridge.Fill((0, 1), (1, 1), (2, 1), (3, 1));
        // Four parts side by side fill row 0 of the 4-wide bridge in one placement.
        var piece = Place(bridge, "Straight4", new Vec3(0f, 0.316f, 2f));
        Assert.Same(bridge.Entity, piece.Entity.Parent);
        Assert.True(_f.Host.StepUntil(() => _particles.Count > 0, 90));

        // Each part became the visual of its own cell in row 0, in column order, and left the piece.
        var row = Enumerable.Range(0, 4).Select(j => bridge.GridData._grid[j]).ToArray();
        Assert.All(row, c => Assert.Same(bridge.Entity, c.elementVisual!.Parent));
        Assert.Equal(4, row.Select(c => c.elementVisual).Distinct().Count());
        // Half of four columns is 1.264, less half a cell is 0.948: the first centre lies that far
        // left of the bridge, and the others follow 0.632 apart.
        Assert.All(row, (c, j) => Assert.Equal(bridge.Entity.Position.X - 0.948f + j * 0.632f, c.elementVisual!.Position.X, 3));

        // Every column bursts at 270, the first column also at 180 and the last at 0, which makes
        // 4 + 2 = 6. A full row ahead adds a 90 in each column, which makes 10. The list follows
        // the order of the bursts, column by column.
        var expected = new List<float> { 180, 270, 270, 270, 0, 270 };
        if (rowAheadFull) expected = [180, 270, 90, 270, 90, 270, 90, 0, 270, 90];
        Assert.Equal(bursts, _particles.Count);
        Assert.All(_particles, p => Assert.Equal(1, p.Kind));
        // The requested angle is the edge's angle plus 90, without wrapping, so 270 is sent as
        // 360.
        Assert.Equal(expected.Select(a => a + 90f), _particles.Select(p => p.Angle));
        // The first burst stands off the left edge of column 0's visual, 0.2212 up.
        var first = row[0].elementVisual!.Position;
        Assert.Equal(first + new Vec3(-0.4108f, 0.2212f, 0f), _particles[0].Position);

        // Nine steps in, the parts are about halfway down from 0.316 to 0. Twelve more finish the
        // settle, and the height must then be exactly 0.
        _f.Host.Step(9);
        Assert.InRange(row[0].elementVisual!.LocalPosition.Y, 0.12f, 0.2f);
        _f.Host.Step(12);
        Assert.All(row, c => Assert.Equal(0f, c.elementVisual!.LocalPosition.Y));
        Assert.All(row, c => Assert.Same(_f.Colour(0).dark.atlasMaterial, c.elementVisual!.GetBehaviour<Renderer>()!.SharedMaterial));
    }

    [Fact]
    public void Two_rows_completed_at_once_settle_lower_first_and_the_upper_a_settle_time_later_with_a_pulse_each_on_the_players_bridge()
    {
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, 4f), 2, 4);
        var player = _f.Character(true, new Vec3(0f, 0f, 3f));
        _f.Host.Step(2);
        Assert.True(bridge.IsPlayersBridge);
        // Counted before the piece is placed, so the checks below measure only the pulses that the
        // two rows add.
        int pulses = _f.Host.Haptics.Count(HapticPulse.Medium);
        var sounds = new List<SoundRequest>();
        _f.Host.Sound.Requested += sounds.Add;
        Place(bridge, "Square", new Vec3(0f, 0.316f, 3f));
        Assert.True(_f.Host.StepUntil(() => _particles.Count > 0, 90));
        int landed = _particles[0].Frame;
        // The lower row has the upper one full ahead of it: three bursts per column.
        Assert.Equal(6, _particles.Count);
        // The rows have only begun to settle, so no pulse has come yet; each pulse follows at the
        // end of its row's settle.
        Assert.Equal(pulses, _f.Host.Haptics.Count(HapticPulse.Medium));
        // Each part clicks as it lands in its cell, a step higher than the one before; the lower row chimes once, from its middle.
        var parts = sounds.Where(r => r.Cue == SoundCues.PartLand).ToList();
        Assert.Equal(4, _f.Host.Sound.Count(SoundCues.PartLand));
        Assert.Equal(Enumerable.Range(0, 4).Select(SoundCues.PartPitch), parts.Select(r => r.Pitch));
        Assert.All(parts, r => Assert.True(r.HasPosition && r.FromPlayer));
        Assert.Equal(1, _f.Host.Sound.Count(SoundCues.RowComplete));
        var lower = sounds.Single(r => r.Cue == SoundCues.RowComplete);
        Assert.Equal(SoundCues.RowPitch(0), lower.Pitch);
        var lowerRow = (bridge.GridData._grid[0].elementVisual!.Position + bridge.GridData._grid[1].elementVisual!.Position) / 2f;
        Assert.True(Vec3.Distance(lowerRow, lower.Position) < 1e-3f && lower.FromPlayer, $"the row chime came from {lower.Position}, not the row's middle {lowerRow}");
        _f.Host.Step(30);
        // The upper row has no full row ahead, so its two columns add two bursts each: 6 + 4 = 10.
        Assert.Equal(10, _particles.Count);
        // The upper row is the bridge's second: its chime is pitched as the next.
        Assert.Equal(2, _f.Host.Sound.Count(SoundCues.RowComplete));
        Assert.Equal(SoundCues.RowPitch(1), sounds.Last(r => r.Cue == SoundCues.RowComplete).Pitch);
        Assert.Equal(2, bridge.RowsCompleted);
        // The count is still four: the upper row's later settle does not make its parts click
        // again.
        Assert.Equal(4, _f.Host.Sound.Count(SoundCues.PartLand));
        // This method group makes a new delegate, but it equals the one added before because list
        // and method are the same, so the handler is removed.
        _f.Host.Sound.Requested -= sounds.Add;
        // The upper row starts one settle time after the lower one, between 17 and 20 frames; the
        // range leaves room for frame rounding.
        Assert.InRange(_particles[^1].Frame - landed, 17, 20);
        Assert.Equal(pulses + 1, _f.Host.Haptics.Count(HapticPulse.Medium));
        // The first pulse came within the 30 steps above; the upper row is still sinking then and
        // needs these further steps for its own.
        _f.Host.Step(12);
        Assert.Equal(pulses + 2, _f.Host.Haptics.Count(HapticPulse.Medium));
        Assert.Equal(4, bridge.GridData._grid.Take(4).Select(c => c.elementVisual).OfType<Platform.Scenes.Entity>().Distinct().Count());
        Assert.NotNull(player);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    public void Parts_land_on_the_far_face_of_their_cells_and_each_is_found_in_its_own_cell(int filledRows)
    {
        // A vertical line of four on a 3 x 12 bridge, every row behind it full: it takes rows k .. k + 3 of one column.
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, 4f), 3, 12);
        for (int y = 0; y < filledRows; y++) bridge.Fill((0, y), (1, y), (2, y));
        // Only column 1 is left free in row k, so the line has to stand upright there. For k = 8
        // it takes rows 8 to 11, the last of the bridge.
        bridge.Fill((0, filledRows), (2, filledRows));
        Place(bridge, "Straight4", new Vec3(0f, 0.316f, 2f));
        _f.Host.Step(70);
        var landed = bridge.GridData._grid.Where(c => c.elementVisual is not null).ToArray();
        Assert.Equal(4, landed.Length);
        Assert.All(landed, c => Assert.Equal(1, c.coordinates.X));
        Assert.Equal(Enumerable.Range(filledRows, 4), landed.Select(c => c.coordinates.Y));
        Assert.All(landed, c => Assert.Equal(bridge.Entity.Position.Z + (c.coordinates.Y + 0.5f) * GridData.CellSize, c.elementVisual!.Position.Z, 3));
        // No warning means that each part was matched by its position and not by the fallback to
        // the nearest cell.
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Rows_that_are_not_complete_keep_their_parts_raised_without_bursts()
    {
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, 4f), 3, 4);
        // Two parts cannot complete a row of three, whichever way the domino is turned.
        Place(bridge, "Domino", new Vec3(0f, 0.316f, 2f));
        _f.Host.Step(90);
        Assert.Empty(_particles);
        var parts = bridge.GridData._grid.Where(c => c.elementVisual is not null).ToArray();
        Assert.Equal(2, parts.Length);
        Assert.All(parts, c => Assert.InRange(c.elementVisual!.LocalPosition.Y, 0.3f, 0.3161f));
    }

    [Fact]
    public void A_row_whose_other_part_is_still_in_flight_settles_each_part_as_it_lands()
    {
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, 4f), 2, 3);
        // With row 1 full, each part that settles in row 0 also bursts towards the row ahead,
        // which makes three bursts per part.
        bridge.Fill((0, 1), (1, 1));
        // The far piece flies a full second; the near one, placed next, lands first and completes the row.
        var far = Place(bridge, "Single", new Vec3(-20f, 0.316f, 4.3f));
        var near = Place(bridge, "Single", new Vec3(0.3f, 0.316f, 4.3f));
        Assert.True(_f.Host.StepUntil(() => _particles.Count > 0, 60));
        // The far piece has claimed cell 0 but is still flying, so the row is full in the grid
        // while one visual is missing. The settle must pass over that cell without an error.
        Assert.Null(bridge.GridData._grid[0].elementVisual);
        // The near part is in the last column: edges 0, 270 and 90, each plus 90. The far part
        // adds its own three later, beginning with the left edge, 180 + 90 = 270.
        Assert.Equal([90f, 360f, 180f], _particles.Select(p => p.Angle));
        Assert.True(_f.Host.StepUntil(() => _particles.Count > 3, 90));
        _f.Host.Step(30);
        Assert.Equal([90f, 360f, 180f, 270f, 360f, 180f], _particles.Select(p => p.Angle));
        var dark = _f.Colour(0).dark.atlasMaterial;
        Assert.All(bridge.GridData._grid.Take(2), c => Assert.Same(dark, c.elementVisual!.GetBehaviour<Renderer>()!.SharedMaterial));
        Assert.Equal(0, _f.Host.Log.ErrorCount);
        Assert.NotNull(far);
        Assert.NotNull(near);
    }

    [Fact]
    public void A_part_that_lands_over_no_cell_is_given_the_nearest_cell_of_its_piece_with_a_warning()
    {
        var bridge = _f.Bridge(new Vec3(0f, -0.316f, 4f), 3, 3);
        var piece = Place(bridge, "Single", new Vec3(0f, 0.316f, 3f));
        var part = piece.Entity.Children.First(c => c.GetBehaviour<AStarUpdater>() is not null);
        // Nine units along z is far beyond the three rows, about 1.9 units long, so the part
        // cannot be matched by position when the piece lands.
        part.LocalPosition += new Vec3(0f, 0f, 9f);
        _f.Host.Step(40);
        // The piece covers only cell (1, 0), so that is the nearest cell it can offer. The part
        // still becomes a visual, and the case is logged as a warning, not an error.
        Assert.Same(part, bridge.GridData._grid[bridge.GridData.GetIndexFromCoordinates(new Int2(1, 0))].elementVisual);
        Assert.Contains(_warnings, w => w.Contains("landed over no cell"));
        Assert.Equal(0, _f.Host.Log.ErrorCount);
    }
}
