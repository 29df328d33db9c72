using Tarvo.Camera;
using Tarvo.CollectibleConsumers;
using Tarvo.Content.Templates;
using Tarvo.Platform;
using Tarvo.Stages;

namespace Tarvo.Game.Tests.Characters;

/// <summary>
/// What the play camera shows of the player's own bridge: every cell of every bridge size the
/// arenas use, from before its entry, from its middle and from its exit gate, on a landscape and a
/// portrait screen, clear of the margins the HUD keeps.
/// </summary>
public sealed class BridgeFramingTests
{
    private static readonly Quat Rotation = MathX.Euler(CameraRigTemplate.Pitch, 0f, 0f);

    /// <summary>Every bridge grid of every stage file: the stage's own and those of single bridges.</summary>
    public static TheoryData<int, int> Grids()
    {
        using var host = TestHosts.New();
        var sizes = new SortedSet<(int, int)>();
        foreach (var file in Directory.GetFiles(Path.Combine(TestHosts.ContentRoot, "Stages"), "*.json"))
        {
            var data = host.Resources.Load<StageData>("Stages/" + Path.GetFileNameWithoutExtension(file))!;
            foreach (var g in data.bridgeGrids.Append(data.GridData))
                if (g is not null) sizes.Add((g.xCount, g.zCount));
        }
        var table = new TheoryData<int, int>();
        foreach (var (x, z) in sizes) table.Add(x, z);
        return table;
    }

    [Theory]
    [MemberData(nameof(Grids))]
    public void Every_cell_of_the_players_bridge_is_in_view_before_it_on_it_and_at_its_exit(int xCount, int zCount)
    {
        const float c = GridData.CellSize;
        var entry = new Vec3(3f, -c * 0.5f, 12f);
        float length = zCount * c;
        Span<Vec3> points = stackalloc Vec3[6];
        foreach (var (w, h) in new[] { (1280, 720), (540, 960) })
        {
            var view = new BridgeFraming(CameraRigTemplate.Offset, Rotation, CameraRigTemplate.FieldOfView, w / (float)h);
            // Before the entry, in the middle (off to one side), and against the exit gate.
            foreach (var at in new[] { entry + new Vec3(0f, 0.316f, -2f), entry + new Vec3(c * (xCount - 1) * 0.5f, 0.316f, length * 0.5f), entry + new Vec3(0f, 0.316f, length - 0.35f) })
            {
                int n = BridgeFraming.BridgePoints(at, entry, xCount, zCount, points);
                var (target, zoom, fits) = view.Frame(points[..n]);
                Assert.True(fits, $"{xCount} x {zCount} on {w} x {h}, player at {at}: not framed (zoom {zoom})");
                Assert.InRange(zoom, 1f, view.MaxZoom);
                for (int y = 0; y < zCount; y++)
                    for (int x = 0; x < xCount; x++)
                    {
                        var cell = entry + new Vec3((x - (xCount - 1) * 0.5f) * c, c * 0.5f, (y + 0.5f) * c);
                        var v = view.Viewport(cell, target, zoom);
                        Assert.True(v.X >= view.Side && v.X <= 1f - view.Side && v.Y >= view.Bottom && v.Y <= 1f - view.Top,
                            $"{xCount} x {zCount} on {w} x {h}, player at {at}: cell ({x}, {y}) shows at {v}");
                    }
            }
        }
    }

    [Fact]
    public void Points_that_fit_at_no_zoom_keep_the_first_low_on_the_screen_and_a_close_pair_needs_no_zoom()
    {
        var view = new BridgeFraming(CameraRigTemplate.Offset, Rotation, CameraRigTemplate.FieldOfView, 16f / 9f);
        var (target, zoom, fits) = view.Frame([new Vec3(0f, 0f, 0f), new Vec3(0f, 0f, 80f)]);
        Assert.False(fits);
        Assert.Equal(view.MaxZoom, zoom);
        Assert.Equal(view.Low, view.Viewport(Vec3.Zero, target, zoom).Y, 2);

        (_, zoom, fits) = view.Frame([new Vec3(0f, 0f, 0f), new Vec3(0.5f, 0f, 1f)]);
        Assert.True(fits);
        Assert.Equal(1f, zoom);
    }
}
