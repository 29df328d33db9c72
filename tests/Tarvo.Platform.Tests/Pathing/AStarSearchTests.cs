/*
 * Tests the grid path search on small worlds of boxes, walls and a ramp that are scanned into a
 * GridGraph. Random cases are compared with a plain Dijkstra over the same links, and hand-built
 * worlds cover layers, closed rooms and blocked ends. Search writes its nodes into a list the
 * caller passes in and returns a status. The last test runs one search object over changing graphs
 * to show that it carries nothing from call to call.
 */
using Tarvo.Platform.Pathing;

namespace Tarvo.Platform.Tests.Pathing;

public class AStarSearchTests
{
    /// <summary>A floor with a deck along its top edge (height 2.5 at z 7..10), reached by a ramp at x 8..10.</summary>
    private static BoxWorld Layered() => new BoxWorld()
        .Floor(0, 0, 10, 10)
        .Add(Box3.FromMinMax(new Vec3(0f, 2.3f, 7f), new Vec3(8f, 2.5f, 10f)), walkable: true)
        .AddRamp(new BoxWorld.Ramp(8f, 10f, 2f, 7f, 0f, 2.5f))
        .Add(Box3.FromMinMax(new Vec3(8f, 2.3f, 7f), new Vec3(10f, 2.5f, 10f)), walkable: true);

    /// <summary>
    /// Sums straight distances between consecutive nodes, the same measure Dijkstra uses, so the
    /// two can be compared. A path of one node costs zero.
    /// </summary>
    private static float Cost(GridGraph g, List<int> path)
    {
        float sum = 0f;
        for (int i = 1; i < path.Count; i++) sum += Vec3.Distance(g.NodePosition(path[i - 1]), g.NodePosition(path[i]));
        return sum;
    }

    /// <summary>Plain Dijkstra over the same links, for reference.</summary>
    private static float Dijkstra(GridGraph g, int start, int goal)
    {
        var best = new Dictionary<int, float> { [start] = 0f };
        var open = new PriorityQueue<int, float>();
        open.Enqueue(start, 0f);
        while (open.TryDequeue(out int node, out float cost))
        {
            // The queue cannot lower a priority, so a node is queued again when a cheaper way is
            // found. The older entry surfaces later with a cost above the best one and is skipped
            // here.
            if (cost > best[node]) continue;
            // Link lengths are never negative, so the first time the goal leaves the queue its
            // cost is final.
            if (node == goal) return cost;
            for (int d = 0; d < GridGraph.DirectionCount; d++)
            {
                int next = g.Neighbour(node, d);
                // A negative index means there is no link in this direction.
                if (next < 0) continue;
                float c = cost + Vec3.Distance(g.NodePosition(node), g.NodePosition(next));
                if (best.TryGetValue(next, out float old) && old <= c) continue;
                best[next] = c;
                open.Enqueue(next, c);
            }
        }
        // The queue ran dry without meeting the goal. Infinity tells the caller that it cannot be
        // reached.
        return float.PositiveInfinity;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Paths_are_as_short_as_Dijkstra_finds_to_a_thousandth_and_follow_the_links(int seed, bool diagonals)
    {
        var world = Layered();
        // The seed fixes both the walls and the node pairs, so a failing case can be repeated.
        var random = new Random(seed);
        for (int i = 0; i < 14; i++)
        {
            // Walls start on half units and reach no further than z = 6, which keeps them off the
            // deck at z 7 but lets them stand on the ramp.
            float x = random.Next(0, 18) * 0.5f, z = random.Next(0, 12) * 0.5f;
            world.Wall(x, z, x + 0.5f + random.Next(0, 4) * 0.5f, z + 0.5f);
        }
        var g = GridGraphTests.Scanned(world, s => s.diagonals = diagonals);
        var walkable = Enumerable.Range(0, g.NodeCount).Where(g.IsWalkable).ToArray();
        var search = new AStarSearch();
        var path = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            int start = walkable[random.Next(walkable.Length)], goal = walkable[random.Next(walkable.Length)];
            var status = search.Search(g, start, goal, path);
            float reference = Dijkstra(g, start, goal);
            if (float.IsPositiveInfinity(reference))
            {
                // Both ends are walkable, so a goal that cannot be reached gives Partial and not
                // NoPath.
                Assert.Equal(PathStatus.Partial, status);
                continue;
            }
            Assert.Equal(PathStatus.Complete, status);
            Assert.Equal(start, path[0]);
            Assert.Equal(goal, path[^1]);
            for (int k = 1; k < path.Count; k++)
                Assert.Contains(path[k], Enumerable.Range(0, 8).Select(d => g.Neighbour(path[k - 1], d)));
            float cost = Cost(g, path);
            // The lower bound leaves room for rounding only. The upper one lets the search be
            // slightly worse than the best: for a reference of 10 it accepts up to 10.011.
            Assert.InRange(cost, reference - 1e-3f, reference * 1.001f + 1e-3f);
        }
    }

    [Fact]
    public void A_path_onto_the_deck_goes_up_the_ramp()
    {
        var g = GridGraphTests.Scanned(Layered());
        var path = new List<int>();
        // The deck lies above the floor at this x and z, so the height of 2.5 is what selects the
        // upper layer.
        int start = g.GetNearest(new Vec3(1f, 0f, 1f)), goal = g.GetNearest(new Vec3(1f, 2.5f, 9f));
        // Makes sure the goal is on the deck; a goal on the floor beneath would let the test pass
        // over the wrong ground.
        Assert.Equal(2.5f, g.NodePosition(goal).Y);
        Assert.Equal(PathStatus.Complete, new AStarSearch().Search(g, start, goal, path));
        var heights = path.Select(n => g.NodePosition(n).Y).ToList();
        // Up and never down again: the ramp is the only way.
        for (int i = 1; i < heights.Count; i++) Assert.True(heights[i] >= heights[i - 1] - 1e-4f);
        // Nodes at these heights exist only on the slope, so one of them in the path proves that
        // the ramp was used.
        Assert.Contains(path, n => g.NodePosition(n).X > 8f && g.NodePosition(n).Y is > 0.5f and < 2f);
    }

    [Fact]
    public void An_unreachable_goal_gives_a_partial_path_to_the_closest_reached_node()
    {
        // A closed room at x 6..9, z 6..9.
        var world = new BoxWorld().Floor(0, 0, 10, 10)
            .Wall(5.5f, 5.5f, 9.5f, 6f).Wall(5.5f, 9f, 9.5f, 9.5f).Wall(5.5f, 5.5f, 6f, 9.5f).Wall(9f, 5.5f, 9.5f, 9.5f);
        var g = GridGraphTests.Scanned(world);
        // The goal is inside the closed room: walkable itself, but with no link leading in.
        int start = g.GetNearest(new Vec3(1f, 0f, 1f)), goal = g.GetNearest(new Vec3(7.6f, 0f, 7.6f));
        var path = new List<int>();
        Assert.Equal(PathStatus.Partial, new AStarSearch().Search(g, start, goal, path));
        Assert.Equal(start, path[0]);
        // Straight below the goal, the first node clear of the wall and the radius around it.
        Assert.Equal(new Vec3(7.75f, 0f, 4.75f), g.NodePosition(path[^1]));
    }

    [Fact]
    public void A_start_or_goal_off_the_walkable_nodes_gives_no_path()
    {
        var g = GridGraphTests.Scanned(new BoxWorld().Floor(0, 0, 10, 10).Wall(4f, 4f, 6f, 6f));
        var search = new AStarSearch();
        // Starts with a stale entry, so the empty list below shows that a failed search clears
        // what the caller passed in.
        var path = new List<int> { 99 };
        int free = g.NodeAt(1, 1, 0), blocked = g.NodeAt(10, 10, 0);
        Assert.Equal(PathStatus.NoPath, search.Search(g, blocked, free, path));
        Assert.Empty(path);
        Assert.Equal(PathStatus.NoPath, search.Search(g, free, blocked, path));
        Assert.Equal(PathStatus.NoPath, search.Search(g, free, g.NodeAt(1, 1, 0) + 1, path));  // a layer the cell lacks
        // Start and goal are the same, which counts as a complete path holding that single node.
        // It also shows the search still works after three refusals.
        Assert.Equal(PathStatus.Complete, search.Search(g, free, free, path));
        Assert.Equal([free], path);
    }

    [Fact]
    public void One_search_used_on_graphs_of_different_sizes_answers_as_a_fresh_one_does()
    {
        // What one search leaves in its open list and marks must never leak into the next.
        var small = GridGraphTests.Scanned(Layered());
        var large = GridGraphTests.Scanned(new BoxWorld().Floor(0, 0, 10, 10).Wall(2f, 0f, 2.5f, 8f).Wall(5f, 2f, 5.5f, 10f),
            s => { s.nodeSize = 0.25f; s.maxLayers = 2; });
        var shared = new AStarSearch();
        var random = new Random(5);
        var path = new List<int>();
        var fresh = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            // The order is large, small, small, large and so on, so the shared search meets
            // growth, shrinkage and the same graph twice in a row.
            var g = i % 3 == 0 ? large : small;
            // Node indices belong to one graph, so the list is built again for whichever graph is
            // in use.
            var walkable = Enumerable.Range(0, g.NodeCount).Where(g.IsWalkable).ToArray();
            int start = walkable[random.Next(walkable.Length)], goal = walkable[random.Next(walkable.Length)];
            var status = shared.Search(g, start, goal, path);
            Assert.Equal(new AStarSearch().Search(g, start, goal, fresh), status);
            // The node lists must match exactly, not just in cost, so ties between equally short
            // paths also have to be settled the same way.
            Assert.Equal(fresh, path);
        }
    }
}
