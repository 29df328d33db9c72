/*
 * Checks how a piece picks among its orientations, turns to match one and shifts its mirrored
 * parts. The current orientation is the shared state: Get selects it by a wrapped number, while
 * GetRotation, Rotate and GetCurrent work from it, starting at the first one when Get was not
 * called. GetRotation reads the angle from the end of the orientation's name, so names are data
 * here and not just labels. GetCurrent also brings the mirror layout in line with the selected
 * orientation, which the fit search must not do.
 */
using Tarvo.CollectibleConsumers;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Platform;
using Tarvo.Platform.Scenes;
using static Tarvo.Game.Tests.Bridge.Shapes;

namespace Tarvo.Game.Tests.Bridge;

public class BrickGridDataSetterTests
{
    /// <summary>
    /// Wrapping goes both ways: with four orientations 5 becomes 1, and -1 becomes 3. C#'s % alone
    /// would leave -1 negative and index outside the array.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(-4, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    public void Get_wraps_the_number_and_makes_it_current(int i, int expected)
    {
        var shape = Set(OneCell, OneCell, OneCell, OneCell);
        Assert.Same(shape._gridDatas[expected], shape.Get(i));
        Assert.Same(shape._gridDatas[expected], shape.GetCurrent());
        Assert.Equal(4, shape.DataCount);
    }

    [Fact]
    public void A_piece_without_orientations_is_a_clear_error()
    {
        // An empty set leaves no count to wrap by, so Get has to fail with its own message before
        // it calculates an index.
        var ex = Assert.Throws<InvalidOperationException>(() => new BrickGridDataSetterBase().Get(0));
        Assert.Contains("no orientations", ex.Message);
    }

    /// <summary>
    /// The text after the last space is read as a signed whole number and negated: "L 90" turns by
    /// -90 degrees about the vertical axis, which takes +z to -x, and "L -90" takes it to +x.
    /// </summary>
    [Theory]
    [InlineData("L 0", 0f, 1f)]
    [InlineData("L 90", -1f, 0f)]    // turned so that its +z points toward −x
    [InlineData("L 180", 0f, -1f)]
    [InlineData("L 270", 1f, 0f)]    // −270 degrees is +90
    [InlineData("L -90", 1f, 0f)]
    [InlineData("Straight 4 +90", -1f, 0f)]
    [InlineData("90", -1f, 0f)]      // no space: the whole name is the last word
    public void The_rotation_is_minus_the_angle_the_name_ends_in(string name, float forwardX, float forwardZ)
    {
        var shape = new BrickGridDataSetterBase { _gridDatas = [BrickGridData.Create(name, OneCell)] };
        var rotation = shape.GetRotation();
        GridDataTests.AssertNear(new Vec3(forwardX, 0f, forwardZ), rotation.Rotate(Vec3.UnitZ));
        // The up axis must stay put, which shows that the turn is purely about the vertical; the
        // forward check alone would miss a roll.
        GridDataTests.AssertNear(Vec3.UnitY, rotation.Rotate(Vec3.UnitY));
    }

    [Fact]
    public void Angle_zero_is_the_identity()
    {
        // Compared exactly, not within a tolerance, so angle 0 must not pick up rounding from the
        // trigonometry.
        var shape = new BrickGridDataSetterBase { _gridDatas = [BrickGridData.Create("Square 0", OneCell)] };
        Assert.Equal(Quat.Identity, shape.GetRotation());
    }

    /// <summary>
    /// The last word must be a whole number and nothing else. A trailing space fails too, because
    /// it leaves no text after the last space.
    /// </summary>
    [Theory]
    [InlineData("L")]
    [InlineData("L 90deg")]
    [InlineData("L 90 ")]
    [InlineData("L 9.5")]
    [InlineData("")]
    public void A_name_that_does_not_end_in_a_whole_angle_fails(string name)
    {
        var shape = new BrickGridDataSetterBase { _gridDatas = [BrickGridData.Create(name, OneCell)] };
        Assert.Throws<FormatException>(() => shape.GetRotation());
    }

    [Fact]
    public void Rotate_turns_the_piece_into_the_current_orientation()
    {
        using var host = TestHosts.New();
        var shape = host.CreateEntity("piece").AddBehaviour(Set(OneCell, OneCell));
        shape.Get(1);
        shape.Rotate();
        // Facing -x is the result of a 90 in the name, so this relies on Set naming its second
        // orientation with that angle.
        GridDataTests.AssertNear(new Vec3(-1f, 0f, 0f), shape.Entity.Forward);
    }

    /// <summary>
    /// A part stands at its moved position exactly when the current orientation's mirrored flag
    /// differs from isMirroredByDefault. With true and false they differ, so the part is moved;
    /// with true and true they agree and it stays at its original place.
    /// </summary>
    [Theory]
    // isMirroredByDefault, first orientation mirrored, where the part stands after it, after the other one
    [InlineData(true, false, "moved", "original")]
    [InlineData(true, true, "original", "moved")]
    [InlineData(false, true, "moved", "original")]
    [InlineData(false, false, "original", "moved")]
    public void The_mirror_layout_follows_the_orientation_picked_for_placing(bool mirroredByDefault, bool firstMirrored, string afterFirst, string afterSecond)
    {
        using var host = TestHosts.New();
        var (shape, part) = MirrorPiece(host, mirroredByDefault, firstMirrored);

        shape.Get(0);
        shape.GetCurrent();
        Assert.Equal(Layout(afterFirst), part.LocalPosition);

        shape.Get(1);
        shape.GetCurrent();
        Assert.Equal(Layout(afterSecond), part.LocalPosition);
    }

    [Fact]
    public void Picking_the_same_handedness_again_moves_nothing()
    {
        using var host = TestHosts.New();
        var (shape, part) = MirrorPiece(host, mirroredByDefault: true, firstMirrored: false);
        shape.GetCurrent();
        Assert.True(shape.mirrorData.IsCurrentlyMirrored);
        var elsewhere = new Vec3(5f, 5f, 5f);
        // A position that belongs to neither layout: if GetCurrent wrote the part's position
        // again, even to the right layout, the check would notice.
        part.LocalPosition = elsewhere;
        shape.GetCurrent();
        Assert.Equal(elsewhere, part.LocalPosition);
    }

    [Fact]
    public void The_fit_search_walks_the_orientations_without_moving_the_visual()
    {
        using var host = TestHosts.New();
        // Orientation 1, tried first in column 0, is the mirrored one.
        var (shape, part) = MirrorPiece(host, mirroredByDefault: false, firstMirrored: false);
        // The search passes over orientation 1, whose flag differs from the default, so applying
        // the layout as GetCurrent does would have put the part at its moved position.
        Assert.True(GridData.Create("Test", 3, 3).IsValidForBrick(true, 0f, shape, out _, out _));
        Assert.Equal(Layout("original"), part.LocalPosition);
        Assert.False(shape.mirrorData.IsCurrentlyMirrored);
    }

    [Fact]
    public void A_piece_with_an_empty_mirror_list_never_touches_its_visual()
    {
        var shape = Set(OneCell);
        shape.mirrorData = new BrickMirrorData { isMirroredByDefault = true, brickMirrorData = [] };
        shape.GetCurrent();
        // With no parts to move there is no layout to switch, so the flag stays false even for a
        // piece that is mirrored by default.
        Assert.False(shape.mirrorData.IsCurrentlyMirrored);
    }

    private static Vec3 Layout(string which) => which == "moved" ? new Vec3(0.632f, 0f, 0f) : new Vec3(-0.632f, 0f, 0f);

    /// <summary>
    /// The two orientations have opposite handedness, so going from one to the other always calls
    /// for a layout change. The part starts at its original position, matching a mirror state that
    /// is not yet switched.
    /// </summary>
    private static (BrickGridDataSetterBase Shape, Entity Part) MirrorPiece(Platform.Hosting.GameHost host, bool mirroredByDefault, bool firstMirrored)
    {
        var piece = host.CreateEntity("piece");
        var part = piece.CreateChild("part");
        part.LocalPosition = Layout("original");
        var shape = piece.AddBehaviour(new BrickGridDataSetterBase
        {
            _gridDatas =
            [
                BrickGridData.Create("Piece 0", OneCell, isMirrored: firstMirrored),
                BrickGridData.Create("Piece 90", OneCell, isMirrored: !firstMirrored),
            ],
            mirrorData = new BrickMirrorData
            {
                isMirroredByDefault = mirroredByDefault,
                brickMirrorData = [new SingleBrickMirrorData { toMove = part, moveLocalPos = Layout("moved"), originalPos = Layout("original") }],
            },
        });
        return (shape, part);
    }
}
