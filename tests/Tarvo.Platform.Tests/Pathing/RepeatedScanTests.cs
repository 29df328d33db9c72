/*
 * Checks the path world's grid graph node by node against a second GridGraph, built from the same
 * settings and scanned once from the physics world as it stands at the end. One theory scans,
 * makes a named change, steps a frame and scans again; the other spreads a scan over frames, makes
 * its change after the third, and then scans once more. Both finish in AssertSameNodes, and both
 * require Version to rise, because a repeated scan must outdate earlier paths even when it finds
 * nothing new.
 */
using Tarvo.Platform.Pathing;

namespace Tarvo.Platform.Tests.Pathing;

/// <summary>
/// A scan asked for again keeps the graph only when nothing it reads has changed: after every
/// kind of change in between, the graph is the one a fresh scan of the world gives.
/// </summary>
public class RepeatedScanTests
{
    /// <summary>
    /// A name takes effect through the case of the same text in the switch below. "nothing" has no
    /// case on purpose, so a new name needs its own case or it only tests an unchanged world.
    /// </summary>
    public static TheoryData<string> Changes() =>
        ["nothing", "ground moved", "ground added", "ground switched off", "obstacle added", "layer changed", "became a trigger", "turned", "updated in between"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_graph_after_a_second_scan_is_what_a_fresh_scan_gives(string change)
    {
        using var w = new PathWorld();
        var deck = w.Box("deck", new Vec3(0f, 1.9f, 4f), new Vec3(6f, 0.2f, 4f), PathWorld.GroundLayer);
        var slab = w.Box("slab", new Vec3(-5f, 0.1f, -5f), new Vec3(2f, 0.2f, 2f), PathWorld.GroundLayer);
        w.Scan();
        int version = w.Host.Pathing.Version;
        switch (change)
        {
            case "ground moved": deck.Entity.Position += new Vec3(1.5f, 0f, 0f); break;
            case "ground added": w.Box("step", new Vec3(5f, 0.2f, -3f), new Vec3(2f, 0.4f, 2f), PathWorld.GroundLayer); break;
            case "ground switched off": deck.Enabled = false; break;
            case "obstacle added": w.Wall(new Vec3(-1f, 0f, -6f), new Vec3(1f, 2f, 6f)); break;
            case "layer changed": slab.Entity.Layer = PathWorld.ObstacleLayer; break;
            case "became a trigger": deck.IsTrigger = true; break;
            case "turned": slab.Entity.Rotation = MathX.Euler(0f, 30f, 0f); break;
            case "updated in between":
                // The update re-tests the deck's cells only; the scan must still see the slab that moved.
                w.Host.Pathing.UpdateGraph(new Box3(deck.Entity.Position, new Vec3(6f, 0.2f, 4f)));
                w.Host.Step(1);
                slab.Entity.Position += new Vec3(0f, 0f, 3f);
                break;
        }
        w.Host.Step(1);
        w.Scan();

        Assert.True(w.Host.Pathing.Version > version, "a scan makes earlier paths stale");
        // This graph has no earlier scan to keep anything from, so it must be built after the
        // change and the last scan to serve as the reference.
        var fresh = new GridGraph(w.Settings);
        fresh.Scan(PhysicsScanSource.For(w.Host.Physics, w.Settings));
        AssertSameNodes(fresh, w.Graph);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("ground moved halfway")]
    [InlineData("updated halfway")]
    public void A_scan_spread_over_frames_ends_as_a_fresh_scan_of_the_world_it_ends_in_and_a_scan_after_it_keeps_it(string change)
    {
        using var w = new PathWorld();
        var deck = w.Box("deck", new Vec3(0f, 1.9f, 4f), new Vec3(6f, 0.2f, 4f), PathWorld.GroundLayer);
        var pathing = w.Host.Pathing;
        pathing.ScanOverFrames(w.Graph.Width * 8);  // 40 rows: five frames
        int frames = 0;
        // The cap of 100 frames keeps a scan that never finishes from hanging the run; HasPending
        // is then still true and the assertion after the loop fails.
        while (pathing.HasPending && frames < 100)
        {
            w.Host.Step(1);
            // The change lands after three frames of eight rows, with 24 of the 40 rows behind it,
            // so rows on both sides of the break are put to the test.
            if (++frames != 3) continue;
            if (change == "ground moved halfway") deck.Entity.Position += new Vec3(0f, 0f, -6f);
            if (change == "updated halfway") pathing.UpdateGraph(new Box3(new Vec3(0f, 0.1f, -6f), Vec3.One));
        }
        Assert.False(pathing.HasPending);
        Assert.True(w.Graph.IsScanned);
        if (change == "nothing") Assert.Equal(5, frames);
        else Assert.True(frames > 5, "a change halfway starts the spread scan again");
        var fresh = new GridGraph(w.Settings);
        fresh.Scan(PhysicsScanSource.For(w.Host.Physics, w.Settings));
        AssertSameNodes(fresh, w.Graph);

        int version = pathing.Version;
        w.Scan();
        Assert.True(pathing.Version > version);
        AssertSameNodes(fresh, w.Graph);
    }

    private static void AssertSameNodes(GridGraph expected, GridGraph actual)
    {
        Assert.Equal(expected.WalkableCount, actual.WalkableCount);
        for (int z = 0; z < expected.Depth; z++)
        {
            for (int x = 0; x < expected.Width; x++)
            {
                Assert.Equal(expected.LayerCount(x, z), actual.LayerCount(x, z));
                for (int layer = 0; layer < expected.LayerCount(x, z); layer++)
                {
                    // The node number is taken from the expected graph and used in both, so the
                    // graphs must also number their nodes alike. Comparing the layer counts first
                    // makes sure that the number stands for a cell and layer both have.
                    int node = expected.NodeAt(x, z, layer);
                    Assert.Equal(expected.NodePosition(node), actual.NodePosition(node));
                    Assert.Equal(expected.IsWalkable(node), actual.IsWalkable(node));
                    for (int d = 0; d < GridGraph.DirectionCount; d++)
                        Assert.Equal(expected.Neighbour(node, d), actual.Neighbour(node, d));
                }
            }
        }
    }
}
