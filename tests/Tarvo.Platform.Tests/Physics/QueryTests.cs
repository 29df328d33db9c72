/*
 * Covers the physics world's questions about space: ray and box casts, the list of all hits, and
 * box overlaps. The tests share the Lane layout, a trigger in front of a solid box on different
 * layers, so that the mask and the trigger option alone decide which one answers. No test here
 * steps the host, which means the queries must work on the current state of colliders and
 * transforms.
 */
using Tarvo.Platform.Physics;

namespace Tarvo.Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>Along +z from the origin: a solid box on "Ground" at z = 5, a trigger on "Brick" at z = 3.</summary>
    private static PhysicsFixture Lane(out BoxCollider wall, out BoxCollider zone)
    {
        // Without a floor, the two boxes below are the whole world and no stray hit can answer a
        // query. As unit cubes they have near faces at z 4.5 and 2.5.
        var f = new PhysicsFixture(floor: false);
        f.World.Layers.SetName(8, "Ground");
        f.World.Layers.SetName(9, "Brick");
        wall = f.StaticBox("wall", new Vec3(0f, 0f, 5f), Vec3.One, layer: 8);
        zone = f.StaticBox("zone", new Vec3(0f, 0f, 3f), Vec3.One, trigger: true, layer: 9);
        return f;
    }

    /// <summary>
    /// In the last row the mask admits just the trigger while the option ignores triggers, so
    /// nothing is left to hit.
    /// </summary>
    [Theory]
    [InlineData("Ground,Brick", QueryTriggers.Ignore, "wall", 4.5f)]
    [InlineData("Ground,Brick", QueryTriggers.Collide, "zone", 2.5f)]
    [InlineData("Ground", QueryTriggers.Collide, "wall", 4.5f)]
    [InlineData("Brick", QueryTriggers.Ignore, null, 0f)]
    public void Ray_and_box_casts_honour_masks_and_triggers(string layers, QueryTriggers triggers, string? expected, float distance)
    {
        using var f = Lane(out _, out _);
        int mask = f.World.Layers.Mask(layers.Split(','));

        bool rayHit = f.World.Raycast(Vec3.Zero, Vec3.UnitZ, out var ray, 100f, mask, triggers);
        // The cast box reaches 0.25 ahead of its centre, so it travels that much less than the ray
        // (4.25 against 4.5 for the wall), while the contact point stays on the same face.
        bool boxHit = f.World.BoxCast(Vec3.Zero, new Vec3(0.25f), Vec3.UnitZ, out var box, Quat.Identity, 100f, mask, triggers);

        Assert.Equal(expected is not null, rayHit);
        Assert.Equal(expected is not null, boxHit);
        if (expected is null) return;
        Assert.Equal(expected, ray.Entity.Name);
        Assert.Equal(distance, ray.Distance, 3);
        Assert.Equal(new Vec3(0f, 0f, distance), ray.Point);
        Assert.Equal(-Vec3.UnitZ, ray.Normal);
        Assert.Equal(expected, box.Entity.Name);
        Assert.Equal(distance - 0.25f, box.Distance, 3);
        Assert.Equal(distance, box.Point.Z, 3);
        Assert.True(box.Normal.Z < -0.99f, $"the normal faces the cast, {box.Normal}");
    }

    [Fact]
    public void Casts_stop_at_their_distance_and_skip_colliders_they_start_in()
    {
        using var f = Lane(out _, out _);
        // The trigger at 2.5 is within reach, yet a length of 4 finds nothing: triggers are
        // ignored by default, and the solid face is at 4.5.
        Assert.False(f.World.Raycast(Vec3.Zero, Vec3.UnitZ, out _, 4f));
        Assert.True(f.World.Raycast(Vec3.Zero, Vec3.UnitZ, out _, 5f));
        Assert.False(f.World.Raycast(new Vec3(0f, 0f, 5f), Vec3.UnitZ, out _), "from inside the wall");
        Assert.False(f.World.Raycast(Vec3.Zero, Vec3.Zero, out _), "no direction");
        Assert.False(f.World.BoxCast(new Vec3(0f, 0f, 5f), new Vec3(0.2f), Vec3.UnitZ, out _, Quat.Identity));
    }

    [Fact]
    public void RaycastAll_answers_every_hit_nearest_first()
    {
        using var f = Lane(out _, out _);
        var hits = new List<RaycastHit>();
        Assert.Equal(2, f.World.RaycastAll(Vec3.Zero, Vec3.UnitZ, hits, 100f, LayerMask.All, QueryTriggers.Collide));
        Assert.Equal(["zone", "wall"], hits.Select(h => h.Entity.Name));
        Assert.Equal(1, f.World.RaycastAll(Vec3.Zero, Vec3.UnitZ, hits, 100f, LayerMask.All, QueryTriggers.Ignore));
        // A length of 2 ends before the trigger's near face at 2.5, so even with triggers included
        // the count is 0.
        Assert.Equal(0, f.World.RaycastAll(Vec3.Zero, Vec3.UnitZ, hits, 2f, LayerMask.All, QueryTriggers.Collide));
    }

    [Fact]
    public void CheckBox_and_OverlapBox_find_what_overlaps_a_rotated_box()
    {
        using var f = Lane(out var wall, out var zone);
        var results = new List<Collider>();
        // A long thin box along z, turned 90 degrees to lie along x: misses both.
        var along = MathX.Euler(0f, 90f, 0f);
        // Half a length of 0.9 around z 4 covers 3.1 to 4.9, which reaches into the trigger (up to
        // 3.5) and the wall (from 4.5). Turned along x it covers only z 3.9 to 4.1, in the gap
        // between them.
        Assert.True(f.World.CheckBox(new Vec3(0f, 0f, 4f), new Vec3(0.1f, 0.1f, 0.9f), Quat.Identity, LayerMask.All, QueryTriggers.Collide));
        Assert.Equal(2, f.World.OverlapBox(new Vec3(0f, 0f, 4f), new Vec3(0.1f, 0.1f, 0.9f), Quat.Identity, results, LayerMask.All, QueryTriggers.Collide));
        // Sorted by name because the order of overlap results is not part of what is tested.
        Assert.Equal([wall, zone], results.OrderBy(c => c.Entity.Name).ToList());
        Assert.Equal(0, f.World.OverlapBox(new Vec3(0f, 0f, 4f), new Vec3(0.1f, 0.1f, 0.9f), along, results, LayerMask.All, QueryTriggers.Collide));
        // With the default trigger option the wall alone is found, and a mask for the trigger's
        // layer then finds nothing.
        Assert.Equal(1, f.World.OverlapBox(new Vec3(0f, 0f, 4f), new Vec3(0.1f, 0.1f, 0.9f), Quat.Identity, results));
        Assert.False(f.World.CheckBox(new Vec3(0f, 0f, 4f), new Vec3(0.1f, 0.1f, 0.9f), Quat.Identity, f.World.Layers.Mask("Brick")));
    }

    [Fact]
    public void Queries_see_transforms_changed_since_the_last_step()
    {
        using var f = Lane(out var wall, out _);
        // The changes from here on add up, and the near face follows: 10 - 0.5 = 9.5, then a depth
        // of 3 gives 10 - 1.5 = 8.5, then a doubled scale gives 10 - 3 = 7. The layer change
        // finally drops the wall from the Ground mask.
        wall.Entity.Position = new Vec3(0f, 0f, 10f);
        Assert.True(f.World.Raycast(Vec3.Zero, Vec3.UnitZ, out var hit));
        Assert.Equal(9.5f, hit.Distance, 3);
        wall.Size = new Vec3(1f, 1f, 3f);
        Assert.True(f.World.Raycast(Vec3.Zero, Vec3.UnitZ, out hit));
        Assert.Equal(8.5f, hit.Distance, 3);
        wall.Entity.LocalScale = new Vec3(1f, 1f, 2f);
        Assert.True(f.World.Raycast(Vec3.Zero, Vec3.UnitZ, out hit));
        Assert.Equal(7f, hit.Distance, 3);
        wall.Entity.Layer = 9;
        Assert.False(f.World.Raycast(Vec3.Zero, Vec3.UnitZ, out _, 100f, f.World.Layers.Mask("Ground")));
    }
}
