/*
 * Checks which renderers and which camera the render world uses, how it finds the ground below a
 * point, and how bounds follow a transform. Tests create entities on a host and query its
 * Rendering directly; only destruction needs a step. Box builds the scenery for the ground test.
 */
using Tarvo.Platform.Rendering;

namespace Tarvo.Platform.Tests.Rendering;

public class RenderWorldTests
{
    [Fact]
    public void Only_enabled_renderers_on_active_entities_are_drawn_and_the_tagged_camera_is_main()
    {
        using var host = TestHosts.Create();
        var e = host.CreateEntity("Box");
        var r = e.AddBehaviour(new MeshRenderer());
        Assert.True(host.Rendering.Renderers.Contains(r));
        e.SetActive(false);
        Assert.False(host.Rendering.Renderers.Contains(r));
        e.SetActive(true);
        r.Enabled = false;
        Assert.Equal(0, host.Rendering.Renderers.Count);
        e.Destroy();
        host.Step(1);
        Assert.Equal(0, host.Rendering.Renderers.Count);

        var other = TestHosts.AddCamera(host, Vec3.Zero, Quat.Identity);
        var main = TestHosts.AddCamera(host, Vec3.One, Quat.Identity);
        main.Entity.Tag = Camera.MainCameraTag;
        Assert.Same(main, host.Rendering.MainCamera);
        // With the tagged camera disabled, the untagged one takes over as main instead of there
        // being none.
        main.Enabled = false;
        Assert.Same(other, host.Rendering.MainCamera);
    }

    [Fact]
    public void The_ground_below_is_the_highest_opaque_top_under_the_point_not_the_object_itself()
    {
        using var host = TestHosts.Create();
        Box(host, new Vec3(0f, -0.5f, 0f), new Vec3(10f, 1f, 10f), Shader.Lit);           // floor, top at 0
        Box(host, new Vec3(2f, 0.5f, 0f), new Vec3(1f, 1f, 1f), Shader.Lit);               // a step, top at 1
        // The glass spans y = 1 to 2, between the figure at 3 and the floor, so counting it would
        // give 2 instead of 0.
        Box(host, new Vec3(0f, 1.5f, 0f), new Vec3(3f, 1f, 3f), Shader.LitSeeThrough);     // glass is no ground
        var figure = host.CreateEntity("Figure");
        figure.Position = new Vec3(0f, 3f, 0f);
        figure.CreateChild("Body").AddBehaviour(new MeshRenderer());                         // its own body is no ground

        // Passing the figure excludes its whole hierarchy, including the renderer on its child.
        Assert.True(host.Rendering.TryGetGroundBelow(figure.Position, figure, out float y));
        Assert.Equal(0f, y, 4);
        Assert.True(host.Rendering.TryGetGroundBelow(new Vec3(2f, 3f, 0f), figure, out y));
        Assert.Equal(1f, y, 4);
        // The floor ends at x = 5, so nothing lies below x = 20.
        Assert.False(host.Rendering.TryGetGroundBelow(new Vec3(20f, 3f, 0f), figure, out _));
    }

    [Fact]
    public void Bounds_follow_the_transform_and_composed_parts()
    {
        using var host = TestHosts.Create();
        var e = host.CreateEntity("Piece");
        e.Position = new Vec3(1f, 2f, 3f);
        e.Rotation = MathX.Euler(0f, 90f, 0f);
        // The two unit boxes span x = -0.5 to 1.5, so the mesh is 2 long with its centre at 0.5.
        // After the turn that length lies along z and the centre moves to 3 - 0.5 = 2.5.
        var r = e.AddBehaviour(new MeshRenderer { Mesh = Mesh.Composed("L", [MeshPart.Box(Vec3.Zero, Vec3.One), MeshPart.Box(new Vec3(1f, 0f, 0f), Vec3.One)]) });
        var b = r.Bounds;
        // Turned a quarter about y, the piece's +x now points along world -z.
        Assert.Equal(new Vec3(1f, 2f, 2.5f), b.Center, new Vec3Comparer());
        Assert.Equal(new Vec3(1f, 1f, 2f), b.Size, new Vec3Comparer());
    }

    private static void Box(Hosting.GameHost host, Vec3 position, Vec3 size, Shader shader)
    {
        var e = host.CreateEntity("Box");
        e.Position = position;
        e.LocalScale = size;
        e.AddBehaviour(new MeshRenderer { SharedMaterial = new Material(shader) });
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that are nearly equal must share a hash code, which a constant guarantees.
        /// </summary>
        public int GetHashCode(Vec3 v) => 0;
    }
}
