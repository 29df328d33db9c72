using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Platform;

namespace Tarvo.Game.Tests.Bridge;

/// <summary>
/// Checks every authored orientation against its piece kind: the cells must be those of the
/// kind's visual (mirrored when the orientation is marked) turned by the orientation's rotation,
/// shifted so that the root cell is the lowest cell of its column.
/// </summary>
public class AuthoredOrientationTests
{
    private const string Folder = "Bricks";

    private static readonly Int2[] L = [new(0, 0), new(0, -1), new(0, 1), new(1, -1)];
    private static readonly Int2[] S = [new(0, 0), new(-1, 0), new(0, 1), new(1, 1)];

    // The cells of each kind's visual as authored, pivot cell first; mirrored kinds name the shape they mirror.
    private static readonly Dictionary<string, (Int2[] Visual, bool Mirrored, int[] Angles)> Kinds = new()
    {
        ["Single"] = ([new(0, 0)], false, [0]),
        ["Domino"] = ([new(0, 0), new(0, 1)], false, [0, 90]),
        ["Straight3"] = ([new(0, 0), new(0, -1), new(0, 1)], false, [0, 90]),
        ["Straight4"] = ([new(0, 0), new(0, -1), new(0, 1), new(0, 2)], false, [0, 90]),
        ["L"] = (L, false, [0, 90, 180, 270]),
        ["J"] = (L, true, [0, 90, 180, 270]),
        ["T"] = ([new(0, 0), new(-1, 0), new(1, 0), new(0, 1)], false, [0, 90, 180, 270]),
        ["S"] = (S, false, [0, 90]),
        ["Z"] = (S, true, [0, 90]),
        ["Square"] = ([new(0, 0), new(1, 0), new(0, 1), new(1, 1)], false, [0]),
    };

    public static TheoryData<string> KindNames => new(Kinds.Keys);

    [Fact]
    public void Every_authored_kind_is_known()
    {
        var folders = Directory.GetDirectories(Path.Combine(TestHosts.ContentRoot, Folder)).Select(Path.GetFileName);
        Assert.Equal(Kinds.Keys.Order(), folders.Order());
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void Each_orientation_covers_the_visual_turned_by_its_angle(string kind)
    {
        var (visual, mirrored, angles) = Kinds[kind];
        using var host = TestHosts.New();
        var orientations = host.Resources.LoadAll<BrickGridData>($"{Folder}/{kind}");
        Assert.Equal(0, host.Log.ErrorCount);
        Assert.Equal(angles.Select(a => $"{kind} {a}").Order(), orientations.Select(o => o.Name).Order());

        foreach (var orientation in orientations)
        {
            Assert.Equal(mirrored, orientation.IsMirrored);
            var cells = orientation.NeededCells;
            Assert.Equal(visual.Length, cells.Length);
            Assert.Equal(cells.Length, cells.Distinct().Count());

            var shape = new BrickGridDataSetterBase { _gridDatas = [orientation] };
            var rotation = shape.GetRotation();
            var shift = cells[0]; // where the pivot comes to rest
            for (int k = 0; k < visual.Length; k++)
            {
                var local = mirrored ? new Int2(-visual[k].X, visual[k].Y) : visual[k];
                var turned = rotation.Rotate(new Vec3(local.X, 0f, local.Y));
                var expected = new Int2((int)MathF.Round(turned.X), (int)MathF.Round(turned.Z)) + shift;
                Assert.True(expected == cells[k], $"{orientation.Name}: cell {k} is {cells[k]}, the turned visual puts it at {expected}");
            }

            // The root is covered, and nothing of the piece lies below it in its column.
            Assert.Contains(new Int2(0, 0), cells);
            Assert.DoesNotContain(cells, c => c.X == 0 && c.Y < 0);
        }
    }
}
