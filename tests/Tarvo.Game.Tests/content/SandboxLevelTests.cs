using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content;
using Tarvo.Movement;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.SaveData;
using Tarvo.SceneManagement;

namespace Tarvo.Game.Tests.Content;

/// <summary>The sandbox level as the game builds it: boot, persistent scene, level scene, spawners.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class SandboxLevelTests : IDisposable
{
    private readonly SandboxGame _game = new();
    private readonly GameHost _host;

    public SandboxLevelTests() => _host = _game.Host;

    public void Dispose() => _game.Dispose();

    private Scene Level => _game.Level;

    private List<T> InLevel<T>() where T : class => Level.RootEntities.SelectMany(e => e.GetBehavioursInChildren<T>()).ToList();

    [Fact]
    public void The_sandbox_fills_its_three_stages_with_resting_pieces_and_five_characters_on_their_spots_and_stays_put()
    {
        // Level 10, a sandbox level at the difficulty curve's full values: the stages stand as authored.
        _host.Store.SetInt(LevelSave.Key, 9);
        _host.Boot(ContentKeys.BootScene);
        Assert.True(_host.StepUntil(() => _game.CanvasHiddenAt > 0, maxFrames: 120));
        _host.Step(60);
        Assert.Equal(0, _host.Log.ErrorCount);

        var pieces = InLevel<BrickCollectibleBase>();
        var characters = InLevel<CharacterBrickCollector>();
        // Sixteen brick spots on the first stage, eleven on the second, eight on the last.
        Assert.Equal(16 + 11 + 8, pieces.Count);
        Assert.Equal([16, 11, 8], Enumerable.Range(0, 3).Select(s => pieces.Count(p => p.stageIndex == s)));
        Assert.Equal(5, characters.Count);
        Assert.Single(characters, c => c.IsPlayer);
        Assert.Equal(5, characters.Select(c => c.Atlas).Distinct().Count());
        Assert.All(characters, c => Assert.InRange(c.Entity.Position.Y, -0.01f, 0.1f));

        // No piece overlaps an obstacle, another piece or the floor more than it rests on it.
        int solids = _host.Physics.Layers.Mask("Ground", "Brick");
        var found = new List<Collider>();
        foreach (var piece in pieces)
        {
            Assert.True(piece.IsCollectible());
            foreach (var cell in piece.Entity.Children.Select(c => c.GetBehaviour<BoxCollider>()).OfType<BoxCollider>().Where(c => !c.IsTrigger))
            {
                _host.Physics.OverlapBox(cell.Bounds.Center, cell.Bounds.Extents * 0.9f, cell.Entity.Rotation, found, solids);
                Assert.All(found, other => Assert.True(other.Entity.IsChildOf(piece.Entity), $"{piece.Entity.Name} overlaps {other.Entity.Name}"));
            }
        }

        // Resting pieces stay exactly where they are.
        var poses = pieces.Select(p => p.Entity.Position).ToList();
        _host.Step(300);
        Assert.Equal(poses, pieces.Select(p => p.Entity.Position));

        // The level's path graph reaches every stage floor, the walkways and the summit by the end lift.
        // It is scanned when the start screen's tap starts the level.
        var centre = new Vec2(_host.Screen.Width / 2f, _host.Screen.Height / 2f);
        _host.Input.SetPointer(centre, pressed: true);
        _host.Step(1);
        _host.Input.SetPointer(centre, pressed: false);
        _host.Step(2);
        var graph = InLevel<Tarvo.Platform.Pathing.PathGraphHolder>().Single().Graph!;
        Assert.True(graph.IsScanned);
        foreach (var floor in new[] { new Vec3(0f, 0f, 4f), new Vec3(-4.176f, 3f, 21.5f), new Vec3(0f, 3f, 27f), new Vec3(0f, 3f, 44f), new Vec3(0f, 5.5f, 56f) })
        {
            int node = graph.GetNearest(floor, 0.6f);
            Assert.True(graph.IsWalkable(node), $"no walkable path node at {floor}");
            Assert.InRange(graph.NodePosition(node).Y, floor.Y - 0.1f, floor.Y + 0.1f);
        }
    }

    [Theory]
    [InlineData(11f, -1f)] // from the bridges' side the deck's far end looks like floor: it is a ramp up
    [InlineData(1f, 1f)]   // from the start, up the near ramp, over the deck and down again
    public void The_deck_is_walked_onto_from_either_end_as_it_looks(float fromZ, float towardZ)
    {
        _host.Boot(ContentKeys.BootScene);
        Assert.True(_host.StepUntil(() => _game.CanvasHiddenAt > 0, maxFrames: 120));
        var centre = new Vec2(_host.Screen.Width / 2f, _host.Screen.Height / 2f);
        _host.Input.SetPointer(centre, pressed: true);
        _host.Step(1);
        _host.Input.SetPointer(centre, pressed: false);
        _host.Step(2);

        var player = InLevel<CharacterBrickCollector>().Single(c => c.IsPlayer);
        var stage = InLevel<Tarvo.Stages.StageDataHolder>().Single(s => s.StageData.stageIndex == 0).Entity;
        var controller = player.GetBehaviour<CharacterController>()!;
        controller.Enabled = false;
        player.Entity.Position = stage.Position + new Vec3(4f, 0.05f, fromZ);
        controller.Enabled = true;
        _host.Step(2);

        float highest = float.MinValue, start = player.Entity.Position.Z;
        _host.Input.SetGamepad(true, new Vec2(0f, towardZ), false);
        for (int f = 0; f < 150; f++)
        {
            _host.Step(1);
            highest = MathF.Max(highest, player.Entity.Position.Y - stage.Position.Y);
        }
        _host.Input.SetGamepad(true, Vec2.Zero, false);
        float moved = (player.Entity.Position.Z - start) * towardZ;
        Assert.True(highest > 0.7f, $"the player never climbed onto the deck (highest {highest:0.00})");
        Assert.True(moved > 4f, $"the player moved {moved:0.0} toward {towardZ} in 2.5 s");
    }

    [Fact]
    public void The_decks_long_sides_are_drawn_as_the_step_they_are_a_shadow_on_the_floor_along_each_that_nothing_bumps_into()
    {
        _host.Boot(ContentKeys.BootScene);
        Assert.True(_host.StepUntil(() => _game.CanvasHiddenAt > 0, maxFrames: 120));
        var stage = InLevel<Tarvo.Stages.StageDataHolder>().Single(s => s.StageData.stageIndex == 0).Entity;
        var deck = stage.Children.Single(e => e.Name == "Deck");
        var ramp = stage.Children.Single(e => e.Name == "Ramp");
        var shadows = stage.Children.Where(e => e.Name == Tarvo.Content.Templates.Gameplay.StageBuilder.SideShadowName).ToList();
        Assert.Equal(2, shadows.Count);
        float halfWidth = deck.LocalScale.X * 0.5f;
        foreach (var shadow in shadows)
        {
            Assert.Null(shadow.GetBehaviour<Tarvo.Platform.Physics.Collider>());
            Assert.True(shadow.GetBehaviour<Tarvo.Platform.Rendering.MeshRenderer>()!.SharedMaterial!.Color.A is > 0.15f and < 0.5f);
            // Beside the deck, touching it, on the floor and clear of it, from the near ramp's foot to the far ramp's.
            float gap = MathF.Abs(shadow.LocalPosition.X - deck.LocalPosition.X) - shadow.LocalScale.X * 0.5f - halfWidth;
            Assert.InRange(gap, -0.001f, 0.001f);
            Assert.InRange(shadow.LocalPosition.Y, 0.005f, 0.05f);
            Assert.True(shadow.LocalPosition.Z - shadow.LocalScale.Z * 0.5f < ramp.LocalPosition.Z, "the shadow starts after the ramp's middle");
            Assert.True(shadow.LocalPosition.Z + shadow.LocalScale.Z * 0.5f > deck.LocalPosition.Z + deck.LocalScale.Z * 0.5f, "the shadow ends before the deck does");
        }
        Assert.NotEqual(MathF.Sign(shadows[0].LocalPosition.X - deck.LocalPosition.X), MathF.Sign(shadows[1].LocalPosition.X - deck.LocalPosition.X));
    }
}
