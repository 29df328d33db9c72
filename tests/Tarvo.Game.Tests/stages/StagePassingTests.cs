/*
 * Puts characters into the lifts at the ends of bridges by setting their positions, then steps the
 * host until the expected events arrive. Static events of CharacterStagePasser and BridgeLift fill
 * lists stamped with the host's time, which the tests compare with the rider's parent, controller,
 * height and stage index. The order matters: the stage and bridge come first, then a few frames
 * for the lift to configure itself, then a character placed clear of the lift, and only then the
 * move into it.
 */
using Tarvo.Audio;
using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Content.Templates.Stages;
using Tarvo.Lift;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.Stages;

namespace Tarvo.Game.Tests.Stages;

/// <summary>Characters riding the lifts at the ends of their bridges, on elevator and flat stages.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class StagePassingTests : IDisposable
{
    private readonly GameplayFixture _f = new();
    private readonly List<(Entity Character, int Index, float At)> _changes = new();
    private readonly List<(int Index, float At)> _playerChanges = new();
    /// <summary>
    /// Shared by both stage handlers, because two events raised in the same frame carry the same
    /// time and could not be ordered by it.
    /// </summary>
    private readonly List<string> _order = new();
    /// <summary>
    /// An elevator ride adds two entries, one when the lift activates and one when it deactivates.
    /// </summary>
    private readonly List<(bool Active, float At)> _rides = new();

    public StagePassingTests()
    {
        CharacterStagePasser.OnStageChange += RecordChange;
        CharacterStagePasser.OnPlayerStageChange += RecordPlayerChange;
        BridgeLift.OnActivationChange += RecordRide;
    }

    private void RecordRide(int stage, bool active, Colors.AtlasPickers.AtlasGroup? g) => _rides.Add((active, _f.Host.Time.Time));

    /// <summary>
    /// The events are static, so handlers left behind would keep recording for a finished test and
    /// hold its fixture in memory.
    /// </summary>
    public void Dispose()
    {
        CharacterStagePasser.OnStageChange -= RecordChange;
        CharacterStagePasser.OnPlayerStageChange -= RecordPlayerChange;
        BridgeLift.OnActivationChange -= RecordRide;
        _f.Dispose();
    }

    private void RecordChange(Entity e, Colors.AtlasPickers.AtlasGroup? g, int i)
    {
        _changes.Add((e, i, _f.Host.Time.Time));
        _order.Add("stage");
    }

    private void RecordPlayerChange(int i)
    {
        _playerChanges.Add((i, _f.Host.Time.Time));
        _order.Add("player");
    }

    /// <summary>
    /// The stage index is 0, so a completed ride is expected to lead to index 1.
    /// </summary>
    private static StageData Data(bool elevator, int xCount = 3, float up = 3f) =>
        StageData.Create("Stage 0", 0, GridData.Create("grid", xCount, 8), needsElevator: elevator, nextStageUp: up);

    /// <summary>A stage with one bridge owned by colour 0 and its lift configured (three frames after it appeared).</summary>
    private BridgeConsumer Setup(bool elevator, int xCount = 3)
    {
        var stage = _f.Stage(new Vec3(0f, 0f, 0f), Data(elevator, xCount));
        var bridge = _f.Bridge(stage, new Vec3(0f, 0f, -4f), _f.Colour(0));
        // Five frames leave a margin over the three the lift needs; before that its scale, gate
        // and stage index cannot be relied on.
        _f.Host.Step(5);
        return bridge;
    }

    private static Vec3 LiftPosition(BridgeConsumer bridge) => GameplayFixture.LiftOf(bridge).Entity.Position;

    private static CharacterStagePasser Passer(CharacterBrickCollector c) => c.GetBehaviour<CharacterStagePasser>()!;

    /// <summary>
    /// The last two columns are seconds from entering the lift to the stage change and to the
    /// release. The -1 is never read, because the flat cases return before the release is checked.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1f, 1.5f)]
    [InlineData(true, false, 1f, 1f)]
    [InlineData(false, true, 0.1f, -1f)]
    [InlineData(false, false, 0.1f, -1f)]
    public void The_owner_moves_up_one_stage_when_its_ride_ends_and_an_elevator_lets_it_go_afterwards(bool elevator, bool player, float ride, float released)
    {
        var bridge = Setup(elevator);
        var lift = GameplayFixture.LiftOf(bridge);
        Assert.Equal(elevator, lift.IsElevator);
        var character = _f.Character(player, LiftPosition(bridge) + new Vec3(0f, 0f, -3f));
        _f.Host.Step(1);
        var controller = character.GetBehaviour<CharacterController>()!;
        var startY = character.Entity.Position.Y;

        character.Entity.Position = LiftPosition(bridge);
        Assert.True(_f.Host.StepUntil(() => _rides.Count > 0, 5));
        // The first activation is the zero point for both durations below.
        float entered = _rides[0].At;
        Assert.True(_rides[0].Active);
        // An elevator takes hold of its rider at once, switching the controller off and making the
        // character a child. A flat pass does neither.
        Assert.Equal(elevator, !controller.Enabled);
        Assert.Equal(elevator, character.Entity.Parent is not null);

        Assert.True(_f.Host.StepUntil(() => _changes.Count > 0, 120));
        var (who, index, at) = Assert.Single(_changes);
        Assert.Same(character.Entity, who);
        Assert.Equal(1, index);
        Assert.Equal(1, Passer(character).StageIndex);
        // The window is 0.02 seconds either side, so an elevator ride may take from 0.98 to 1.02
        // seconds.
        Assert.InRange(at - entered, ride - 0.02f, ride + 0.02f);
        Assert.Equal(player ? 1 : 0, _playerChanges.Count);
        // Listeners to the player's event can count on the general stage change having been raised
        // already.
        if (player) Assert.Equal(["stage", "player"], _order);
        Assert.Equal(1, _f.Host.Sound.Count(SoundCues.StagePassed));
        Assert.Equal(elevator ? 1 : 0, _f.Host.Sound.Count(SoundCues.LiftStart));
        Assert.Equal(elevator ? 1 : 0, _f.Host.Sound.Count(SoundCues.LiftArrive));

        if (!elevator)
        {
            Assert.True(controller.Enabled);
            Assert.Null(character.Entity.Parent);
            return;
        }
        // Released from the platform on top: a root again, unscaled, its controller back on.
        Assert.True(_f.Host.StepUntil(() => controller.Enabled, 60));
        // The player is held half a second after the stage change, 1.5 against 1, while other
        // characters are released as it happens.
        Assert.InRange(_f.Host.Time.Time - entered, released - 0.02f, released + 0.03f);
        Assert.Null(character.Entity.Parent);
        Assert.Equal(Vec3.One, character.Entity.LocalScale);
        // The climb must match the nextStageUp of 3 given to the stage.
        Assert.InRange(character.Entity.Position.Y - startY, 2.9f, 3.1f);
    }

    [Fact]
    public void Riding_the_same_lift_again_moves_nobody_up_and_carries_the_rider_to_the_same_top()
    {
        var bridge = Setup(elevator: true);
        var lift = GameplayFixture.LiftOf(bridge);
        var character = _f.Character(false, LiftPosition(bridge) + new Vec3(0f, 0f, -3f));
        _f.Host.Step(1);
        character.Entity.Position = LiftPosition(bridge);
        Assert.True(_f.Host.StepUntil(() => _changes.Count == 1, 120));
        _f.Host.Step(5);
        var stand = lift.Entity.GetBehaviourInChildren<LiftUpper>()!.standArea;
        // Both heights are kept from the first ride, to be compared with the end of the second.
        float first = stand.Position.Y, top = character.Entity.Position.Y;
        // The rider was drawn to the middle of the platform on the way up.
        Assert.InRange(Vec3.Distance(character.Entity.Position with { Y = 0f }, stand.Position with { Y = 0f }), 0f, 0.05f);

        // Knocked back down to the floor under the raised platform, and in again.
        character.Entity.Position = LiftPosition(bridge) + new Vec3(0f, 0f, -3f);
        _f.Host.Step(2);
        character.Entity.Position = LiftPosition(bridge) + new Vec3(0.3f, 0f, -0.6f);
        // The first ride left two entries, so the third is the new start and the fourth its end.
        Assert.True(_f.Host.StepUntil(() => _rides.Count == 3, 10));
        Assert.True(_f.Host.StepUntil(() => _rides.Count == 4, 90));
        _f.Host.Step(3);
        Assert.Single(_changes);
        Assert.Equal(1, Passer(character).StageIndex);
        // The platform must stop where it did before; adding the stage height again would put it 3
        // higher.
        Assert.Equal(first, stand.Position.Y, 3);
        Assert.True(character.GetBehaviour<CharacterController>()!.Enabled);
        Assert.InRange(character.Entity.Position.Y - top, -0.05f, 0.05f);
    }

    [Fact]
    public void A_character_of_another_colour_walking_into_the_lift_starts_no_ride_and_moves_nobody()
    {
        var bridge = Setup(elevator: false);
        // Owner and rider start ten units to either side, so neither is in the lift until it is
        // moved there.
        var owner = _f.Character(false, new Vec3(10f, 0f, 0f), colour: 0);
        var rider = _f.Character(true, new Vec3(-10f, 0f, 0f), colour: 1);
        _f.Host.Step(1);

        rider.Entity.Position = LiftPosition(bridge);
        // A flat ride ends after about 0.1 seconds, so thirty frames give a wrongly started one
        // time to show.
        _f.Host.Step(30);
        Assert.Empty(_rides);
        Assert.Empty(_changes);
        Assert.Equal(0, Passer(owner).StageIndex);
        Assert.Equal(0, Passer(rider).StageIndex);

        // Its owner rides it.
        owner.Entity.Position = LiftPosition(bridge);
        // The owner's ride proves that the lift works, so the empty lists above come from the
        // colour and not from a dead lift.
        Assert.True(_f.Host.StepUntil(() => _changes.Count > 0, 30));
        Assert.Same(owner.Entity, Assert.Single(_changes).Character);
    }

    [Fact]
    public void A_ride_moves_nobody_before_it_ends_and_an_uncoloured_lift_moves_nobody()
    {
        // One stage gets both a free bridge and an owned one, so the same character can try each
        // lift in turn.
        var stage = _f.Stage(Vec3.Zero, Data(elevator: true));
        var free = _f.Bridge(stage, new Vec3(0f, 0f, -4f));
        var owned = _f.Bridge(stage, new Vec3(6f, 0f, -4f), _f.Colour(0));
        _f.Host.Step(5);
        var character = _f.Character(false, new Vec3(-10f, 0f, 0f), colour: 0);
        _f.Host.Step(1);

        character.Entity.Position = LiftPosition(free);
        // Thirty frames are half a ride, so ninety would see a whole ride through.
        _f.Host.Step(90);
        Assert.Empty(_changes);

        // The free lift may have taken the character as a child. Detaching it and restoring its
        // scale gives the second half a clean start whatever happened in the first.
        character.Entity.SetParent(null, keepWorldPose: false);
        character.Entity.LocalScale = Vec3.One;
        character.Entity.Position = LiftPosition(owned);
        _f.Host.Step(30);                     // half-way up: the ride has begun, nobody moved
        Assert.Empty(_changes);
        Assert.Equal(0, Passer(character).StageIndex);
        Assert.True(_f.Host.StepUntil(() => _changes.Count > 0, 60));
    }

    [Theory]
    [InlineData(3, 1f)]
    [InlineData(5, 5f / 3f)]
    public void A_lift_widens_to_its_bridge_and_a_flat_pass_becomes_a_thin_gate(int xCount, float widen)
    {
        // Made for three cells: five cells make it 5/3 as wide (and as deep), as tall as before.
        var bridge = Setup(elevator: false, xCount);
        var lift = GameplayFixture.LiftOf(bridge);
        // Compared by distance, since 5/3 has no exact float value.
        Assert.InRange(Vec3.Distance(new Vec3(widen, 1f, widen), lift.Entity.LocalScale), 0f, 1e-5f);
        Assert.Equal(0, lift.stageIndex);

        // A flat pass switches this entity off, so a search without includeInactive would not find
        // it.
        var upper = lift.Entity.GetBehaviourInChildren<LiftUpper>(includeInactive: true)!;
        Assert.False(upper.Entity.ActiveSelf);
        var gate = lift.Entity.GetBehaviour<BoxCollider>()!;
        // The same centre and size hold for three cells and for five; the difference lies in the
        // lift's scale alone.
        Assert.Equal(new Vec3(0f, 0.3f, 0.2f), gate.Center);
        Assert.Equal(new Vec3(1.8960001f, LiftTemplates.TriggerHeight, 0.1f), gate.Size);
        // Moved in front of the lift before the lift widened, so it keeps its place relative to the lift.
        var expected = lift.Entity.Position + new Vec3(0f, 0f, 0.5f * widen);
        // With five cells the half unit grows to 0.5 * 5/3, about 0.83 in front of the lift.
        Assert.InRange(Vec3.Distance(expected, lift.maxPoint!.Position), 0f, 1e-5f);
    }

    [Fact]
    public void An_elevator_lift_keeps_its_gate_and_rises_by_the_stage_height_and_shows_the_owners_dark_shade()
    {
        var bridge = Setup(elevator: true);
        var lift = GameplayFixture.LiftOf(bridge);
        // This is the default height of Data, passed on from the stage to its lift.
        Assert.Equal(3f, lift.upRatio);
        Assert.True(lift.Entity.GetBehaviourInChildren<LiftUpper>()!.Entity.ActiveSelf);
        Assert.Same(_f.Colour(0), lift.Group);
        // Checks for the very same material instance, so a copy of equal colour would fail.
        Assert.Same(_f.Colour(0).dark.GetMaterial(), lift._renderer!.SharedMaterial);
    }

    [Fact]
    public void A_full_bridge_is_relayed_only_to_the_character_of_its_owner_colour()
    {
        var stage = _f.Stage(Vec3.Zero, Data(elevator: false));
        var bridge = _f.Bridge(stage, new Vec3(0f, 0f, -4f), _f.Colour(1));
        var owner = Passer(_f.Character(false, new Vec3(5f, 0f, 0f), colour: 1));
        // The character of the other colour is the player, which shows that being the player is
        // not enough to get the relay.
        var other = Passer(_f.Character(true, new Vec3(-5f, 0f, 0f), colour: 0));
        int ownerFull = 0, otherFull = 0;
        owner.OnBridgeFull += () => ownerFull++;
        other.OnBridgeFull += () => otherFull++;

        BridgeConsumer.RaiseBecomeFull(bridge, null, _f.Colour(1));
        // The bridge still belongs to colour 1, yet a report without a colour reaches nobody: the
        // relay goes by the colour in the event, not by the bridge's owner.
        BridgeConsumer.RaiseBecomeFull(bridge, null, null);
        Assert.Equal((1, 0), (ownerFull, otherFull));
    }
}
