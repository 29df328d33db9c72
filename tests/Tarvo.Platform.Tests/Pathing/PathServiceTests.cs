/*
 * Tests PathService on its own, with a BoxWorld in place of physics and no agents. Work on the
 * graph comes in two stages: Configure lays it out, Scan and UpdateGraph only queue, and
 * ApplyPending carries the queue out and raises Version when something changed. FindPath always
 * searches the graph as last applied and writes its result into the caller's list.
 */
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Services;

namespace Tarvo.Platform.Tests.Pathing;

public class PathServiceTests
{
    private static (PathService Service, BoxWorld World, Log Log) Service(BoxWorld world)
    {
        var log = new Log();
        // The scan source is the same BoxWorld whatever argument is passed, so boxes a test adds
        // later are seen by the next scan or update.
        var service = new PathService(log, _ => world);
        service.Configure(GridGraphTests.Settings());
        service.Scan();
        service.ApplyPending();
        return (service, world, log);
    }

    /// <summary>Every point along the polyline lies over a walkable node of its own cell.</summary>
    private static void AssertWalkable(GridGraph g, List<Vec3> waypoints)
    {
        for (int i = 1; i < waypoints.Count; i++)
        {
            for (float t = 0f; t <= 1f; t += 0.02f)
            {
                var p = Vec3.Lerp(waypoints[i - 1], waypoints[i], t);
                // The limit is 0.375 for 0.5-unit cells, just over the 0.354 from a cell's centre
                // to its corner. A point anywhere in a walkable cell passes, and one deep in a
                // blocked area fails.
                int node = g.GetNearest(p, g.NodeSize * 0.75f);
                Assert.True(node >= 0, $"{p} between waypoints {i - 1} and {i} is off the graph");
            }
        }
    }

    [Fact]
    public void On_open_ground_the_path_is_one_straight_segment()
    {
        var (service, _, _) = Service(new BoxWorld().Floor(0, 0, 10, 10));
        var waypoints = new List<Vec3>();
        var start = new Vec3(1.1f, 0f, 1.3f);
        Assert.Equal(PathStatus.Complete, service.FindPath(start, new Vec3(8.6f, 0f, 6.9f), waypoints));
        // The path begins and ends at the exact points given, not at the centres of their cells.
        Assert.Equal([start, new Vec3(8.6f, 0f, 6.9f)], waypoints);
    }

    [Fact]
    public void A_path_around_a_wall_turns_at_its_end_and_stays_on_walkable_ground()
    {
        var (service, _, _) = Service(new BoxWorld().Floor(0, 0, 10, 10).Wall(4f, 0f, 5f, 7f));
        var waypoints = new List<Vec3>();
        Assert.Equal(PathStatus.Complete, service.FindPath(new Vec3(1f, 0f, 2f), new Vec3(8f, 0f, 2f), waypoints));
        Assert.True(waypoints.Count >= 3);
        Assert.Equal(new Vec3(8f, 0f, 2f), waypoints[^1]);
        Assert.Contains(waypoints, p => p.Z > 7f);  // round the end of the wall
        AssertWalkable(service.Graph!, waypoints);
    }

    [Fact]
    public void An_unreachable_end_leads_as_close_as_the_graph_allows()
    {
        var (service, _, _) = Service(new BoxWorld().Floor(0, 0, 10, 10).Wall(5f, 0f, 5.5f, 10f));
        var waypoints = new List<Vec3>();
        Assert.Equal(PathStatus.Partial, service.FindPath(new Vec3(1f, 0f, 5f), new Vec3(9f, 0f, 5f), waypoints));
        var end = waypoints[^1];
        // The wall's face is at x 5 and the radius 0.3, so 4.7 is the limit; the last clear centre
        // is 4.25.
        Assert.InRange(end.X, 4.2f, 4.7f);
        Assert.InRange(end.Z, 4.7f, 5.3f);
    }

    [Fact]
    public void Scans_and_updates_apply_when_pending_work_is_applied()
    {
        var world = new BoxWorld().Floor(0, 0, 10, 10);
        var log = new Log();
        var warnings = new List<string>();
        log.MessageLogged += e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); };
        var service = new PathService(log, _ => world);
        var waypoints = new List<Vec3>();

        service.Scan();  // nothing to scan yet: a warning, nothing pending
        Assert.Single(warnings);
        Assert.False(service.HasPending);

        service.Configure(GridGraphTests.Settings());
        service.Scan();
        // The scan is queued but not applied, so there is a graph with nothing to search.
        Assert.Equal(PathStatus.NoPath, service.FindPath(new Vec3(1f, 0f, 1f), new Vec3(9f, 0f, 1f), waypoints));
        int version = service.Version;
        service.ApplyPending();
        Assert.True(service.Version > version);
        // Two waypoints are the start and the end, so the way is straight.
        Assert.Equal(2, ReplanCount(service, waypoints));

        var wall = Box3.FromMinMax(new Vec3(4f, 0f, 0f), new Vec3(5f, 2f, 3f));
        // The wall crosses the line z 1 between the two points, but reaches only to z 3, so a way
        // round is left.
        world.Add(wall, walkable: false);
        service.UpdateGraph(wall);
        Assert.Equal(2, ReplanCount(service, waypoints));  // not applied yet
        version = service.Version;
        service.ApplyPending();
        Assert.True(service.Version > version);
        Assert.True(ReplanCount(service, waypoints) > 2);

        // A box that misses the graph changes nothing.
        version = service.Version;
        service.UpdateGraph(new Box3(new Vec3(40f, 0f, 40f), Vec3.One));
        service.ApplyPending();
        Assert.Equal(version, service.Version);

        // Takes effect without ApplyPending.
        service.Clear();
        Assert.Null(service.Graph);
        Assert.Equal(PathStatus.NoPath, service.FindPath(new Vec3(1f, 0f, 1f), new Vec3(9f, 0f, 1f), waypoints));
        // A failed search empties the list, which still held the earlier path.
        Assert.Empty(waypoints);
    }

    /// <summary>
    /// Repeats one fixed search into a reused list. The count is that of the new path alone, as
    /// FindPath replaces what the list held.
    /// </summary>
    private static int ReplanCount(PathService service, List<Vec3> waypoints)
    {
        service.FindPath(new Vec3(1f, 0f, 1f), new Vec3(9f, 0f, 1f), waypoints);
        return waypoints.Count;
    }
}
