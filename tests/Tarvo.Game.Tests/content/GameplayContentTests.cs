/*
 * Checks that gameplay templates, once built in a running host, have the layers, colliders, parts
 * and data that play relies on. GameplayFixture supplies the host, the pieces, the characters and
 * the colours, and each test case gets a new one. Most checks read entities straight after they
 * are built; the limbs' material and the stage's position lists are read after one host step. The
 * piece test also ties each kind's cubes to the grid cells listed in its orientation data.
 */
using CharacterInteract;
using Tarvo.Actions.Schedulers.Characters;
using Tarvo.Characters;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.CollectibleConsumers;
using Tarvo.Collectors;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Content;
using Tarvo.Content.Templates.Gameplay;
using Tarvo.Movement;
using Tarvo.Platform;
using Tarvo.Platform.Animation;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Positions.DataHolders;
using Tarvo.Stages;

namespace Tarvo.Game.Tests.Content;

[Collection(ProcessWideCollection.Name)]
public sealed class GameplayContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees entities or
    /// saved values left by another.
    /// </summary>
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("Brick", "Character", false)]       // characters walk through free pieces
    [InlineData("Brick", "Ground", true)]           // pieces land on floors and bridges
    [InlineData("Brick", "Brick", true)]            // and on each other
    [InlineData("Character", "Ground", true)]
    [InlineData("BrickTrigger", "Character", true)] // a piece's volume meets the character that takes it
    [InlineData("BrickTrigger", "CharacterTrigger", true)] // and the character it knocks over
    [InlineData("BrickTrigger", "Default", true)]   // death zones and bridges
    [InlineData("CharacterTrigger", "Default", true)]
    [InlineData("BrickTrigger", "Ground", false)]
    [InlineData("CharacterTrigger", "Character", false)]
    public void The_authored_collision_matrix(string a, string b, bool collides)
    {
        // The collision table is indexed by layer number, so the names are resolved first.
        var layers = _f.Host.Physics.Layers;
        Assert.Equal(collides, layers.Collides(layers.NameToLayer(a), layers.NameToLayer(b)));
    }

    /// <summary>
    /// Taken from the template table itself, so a newly added kind is tested without a change here.
    /// </summary>
    public static TheoryData<string> Kinds => new(BrickTemplates.Kinds.Keys);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_piece_is_one_cube_per_cell_whose_layout_every_orientation_covers_when_turned_by_its_angle(string kind)
    {
        var piece = _f.Piece(new Vec3(0f, 0.316f, 0f), kind);
        var root = piece.Entity;
        Assert.Equal(_f.Layer(GameplayLayers.BrickTriggerName), root.Layer);
        Assert.True(root.GetBehaviour<RigidBody>()!.IsKinematic);
        Assert.True(piece.ForceAdder.TriggerCollider.IsTrigger);
        Assert.NotNull(root.GetBehaviour<BrickColorChanger>());
        var trail = root.FindChild("Trail")!;
        Assert.NotNull(trail.GetBehaviour<Trail>());

        // Solid boxes are the cells; this leaves out the trail and any child whose box is a
        // trigger.
        var cells = root.Children.Where(c => c.GetBehaviour<BoxCollider>() is { IsTrigger: false }).ToList();
        // The trail leaves from the middle of the cells, a ribbon about a cell wide: no thin line waving off the pivot cell.
        var middle = cells.Aggregate(Vec3.Zero, (sum, c) => sum + c.LocalPosition) / cells.Count;
        Assert.True(Vec3.Distance(middle, trail.LocalPosition) < 1e-4f, $"the trail of {kind} starts at {trail.LocalPosition}, not at the cells' middle {middle}");
        Assert.InRange(trail.GetBehaviour<Trail>()!.StartWidth, GridData.CellSize * 0.75f, GridData.CellSize * 1.25f);
        // Turns local positions into whole grid cells, with X as the first coordinate and Z as the
        // second. Rounding absorbs small float errors, where a plain cast could drop to the cell
        // below.
        var layout = cells.Select(c => new Int2((int)MathF.Round(c.LocalPosition.X / GridData.CellSize), (int)MathF.Round(c.LocalPosition.Z / GridData.CellSize))).ToList();
        Assert.All(cells, c =>
        {
            Assert.Equal(_f.Layer("Brick"), c.Layer);
            Assert.Equal(new Vec3(GridData.CellSize), c.GetBehaviour<BoxCollider>()!.Size);
            Assert.NotNull(c.GetBehaviour<MeshRenderer>());
        });
        // The first cube must sit on the pivot: turning leaves it in place, so it can be matched
        // to the first needed cell below.
        Assert.Equal(new Int2(0, 0), layout[0]);

        var shape = piece.BrickGridData;
        // The orientations must be stored by rising angle, which comparing the list with its
        // sorted self shows.
        var angles = shape._gridDatas.Select(BrickGridDataSetterBase.AngleOf).ToList();
        Assert.Equal(angles.Order(), angles);
        for (int i = 0; i < shape.DataCount; i++)
        {
            var orientation = shape.Get(i);
            // GetRotation takes no index, so it has to follow the Get call whose orientation it is
            // meant to turn.
            var rotation = shape.GetRotation();
            // Turns each cube about the pivot, rounds it back to a cell and shifts it by the first
            // needed cell. With needed cells (1,0), (2,0), (0,0), (2,1), a cube that turns to
            // (1,0) lands on (1,0) + (1,0) = (2,0), which is in the list.
            var covered = layout.Select(c =>
            {
                var turned = rotation.Rotate(new Vec3(c.X, 0f, c.Y));
                return new Int2((int)MathF.Round(turned.X), (int)MathF.Round(turned.Z)) + orientation.NeededCells[0];
            });
            // Both sides are sorted because only the set of covered cells matters, not which cube
            // covers which.
            Assert.Equal(orientation.NeededCells.OrderBy(c => (c.X, c.Y)), covered.OrderBy(c => (c.X, c.Y)));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_characters_have_their_parts_and_the_colour_lands_on_the_body_first(bool player)
    {
        var collector = _f.Character(player, Vec3.Zero, colour: 2);
        var e = collector.Entity;
        Assert.Equal(player, collector.IsPlayer);
        Assert.Equal(_f.Layer("Character"), e.Layer);
        // Takes the first renderer found among the children, so the body must come before the
        // limbs for the colour to land on it.
        var body = e.GetBehaviourInChildren<Renderer>()!;
        Assert.Equal("Body", body.Entity.Name);
        Assert.Same(_f.Colour(2).normal.atlasMaterial, body.SharedMaterial);
        Assert.NotNull(e.GetBehaviourInChildren<CollectibleHolder>());
        Assert.NotNull(e.GetBehaviour<Animator>());
        Assert.NotNull(e.GetBehaviour<CharacterPose>());
        Assert.NotNull(e.GetBehaviour<Tarvo.Collectors.BrickCollectors.CharacterConsumerCollideSetter>()!.Controller);
        var interactor = e.GetBehaviourInChildren<CharacterInteractor>()!;
        Assert.Equal(_f.Layer(GameplayLayers.CharacterTriggerName), interactor.Entity.Layer);
        Assert.True(interactor.Entity.GetBehaviour<BoxCollider>()!.IsTrigger);
        // Checks both ways: the player must have the part and an opponent must not.
        Assert.Equal(player, e.GetBehaviour<PlayerMovement>() is not null);
        Assert.Equal(player, e.GetBehaviour<PlayerActionScheduler>() is not null);

        // The limbs wear the body's material after the first frame.
        _f.Host.Step(1);
        // The same material object is required, not just an equal one, so a later colour change on
        // that material shows on the limbs too.
        Assert.All(e.GetBehavioursInChildren<MeshRenderer>().Where(r => r != body), r => Assert.Same(body.SharedMaterial, r.SharedMaterial));
    }

    [Fact]
    public void The_sandbox_stage_has_its_data_a_death_zone_below_and_enough_spots()
    {
        // At a level of the difficulty curve's full values the stage is built as authored.
        _f.Host.Store.SetInt(Tarvo.SaveData.LevelSave.Key, GameplayFixture.FullLevel);
        // The stage is built away from the origin, so a death zone placed in world instead of
        // local space would not pass the height check below.
        var stage = _f.Host.Instantiate(_f.Host.Content.GetTemplate(ContentKeys.SandboxStage), new Vec3(0f, -20f, 0f), Quat.Identity);
        var holder = stage.GetBehaviour<StageDataHolder>()!;
        Assert.Equal(0, holder.StageData.stageIndex);
        Assert.Equal((5, 12), (holder.StageData.GridData!.xCount, holder.StageData.GridData.zCount));
        var death = stage.FindChild("Death Zone")!;
        Assert.True(death.CompareTag(BrickCollectibleBase.DeathTriggerTag));
        Assert.True(death.GetBehaviour<BoxCollider>()!.IsTrigger);
        // With the stage at -20, the zone has to lie below -21.
        Assert.True(death.Position.Y < stage.Position.Y - 1f);

        var loader = stage.GetBehaviour<PositionDataLoader>()!;
        // One frame runs before the position lists are read from the loader.
        _f.Host.Step(1);
        Assert.True(loader.GetPositions(PositionDataType.Block)!.Length >= 16);
        Assert.Equal(5, loader.GetPositions(PositionDataType.Character)!.Length);
    }
}
