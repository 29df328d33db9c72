/*
 * Checks how a GridGraph turns the surfaces and obstacles of a hand-built BoxWorld into nodes,
 * layers and links, and how it answers queries on them. Most tests build a world, pass it through
 * Scanned, which constructs the graph and scans at once, and then find nodes by world position
 * with NodeAtPoint. The expected numbers all rest on the shared Settings: 0.5-unit cells have
 * their centres at 0.25, 0.75 and so on, and walkability is judged at those centres, not at the
 * point a test names. Layers count downwards from 0, the highest surface in a cell.
 */
using Tarvo.Platform.Pathing;

namespace Tarvo.Platform.Tests.Pathing;

public class GridGraphTests
{
    /// <summary>A 20 x 20 grid of 0.5-unit cells over x and z in [0, 10], heights -1 to 6.</summary>
    internal static GridGraphSettings Settings(Action<GridGraphSettings>? change = null)
    {
        // The figures in the tests depend on these values: a 0.3 radius blocks a centre 0.25 from
        // a wall but not one 0.75 away, and a surface needs 2 units of room above it.
        // PathServiceTests configures its service with the same settings, so a change here moves
        // its results too.
        var s = new GridGraphSettings
        {
            Name = "test",
            Bounds = Box3.FromMinMax(new Vec3(0f, -1f, 0f), new Vec3(10f, 6f, 10f)),
            nodeSize = 0.5f,
            maxLayers = 4,
            maxClimb = 0.4f,
            maxSlope = 40f,
            characterHeight = 2f,
            characterRadius = 0.3f,
        };
        // Runs after the defaults are set, so a test overrides only the fields it cares about, and
        // a bad value reaches the graph's constructor unaltered.
        change?.Invoke(s);
        return s;
    }

    /// <summary>
    /// The scan is finished when this returns, unlike a scan asked of PathService, which waits for
    /// ApplyPending.
    /// </summary>
    internal static GridGraph Scanned(BoxWorld world, Action<GridGraphSettings>? change = null)
    {
        var graph = new GridGraph(Settings(change));
        graph.Scan(world);
        return graph;
    }

    private static int NodeAtPoint(GridGraph g, float x, float z, int layer = 0)
    {
        // Fails the test at once if the point is off the grid, so a mistyped coordinate is not
        // taken for a missing node. A layer the cell does not have still comes back as -1.
        Assert.True(g.TryGetCell(new Vec3(x, 0f, z), out int cx, out int cz));
        return g.NodeAt(cx, cz, layer);
    }

    [Fact]
    public void A_flat_floor_gives_one_walkable_layer_per_cell_linked_all_round()
    {
        var g = Scanned(new BoxWorld().Floor(0, 0, 10, 10));
        Assert.Equal((20, 20), (g.Width, g.Depth));
        Assert.Equal(400, g.WalkableCount);
        Assert.True(g.IsScanned);
        int inner = g.NodeAt(5, 5, 0), corner = g.NodeAt(0, 0, 0);
        // Cell 5 spans 2.5 to 3.0, so its centre is 5.5 * 0.5 = 2.75.
        Assert.Equal(new Vec3(2.75f, 0f, 2.75f), g.NodePosition(inner));
        Assert.Equal(-1, g.NodeAt(5, 5, 1));
        Assert.All(Enumerable.Range(0, 8), d => Assert.True(g.Neighbour(inner, d) >= 0));
        // At the corner only +x, +z and the diagonal between them stay on the grid.
        Assert.Equal([0, 1, 4], Enumerable.Range(0, 8).Where(d => g.Neighbour(corner, d) >= 0));
    }

    [Fact]
    public void Without_diagonals_nodes_link_along_the_axes_only()
    {
        var g = Scanned(new BoxWorld().Floor(0, 0, 10, 10), s => s.diagonals = false);
        int inner = g.NodeAt(5, 5, 0);
        // Directions 0 to 3 are the axes, with 0 as +x, 1 as +z and 2 as -x; the diagonals start
        // at 4.
        Assert.Equal([0, 1, 2, 3], Enumerable.Range(0, 8).Where(d => g.Neighbour(inner, d) >= 0));
    }

    [Theory]
    [InlineData(3.0f, true)]   // a deck with 2.8 units of room under it
    [InlineData(1.6f, false)]  // too low to stand under
    public void A_deck_over_the_floor_makes_two_layers(float deckTop, bool groundWalkable)
    {
        // The deck is 0.2 thick, so its underside is at 2.8 or 1.4, against a character 2 units
        // high.
        var world = new BoxWorld().Floor(0, 0, 10, 10)
            .Add(Box3.FromMinMax(new Vec3(4f, deckTop - 0.2f, 0f), new Vec3(6f, deckTop, 10f)), walkable: true);
        var g = Scanned(world);
        // The deck is the higher surface and so layer 0, which leaves the ground as layer 1. The
        // ground keeps its node even when nobody fits there; only its walkable flag changes.
        int deck = NodeAtPoint(g, 5.2f, 5.2f, 0), ground = NodeAtPoint(g, 5.2f, 5.2f, 1);
        Assert.Equal(deckTop, g.NodePosition(deck).Y);
        Assert.True(g.IsWalkable(deck));
        Assert.Equal(0f, g.NodePosition(ground).Y);
        Assert.Equal(groundWalkable, g.IsWalkable(ground));
        // The deck's edge does not link down to the floor beside it.
        int edge = NodeAtPoint(g, 4.2f, 5.2f, 0);
        // Cell 4.0 to 4.5 is the deck's first along x, so direction 2 leads off it, a drop far
        // beyond the 0.4 climb.
        Assert.Equal(-1, g.Neighbour(edge, 2));
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.4f, true)]   // exactly the climb
    [InlineData(0.6f, false)]
    public void A_step_links_only_within_the_maximum_climb(float step, bool linked)
    {
        var world = new BoxWorld().Floor(0, 0, 5, 10).Floor(5, 0, 10, 10, top: step);
        // The centres beside the step are at 4.75 and 5.25, 0.25 from the edge. The default radius
        // of 0.3 would reach into the higher floor and block the lower node at the 0.6 step, so
        // the link would be missing for the wrong reason.
        var g = Scanned(world, s => s.characterRadius = 0.2f);
        int below = NodeAtPoint(g, 4.9f, 5.1f), above = NodeAtPoint(g, 5.1f, 5.1f);
        Assert.True(g.IsWalkable(below) && g.IsWalkable(above));
        // The link is checked from both sides, since a step is limited going down as well as up.
        Assert.Equal(linked ? above : -1, g.Neighbour(below, 0));
        Assert.Equal(linked ? below : -1, g.Neighbour(above, 2));
    }

    [Theory]
    [InlineData(1.5f, true)]    // about 17 degrees
    [InlineData(6.0f, false)]   // about 50 degrees, steeper than the 40 allowed
    public void A_ramp_is_walkable_up_to_the_maximum_slope(float rise, bool walkable)
    {
        // The run is 5 units, so the slope is atan(1.5 / 5), about 17 degrees, or atan(6 / 5),
        // about 50.
        var world = new BoxWorld().AddRamp(new BoxWorld.Ramp(0, 10, 0, 5, 0, rise));
        var g = Scanned(world, s => s.Bounds = Box3.FromMinMax(new Vec3(0f, -1f, 0f), new Vec3(10f, 8f, 10f)));
        Assert.Equal(walkable, g.IsWalkable(NodeAtPoint(g, 5.1f, 2.6f)));
    }

    [Fact]
    public void Obstacles_block_the_cells_within_the_character_radius_but_not_what_it_steps_over()
    {
        var world = new BoxWorld().Floor(0, 0, 10, 10)
            .Wall(4f, 4f, 6f, 6f)                       // a pillar
            .Wall(1f, 8f, 2f, 9f, height: 0.3f);        // a kerb lower than the climb
        var g = Scanned(world);
        // The point falls in the cell centred at (5.25, 5.25), inside the pillar.
        Assert.False(g.IsWalkable(NodeAtPoint(g, 5.1f, 5.1f)));
        Assert.False(g.IsWalkable(NodeAtPoint(g, 3.8f, 5.1f)));  // centre 0.25 from the pillar, within the radius
        Assert.True(g.IsWalkable(NodeAtPoint(g, 3.3f, 5.1f)));   // centre 0.75 away, clear
        // The kerb itself is no surface (not walkable), and the floor beside it is clear.
        Assert.True(g.IsWalkable(NodeAtPoint(g, 1.6f, 8.6f)));
    }

    [Fact]
    public void A_cell_keeps_its_highest_surfaces_when_there_are_more_than_its_layers()
    {
        var world = new BoxWorld().Floor(0, 0, 10, 10);
        // The slabs have their tops at 1.2, 2.4, 3.6 and 4.8, which makes five surfaces with the
        // floor. With three layers the floor and the lowest slab are dropped.
        for (int i = 1; i <= 4; i++) world.Add(Box3.FromMinMax(new Vec3(0f, i * 1.2f - 0.1f, 0f), new Vec3(1f, i * 1.2f, 1f)), walkable: true);
        var g = Scanned(world, s => s.maxLayers = 3);
        Assert.Equal(3, g.LayerCount(0, 0));
        Assert.Equal([4.8f, 3.6f, 2.4f], Enumerable.Range(0, 3).Select(i => MathF.Round(g.NodePosition(g.NodeAt(0, 0, i)).Y, 3)));
    }

    [Fact]
    public void An_update_retests_only_the_nodes_whose_tests_reach_into_its_box()
    {
        var deck = Box3.FromMinMax(new Vec3(0f, 2.8f, 0f), new Vec3(10f, 3f, 2f));
        var world = new BoxWorld().Floor(0, 0, 10, 10).Add(deck, walkable: true);
        var g = Scanned(world);
        // Taken before the update to show that the update raises it.
        int version = g.Version;

        // Two new walls in the world, and the deck taken away; the update covers one wall only.
        var wall = Box3.FromMinMax(new Vec3(2f, 0f, 0.5f), new Vec3(3f, 1f, 1.5f));
        // Only the first wall is passed to Update below; the second, at x 7 to 8, lies outside
        // that box.
        world.Add(wall, walkable: false).Wall(7f, 6f, 8f, 7f);
        world.Boxes.RemoveAll(b => b.Box == deck);
        int cells = g.Update(wall, world);

        // Centres within 0.3 of the wall: x in [1.7, 3.3] and z in [0.2, 1.8], 4 x 4 cells.
        Assert.Equal(16, cells);
        Assert.True(g.Version > version);
        // Layer 1, because the old deck node is still the cell's layer 0.
        int underWall = NodeAtPoint(g, 2.6f, 1.1f, layer: 1);
        Assert.Equal(0f, g.NodePosition(underWall).Y);
        Assert.False(g.IsWalkable(underWall));
        // The deck above the box's reach is kept though it is gone; the other wall is not seen yet.
        Assert.Equal(3f, g.NodePosition(NodeAtPoint(g, 2.6f, 1.1f, layer: 0)).Y);
        Assert.True(g.IsWalkable(NodeAtPoint(g, 7.6f, 6.6f)));
        // Links around the cells re-tested follow: the floor no longer links into the wall's cells.
        int beside = NodeAtPoint(g, 1.6f, 1.1f, layer: 1);
        Assert.Equal(-1, g.Neighbour(beside, 0));

        // A box wholly off the grid tests no cells and is not an error.
        Assert.Equal(0, g.Update(new Box3(new Vec3(50f, 0f, 50f), Vec3.One), world));
    }

    [Fact]
    public void An_update_adds_a_surface_that_appeared_inside_its_box()
    {
        var world = new BoxWorld().Floor(0, 0, 10, 10);
        var g = Scanned(world);
        var slab = Box3.FromMinMax(new Vec3(4f, 0f, 4f), new Vec3(6f, 0.3f, 6f));
        world.Add(slab, walkable: true);
        g.Update(slab, world);
        int top = NodeAtPoint(g, 5.1f, 5.1f, 0);
        Assert.Equal(0.3f, g.NodePosition(top).Y);
        Assert.True(g.IsWalkable(top));
        // The cell has one layer, not two: the new top at 0.3 takes the place of the floor at 0.
        Assert.Equal(1, g.LayerCount(10, 10));  // the floor under the slab is covered by it
    }

    [Fact]
    public void Nearest_node_prefers_the_height_of_the_point()
    {
        var world = new BoxWorld().Floor(0, 0, 10, 10).Wall(4f, 4f, 6f, 6f)
            .Add(Box3.FromMinMax(new Vec3(0f, 2.8f, 0f), new Vec3(3f, 3f, 3f)), walkable: true);
        var g = Scanned(world);
        // Both points lie over the same cell, with the deck at 3 and the floor at 0, so only their
        // height decides between the layers.
        Assert.Equal(3f, g.NodePosition(g.GetNearest(new Vec3(1.1f, 3.5f, 1.1f))).Y);
        Assert.Equal(0f, g.NodePosition(g.GetNearest(new Vec3(1.1f, 0.2f, 1.1f))).Y);
        // Inside the pillar: the closest clear node beside it.
        var beside = g.NodePosition(g.GetNearest(new Vec3(5.1f, 0f, 4.9f)));
        // The centre at z 3.75 is only 0.25 from the pillar's face, so 3.25 is the first clear one
        // on that side.
        Assert.True(beside.Z < 4f - 0.3f + 1e-3f && MathF.Abs(beside.X - 5.25f) < 0.3f, beside.ToString());
        Assert.Equal(-1, g.GetNearest(new Vec3(30f, 0f, 5f)));
        // The closest clear centres are more than 1.5 away, so the 0.5 limit leaves no answer.
        Assert.Equal(-1, g.GetNearest(new Vec3(5.1f, 0f, 5.1f), maxDistance: 0.5f));
    }

    [Fact]
    public void Linecast_follows_the_links_on_one_layer()
    {
        var world = new BoxWorld().Floor(0, 0, 10, 10).Wall(4f, 0f, 5f, 6f)
            .Add(Box3.FromMinMax(new Vec3(6f, 2.8f, 6f), new Vec3(10f, 3f, 10f)), walkable: true);
        var g = Scanned(world);
        // All four are on the floor: a and b on either side of the wall, c and d beyond its end at
        // z 6, where the way along x is open.
        int a = NodeAtPoint(g, 1.1f, 1.1f), b = NodeAtPoint(g, 8.1f, 1.1f), c = NodeAtPoint(g, 1.1f, 8.1f), d = NodeAtPoint(g, 3.1f, 9.1f);
        Assert.True(g.Linecast(a, c));
        Assert.True(g.Linecast(c, d));
        Assert.False(g.Linecast(a, b));                          // through the wall
        Assert.True(g.Linecast(c, NodeAtPoint(g, 9.1f, 9.6f, 1)));  // under the deck, on the floor
        // Same cell as the line before but layer 0, so the target's layer, not its x and z,
        // decides the result.
        Assert.False(g.Linecast(c, NodeAtPoint(g, 9.1f, 9.6f, 0))); // onto the deck: no way up
    }

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Settings_a_graph_cannot_be_built_with_are_refused_by_name(string field, Action<GridGraphSettings> spoil)
    {
        // The settings object itself accepts the bad value; it is the graph's constructor that
        // must refuse it.
        var ex = Assert.Throws<ArgumentException>(() => new GridGraph(Settings(spoil)));
        Assert.Contains(field, ex.Message);
    }

    /// <summary>
    /// Each row pairs a word the message must contain with the change that spoils the settings. NaN
    /// has its own row because it fails every ordered comparison, so a plain test for zero or less
    /// would let it through. The last row asks for 20000 x 20000 cells, 400 million, which must be
    /// refused by count.
    /// </summary>
    public static TheoryData<string, Action<GridGraphSettings>> BadSettings => new()
    {
        { "nodeSize", s => s.nodeSize = 0f },
        { "nodeSize", s => s.nodeSize = float.NaN },
        { "size", s => s.Bounds = new Box3(Vec3.Zero, new Vec3(0.2f, 1f, 5f)) },
        { "size", s => s.Bounds = new Box3(Vec3.Zero, new Vec3(5f, 0f, 5f)) },
        { "maxLayers", s => s.maxLayers = 0 },
        { "maxLayers", s => s.maxLayers = 16 },
        { "maxClimb", s => s.maxClimb = -0.1f },
        { "maxSlope", s => s.maxSlope = 91f },
        { "characterHeight", s => s.characterHeight = 0f },
        { "characterRadius", s => s.characterRadius = -1f },
        { "nodes", s => s.Bounds = new Box3(Vec3.Zero, new Vec3(10000f, 1f, 10000f)) },
    };

    [Fact]
    public void The_graph_keeps_its_own_copy_of_the_settings()
    {
        var settings = Settings();
        var g = new GridGraph(settings);
        // Changes a number and replaces an array after construction; neither may show in the
        // graph.
        settings.maxClimb = 5f;
        settings.walkableLayers = ["Ground"];
        Assert.Equal(0.4f, g.Settings.maxClimb);
        Assert.Empty(g.Settings.walkableLayers);
    }
}
