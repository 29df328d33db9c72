/*
 * Checks the two ways to keep colliders apart, ignored pairs and the layer matrix, along with the
 * naming, masking and JSON settings of layers. The collision tests let a controller or falling
 * boxes meet obstacles and read positions and ContactLog entries. The settings tests work on the
 * fixture's layer table alone, without a floor, and also check that refused input leaves the table
 * as it was.
 */
using System.Text.Json;
using Tarvo.Platform.Assets.Json;
using Tarvo.Platform.Physics;

namespace Tarvo.Platform.Tests.Physics;

public class LayerAndIgnoreTests
{
    [Fact]
    public void Ignoring_a_gate_lets_a_controller_through_and_undoing_it_blocks_it_again()
    {
        using var f = new PhysicsFixture();
        var gate = f.StaticBox("gate", new Vec3(0f, 1f, 2f), new Vec3(4f, 2f, 0.2f));
        var c = f.Character("walker", Vec3.Zero);
        var log = c.Entity.AddBehaviour(new ContactLog());

        // The walk asks for 2 units, but the gate's near face at 1.9 less the 0.4 radius holds the
        // capsule just short of 1.5.
        f.Walk(c, new Vec3(0f, 0f, 4f), 30);
        Assert.True(c.Entity.Position.Z < 1.5f, "the gate blocks");
        Assert.Contains("Hit:gate", log.Events);

        f.World.IgnoreCollision(gate, c);
        // The pair is asked for in the opposite order from the call that set it, so the rule must
        // not depend on argument order.
        Assert.True(f.World.IsCollisionIgnored(c, gate));
        log.Events.Clear();
        f.Walk(c, new Vec3(0f, 0f, 4f), 30);
        Assert.True(c.Entity.Position.Z > 3f, $"passed the gate, at {c.Entity.Position}");
        Assert.DoesNotContain("Hit:gate", log.Events);

        f.World.IgnoreCollision(gate, c, ignore: false);
        // From about z 3.4 an open path would lead back to 1.4. The far face at 2.1 plus the
        // radius stops the capsule near 2.5 instead.
        f.Walk(c, new Vec3(0f, 0f, -4f), 30);
        Assert.True(c.Entity.Position.Z > 2.3f, $"blocked again from the far side, at {c.Entity.Position}");
        Assert.Contains("Hit:gate", log.Events);
    }

    [Fact]
    public void Ignored_pairs_and_the_layer_matrix_stop_contacts_and_triggers()
    {
        using var f = new PhysicsFixture();
        f.World.Layers.SetName(3, "Ghost");
        var ghost = f.DynamicBox("ghost", new Vec3(-2f, 3f, 0f));
        ghost.Entity.Layer = 3;
        var ignored = f.DynamicBox("ignored", new Vec3(2f, 3f, 0f));
        f.World.IgnoreCollision(ignored.Entity.GetBehaviour<BoxCollider>()!, f.Floor!);
        f.World.Layers.SetCollision(3, 0, false);
        // The trigger hangs below the floor in the ghost's path. Its log stays empty only if the
        // layer matrix silences triggers as well as contacts, because the ghost falls right
        // through it.
        var zone = f.StaticBox("zone", new Vec3(-2f, -3f, 0f), new Vec3(2f, 1f, 2f), trigger: true);
        var zoneLog = zone.Entity.AddBehaviour(new ContactLog());
        var resting = f.DynamicBox("resting", new Vec3(0f, 0.5f, 0f));

        f.Host.Step(90);
        Assert.True(ghost.Entity.Position.Y < -4f, "fell through the floor and the trigger");
        Assert.True(ignored.Entity.Position.Y < -4f);
        Assert.InRange(resting.Entity.Position.Y, 0.45f, 0.52f);
        Assert.Empty(zoneLog.Events);

        // Changing the layer of a resting body takes it off the floor at once.
        resting.Entity.Layer = 3;
        // Half a second of free fall is about 1.2 units, enough to take the centre from 0.5 to
        // below the floor's top.
        f.Host.Step(30);
        Assert.True(resting.Entity.Position.Y < 0f);
    }

    [Fact]
    public void Layers_are_named_and_masked_and_bad_names_are_refused()
    {
        using var f = new PhysicsFixture(floor: false);
        var layers = f.World.Layers;
        Assert.Equal(0, layers.NameToLayer("Default"));
        // An unknown name gives -1 here, whereas Mask throws for one, so a misspelt name cannot
        // quietly become an empty mask.
        Assert.Equal(-1, layers.NameToLayer("Ground"));
        layers.SetName(8, "Ground");
        layers.SetName(9, "Brick");
        Assert.Equal("Ground", layers.LayerToName(8));
        Assert.Equal((1 << 8) | (1 << 9), layers.Mask("Ground", "Brick"));
        Assert.Equal(1 << 9, LayerMask.Of(9));
        Assert.Throws<ArgumentException>(() => layers.Mask("Nope"));
        Assert.Throws<ArgumentException>(() => layers.SetName(10, "Ground"));
        Assert.Throws<ArgumentException>(() => layers.SetName(0, "Floor"));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.Collides(0, 32));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Host.CreateEntity("e").Layer = 40);

        layers.SetCollision(8, 9, false);
        // Set as (8, 9) and read as (9, 8): the matrix is symmetric, and a layer's collision with
        // itself is a separate entry.
        Assert.False(layers.Collides(9, 8));
        Assert.True(layers.Collides(8, 8));
    }

    [Fact]
    public void Layer_settings_round_trip_through_json_and_wrong_settings_change_nothing()
    {
        using var f = new PhysicsFixture(floor: false);
        var layers = f.World.Layers;
        const string json = """{ "names": ["Default", "Ground", "Brick", "Character"], "ignore": [["Brick", "Character"]] }""";
        layers.Apply(JsonSerializer.Deserialize<PhysicsLayerSettings>(json, DataJson.Options)!);
        // A name's position in the list is its layer number, so Character is 3 and the ignored
        // pair becomes layers 2 and 3.
        Assert.Equal(3, layers.NameToLayer("Character"));
        Assert.False(layers.Collides(2, 3));
        Assert.True(layers.Collides(1, 3));

        var again = JsonSerializer.Deserialize<PhysicsLayerSettings>(JsonSerializer.Serialize(layers.ToSettings(), DataJson.Options), DataJson.Options)!;
        Assert.Equal(["Default", "Ground", "Brick", "Character"], again.names);
        Assert.Equal([["Brick", "Character"]], again.ignore);

        // In order: a duplicate name, a first name other than Default, an ignored pair naming an
        // unknown layer, a pair with one member, and 33 names where the highest layer is 31.
        var wrong = new[]
        {
            new PhysicsLayerSettings { names = ["Default", "A", "A"] },
            new PhysicsLayerSettings { names = ["Floor"] },
            new PhysicsLayerSettings { names = ["Default", "A"], ignore = [["A", "B"]] },
            new PhysicsLayerSettings { names = ["Default", "A"], ignore = [["A"]] },
            new PhysicsLayerSettings { names = new string[33] },
        };
        foreach (var settings in wrong)
            Assert.Throws<ArgumentException>(() => layers.Apply(settings));
        // The earlier table is still in force after five refusals, so Apply must not leave a
        // partial change behind when it throws.
        Assert.Equal(3, layers.NameToLayer("Character"));
        Assert.False(layers.Collides(2, 3));
    }
}
