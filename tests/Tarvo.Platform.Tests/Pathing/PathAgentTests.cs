/*
 * Runs walking agents in a stepped host world with real colliders, from scan to arrival. PathWorld
 * sets up the host, the walls and the agent; a test scans, sets a Destination and then steps
 * frames, because the agent searches and moves only during its frame steps. The assertions then
 * read the state the game would read: path status, remaining distance, velocity and the reached
 * flags. Walls must be in place before the scan, or be reported with UpdateGraph, for paths to
 * take account of them.
 */
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Physics;

namespace Tarvo.Platform.Tests.Pathing;

public class PathAgentTests
{
    /// <summary>
    /// Leaves height out, so the small offset of a character's feet from the surface does not count
    /// as distance from the goal.
    /// </summary>
    private static float FlatDistance(Vec3 a, Vec3 b) => new System.Numerics.Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void A_scanned_path_goes_around_an_obstacle_and_up_a_ramp_onto_the_deck()
    {
        using var w = new PathWorld();
        w.DeckAndRamp();
        // The wall ends at x 3 in the east, between the start at z -8 and the deck, so the
        // straight way north is closed.
        var wall = w.Wall(new Vec3(-9f, 0f, -5.25f), new Vec3(3f, 2f, -4.75f));
        w.Scan();

        var g = w.Graph;
        Assert.True(g.IsScanned);
        // Two layers where the deck is: the deck, and the floor under it with too little room.
        Assert.True(g.TryGetCell(new Vec3(0.1f, 0f, 7.1f), out int x, out int z));
        Assert.Equal(2, g.LayerCount(x, z));
        Assert.Equal(2f, g.NodePosition(g.NodeAt(x, z, 0)).Y, 3);
        Assert.True(g.IsWalkable(g.NodeAt(x, z, 0)));
        Assert.False(g.IsWalkable(g.NodeAt(x, z, 1)));
        // The point is in the middle of the wall, and no clear node lies within 0.3 of it.
        Assert.Equal(-1, g.GetNearest(new Vec3(-3f, 0f, -5f), 0.3f));  // on the wall: blocked

        var waypoints = new List<Vec3>();
        var start = new Vec3(-2.5f, 0f, -8f);
        var end = new Vec3(0f, 2f, 8f);
        // Start and end differ by 2 units in height, so a complete path has to use the ramp and
        // not just pass under the deck.
        Assert.Equal(PathStatus.Complete, w.Host.Pathing.FindPath(start, end, waypoints));
        Assert.Equal(end, waypoints[^1]);
        Assert.Contains(waypoints, p => p.X > 3f);  // round the east end of the wall
        Assert.Contains(waypoints, p => p.X is > -4f and < -1f && p.Z is > -2f and < -1f && p.Y is > 0f and < 0.3f);  // the foot of the ramp
        var box = wall.Bounds;
        // Samples along each segment, not only the waypoints, since two good waypoints can still
        // be joined by a line that cuts a corner. The wall is widened by 0.3 on each side for the
        // character's body.
        for (int i = 1; i < waypoints.Count; i++)
            for (float t = 0f; t <= 1f; t += 0.01f)
            {
                var p = Vec3.Lerp(waypoints[i - 1], waypoints[i], t);
                Assert.False(p.X > box.Min.X - 0.3f && p.X < box.Max.X + 0.3f && p.Z > box.Min.Z - 0.3f && p.Z < box.Max.Z + 0.3f, $"{p} cuts the wall");
                // Between the floor and the deck the way is the ramp.
                if (p.Z is > -1.5f and < 3.5f) Assert.InRange(p.X, -4f, -1f);
            }
    }

    [Fact]
    public void An_agent_walks_around_the_wall_and_up_the_ramp_and_reports_the_end_as_the_game_reads_it()
    {
        using var w = new PathWorld();
        w.DeckAndRamp();
        w.Wall(new Vec3(-9f, 0f, -5.25f), new Vec3(3f, 2f, -4.75f));
        w.Scan();
        var agent = w.Walker(new Vec3(-2.5f, 0f, -8f));
        var end = new Vec3(0f, 2f, 8f);
        agent.Destination = end;
        // Setting the destination only marks a path as pending; until a step has run the search,
        // the agent does not count as on its way.
        Assert.True(agent.PathPending);
        Assert.False(PathWorld.OnTheWay(agent));  // the search runs in the agent's next frame step

        w.Host.Step(30);
        Assert.True(PathWorld.OnTheWay(agent));
        Assert.Equal(PathStatus.Complete, agent.PathStatus);
        // After 30 frames it should be at cruising speed; the band allows for a little variation
        // around MaxSpeed.
        Assert.InRange(agent.Velocity.Length(), agent.MaxSpeed * 0.9f, agent.MaxSpeed * 1.05f);
        // It faces where it goes.
        var heading = Vec3.Normalize(agent.Velocity with { Y = 0f });
        // A dot product above 0.95 means the two directions are within about 18 degrees.
        Assert.True(Vec3.Dot(agent.Entity.Forward, heading) > 0.95f, $"forward {agent.Entity.Forward}, heading {heading}");

        float previous = agent.RemainingDistance;
        Assert.True(w.Host.StepUntil(() => agent.ReachedDestination, maxFrames: 1200), $"stopped at {agent.Entity.Position}, {agent.RemainingDistance} left");
        Assert.True(agent.RemainingDistance < previous);
        // Extra frames after arrival let the agent come to rest, so the speed check below is not
        // made while it is still braking.
        w.Host.Step(30);

        var feet = agent.Entity.Position;
        Assert.True(FlatDistance(feet, end) <= agent.EndReachedDistance, feet.ToString());
        Assert.InRange(feet.Y, 1.95f, 2.2f);  // up on the deck
        // The path is kept after arrival, so HasPath alone does not tell whether the agent is
        // still walking; OnTheWay has to turn false.
        Assert.True(agent.HasPath);
        Assert.True(agent.ReachedEndOfPath);
        Assert.True(agent.ReachedDestination);
        Assert.True(agent.RemainingDistance <= 0.3f);
        Assert.False(PathWorld.OnTheWay(agent));
        Assert.True(agent.Velocity.Length() < 0.05f, agent.Velocity.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_graph_update_over_a_new_wall_makes_a_walking_agent_go_around_it(bool update)
    {
        using var w = new PathWorld();
        w.Scan();
        var agent = w.Walker(new Vec3(0f, 0f, -8f));
        var end = new Vec3(0f, 0f, 8f);
        agent.Destination = end;
        w.Host.Step(20);
        // The agent must still be well short of z -0.25 when the wall goes up, or it would not
        // have to replan.
        Assert.True(agent.Entity.Position.Z < -4f);
        Assert.Equal(2, agent.Waypoints.Count);  // straight ahead

        var wall = w.Wall(new Vec3(-3f, 0f, -0.25f), new Vec3(3f, 2f, 0.25f));
        // The collider exists in both cases; only here is the graph told about it.
        if (update) w.Host.Pathing.UpdateGraph(wall.Bounds);
        float widest = 0f;
        bool reached = w.Host.StepUntil(() =>
        {
            // The condition is called as the frames go by, so it also records how far the agent
            // strays sideways. The wall reaches 3 units to each side, so going round it needs more
            // than that.
            widest = MathF.Max(widest, MathF.Abs(agent.Entity.Position.X));
            return agent.ReachedDestination;
        }, maxFrames: 600);

        // Without the update the agent keeps its straight path and the collider holds it until the
        // 600 frames run out.
        Assert.Equal(update, reached);
        if (update) Assert.True(widest > 3f, $"went round, {widest} to the side");
        else Assert.True(agent.Entity.Position.Z < 0f, "held up by the wall the graph does not know");
    }

    [Fact]
    public void With_its_controller_disabled_the_agent_does_not_move_and_paths_again_from_where_it_is_put()
    {
        using var w = new PathWorld();
        w.Scan();
        var agent = w.Walker(new Vec3(-5f, 0f, -5f));
        var controller = agent.GetBehaviour<CharacterController>()!;
        agent.Destination = new Vec3(5f, 0f, -5f);
        w.Host.Step(10);
        Assert.True(agent.Velocity.X > 1f);

        controller.Enabled = false;  // riding a lift
        var held = agent.Entity.Position;
        w.Host.Step(30);
        // An exact comparison: no drift is allowed, as something else may own the position while
        // the controller is off.
        Assert.Equal(held, agent.Entity.Position);
        Assert.Equal(Vec3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);

        // The lift leaves it elsewhere; the walk goes on from there.
        agent.Entity.Position = new Vec3(-5f, 0.08f, 5f);
        controller.Enabled = true;
        w.Host.Step(2);
        // The first waypoint is at the new z of 5, not the old -5, so the path was searched again
        // from where the agent was put.
        Assert.Equal(new Vec3(-5f, 0.08f, 5f).Z, agent.Waypoints[0].Z, 2);
        Assert.True(w.Host.StepUntil(() => agent.ReachedDestination, maxFrames: 600));
    }

    [Fact]
    public void A_disabled_agent_drops_its_path_and_stands_until_enabled_again()
    {
        using var w = new PathWorld();
        w.Scan();
        var agent = w.Walker(new Vec3(-5f, 0f, 0f));
        agent.Destination = new Vec3(5f, 0f, 0f);
        w.Host.Step(10);
        agent.Enabled = false;
        // These hold straight after disabling, before any further step.
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(Vec3.Zero, agent.Velocity);
        var held = agent.Entity.Position;
        w.Host.Step(20);
        Assert.Equal(held, agent.Entity.Position);

        // The destination is not set again: it outlives the disabling, and the agent searches anew
        // for it.
        agent.Enabled = true;
        Assert.True(w.Host.StepUntil(() => agent.ReachedDestination, maxFrames: 600));
    }

    [Fact]
    public void An_unreachable_destination_leads_to_the_closest_point_and_is_never_reached()
    {
        using var w = new PathWorld();
        w.Wall(new Vec3(-10f, 0f, 2.75f), new Vec3(10f, 2f, 3.25f));  // cuts the floor in two
        w.Scan();
        var agent = w.Walker(new Vec3(0f, 0f, -5f));
        agent.Destination = new Vec3(1f, 0f, 6f);
        w.Host.Step(1);
        // One step is enough for the search, which finds no way through but still gives a path to
        // follow.
        Assert.Equal(PathStatus.Partial, agent.PathStatus);
        Assert.True(w.Host.StepUntil(() => agent.ReachedEndOfPath, maxFrames: 600));
        Assert.InRange(agent.Entity.Position.Z, 1.5f, 2.5f);
        // The distance is measured to the end of the partial path: the agent stands near z 2,
        // about 4 units from its destination, with almost nothing remaining. That is why
        // ReachedEndOfPath and ReachedDestination must be told apart.
        Assert.True(agent.RemainingDistance < 0.05f);
        Assert.False(agent.ReachedDestination);
        Assert.False(PathWorld.OnTheWay(agent));
    }

    [Fact]
    public void Destinations_that_are_not_points_are_refused_and_clearing_one_stops_the_agent()
    {
        using var w = new PathWorld();
        w.Scan();
        var agent = w.Walker(new Vec3(0f, 0f, 0f));
        Assert.False(agent.HasDestination);
        // The setter itself throws, so a bad point never gets as far as a search.
        Assert.Throws<ArgumentException>(() => agent.Destination = new Vec3(float.NaN, 0f, 0f));
        agent.Destination = new Vec3(5f, 0f, 0f);
        w.Host.Step(5);
        agent.ClearDestination();
        Assert.False(agent.HasDestination);
        Assert.False(agent.HasPath);
        Assert.False(agent.ReachedDestination);
    }

    [Fact]
    public void Layer_names_the_physics_world_lacks_are_refused_when_the_graph_is_configured()
    {
        using var w = new PathWorld();
        var settings = w.Settings.Clone<GridGraphSettings>();
        settings.obstacleLayers = ["Obstacle", "Bricks"];
        var ex = Assert.Throws<ArgumentException>(() => w.Host.Pathing.Configure(settings));
        // The message has to give both the settings field and the unknown layer, so that the
        // author of the data can find the mistake.
        Assert.Contains("obstacleLayers", ex.Message);
        Assert.Contains("Bricks", ex.Message);
    }
}
