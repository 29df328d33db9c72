/*
 * Covers the behaviour that brings a path graph into a level: adding a PathGraphHolder with
 * Settings configures the host's path service at once, and destroying its entity takes the graph
 * away on the next step. One test goes the whole way from a JSON file through the resource loader
 * to a scanned graph, the other gives the holder nothing usable and expects logged errors.
 */
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Services;

namespace Tarvo.Platform.Tests.Pathing;

public class PathGraphHolderTests
{
    [Fact]
    public void Authored_settings_are_read_from_data_and_lay_out_the_graph_for_as_long_as_the_holder_lives()
    {
        var root = TestHosts.TempDir();
        Directory.CreateDirectory(Path.Combine(root, "Pathing"));
        File.WriteAllText(Path.Combine(root, "Pathing", "Level.json"), """
            { "center": [0, 2, 0], "size": [20, 8, 20], "nodeSize": 0.5, "maxLayers": 3, "maxClimb": 0.3,
              "maxSlope": 30, "characterHeight": 2, "characterRadius": 0.4, "diagonals": true,
              "walkableLayers": ["Ground"], "obstacleLayers": ["Obstacle"], "maxNearestDistance": 2 }
            """);
        using var host = TestHosts.New(contentRoot: root);
        // The layers must be named before the holder is added, because configuring a graph with a
        // layer name the physics world lacks is refused.
        host.Physics.Layers.SetName(PathWorld.GroundLayer, "Ground");
        host.Physics.Layers.SetName(PathWorld.ObstacleLayer, "Obstacle");
        var settings = host.Resources.Load<GridGraphSettings>("Pathing/Level");
        Assert.NotNull(settings);
        Assert.Equal(new Box3(new Vec3(0f, 2f, 0f), new Vec3(20f, 8f, 20f)), settings.Bounds);
        Assert.Equal(["Obstacle"], settings.obstacleLayers);

        var floor = host.CreateEntity("floor");
        floor.Layer = PathWorld.GroundLayer;
        // The box is 1 unit high, so its centre at -0.5 puts the walking surface at 0.
        floor.Position = new Vec3(0f, -0.5f, 0f);
        floor.AddBehaviour(new BoxCollider { Size = new Vec3(20f, 1f, 20f) });
        var holder = host.CreateEntity("path graph").AddBehaviour(new PathGraphHolder { Settings = settings });
        Assert.NotNull(holder.Graph);
        Assert.Same(holder.Graph, host.Pathing.Graph);
        // 20 units at 0.5 per cell gives 40 each way.
        Assert.Equal((40, 40), (holder.Graph.Width, holder.Graph.Depth));

        holder.Scan();
        host.Step(1);
        // The floor covers the whole grid with nothing on it, so all 40 * 40 nodes are walkable.
        Assert.Equal(1600, holder.Graph.WalkableCount);

        holder.Entity.Destroy();
        host.Step(1);
        Assert.Null(host.Pathing.Graph);
    }

    [Fact]
    public void Missing_or_wrong_settings_are_logged_and_leave_no_graph()
    {
        using var w = new PathWorld();
        var errors = new List<string>();
        w.Host.Log.MessageLogged += e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); };
        // The world already has a graph, which a failing holder must leave in place.
        var before = w.Host.Pathing.Graph;

        var none = w.Host.CreateEntity("no settings").AddBehaviour(new PathGraphHolder());
        var bad = w.Host.CreateEntity("bad settings").AddBehaviour(new PathGraphHolder
        {
            Settings = new GridGraphSettings { Name = "broken", nodeSize = -1f },
        });

        Assert.Null(none.Graph);
        Assert.Null(bad.Graph);
        Assert.Same(before, w.Host.Pathing.Graph);
        // One error for each holder, in the order they were added, so the second concerns the bad
        // nodeSize.
        Assert.Equal(2, errors.Count);
        Assert.Contains("nodeSize", errors[1]);
    }
}
