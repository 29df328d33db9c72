/*
 * Follows pieces that touch a death zone: the request for a replacement, the sinking, the removal,
 * and the exception for carried pieces. Requests travel through a static event channel, where a
 * block spawner answers them and this class records them. The constructor sets up spawner,
 * recorder and a trigger box beside the floor; DropIn then spawns a piece through the same channel
 * and moves it above the box, and the tests step the host until it falls in.
 */
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Content;
using Tarvo.Game.Tests.Bridge;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;

namespace Tarvo.Game.Tests.Bricks;

/// <summary>
/// The spawn channel is static and so shared by the whole process. Tests of one xUnit collection do
/// not run in parallel with each other, which keeps their requests out of this recorder.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class DeathZoneTests : IDisposable
{
    private readonly GameplayFixture _f = new();
    private readonly List<(Vec3 Position, Entity Parent, float Delay, float At)> _requests = new();

    public DeathZoneTests()
    {
        // Without a spawner nobody would answer the requests, and neither DropIn nor the
        // replacement would get a piece.
        _f.Host.CreateEntity("Blocks").AddBehaviour(new BlockSpawner
        {
            toSpawn = BlockSpawner.BlockSpawnData.FromWeights((ContentKeys.Brick("Single"), 1)),
        });
        BrickSpawnRequestEventChannel.OnRequest += Record;
        // A death zone beside the floor, below its edge at x = 20.
        var zone = _f.Host.CreateEntity("Death Zone");
        zone.Tag = BrickCollectibleBase.DeathTriggerTag;
        zone.Position = new Vec3(25f, -3f, 0f);
        zone.AddBehaviour(new BoxCollider { IsTrigger = true, Size = new Vec3(10f, 2f, 40f) });
        _f.Host.Step(1);
    }

    public void Dispose()
    {
        // A static event outlives the test instance; left subscribed, Record would go on being
        // called with a disposed host.
        BrickSpawnRequestEventChannel.OnRequest -= Record;
        _f.Dispose();
    }

    private void Record(Vec3 v, Entity p, float delay) => _requests.Add((v, p, delay, _f.Host.Time.Time));

    /// <summary>A piece of the given stage dropped into the death zone from above, the way a thrown piece falls off the edge.</summary>
    private BrickCollectibleBase DropIn(Entity stage, int stageIndex, Vec3 start)
    {
        // With a delay of zero the spawner must answer within the call, since the new piece is
        // read as the stage's last child without a step between. The recorder hears this request
        // too, so the list is cleared before the test proper.
        BrickSpawnRequestEventChannel.InvokeEvent(start, stage, 0f);
        _requests.Clear();
        var piece = stage.Children[^1].GetBehaviour<BrickCollectibleBase>()!;
        piece.stageIndex = stageIndex;
        // The zone reaches from x = 20 to 30 and from y = -4 to -2, so the piece falls about 4
        // units before touching it.
        piece.Entity.Position = new Vec3(25f, 2f, 0f);
        return piece;
    }

    /// <summary>
    /// Of these cases only stage index 0 waits a second for its replacement; 2 and -1 ask for it at
    /// once.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(2, 0f)]
    [InlineData(-1, 0f)]
    public void A_piece_in_the_death_zone_asks_for_its_replacement_sinks_colliderless_and_goes_a_second_later(int stageIndex, float delay)
    {
        var stage = _f.Stage(Vec3.Zero, stageIndex);
        var spot = new Vec3(5f, 0.316f, 5f);
        var piece = DropIn(stage, stageIndex, spot);
        Assert.True(_f.Host.StepUntil(() => piece.TouchedDeathTrigger, maxFrames: 120));
        float touched = _f.Host.Time.Time;

        var (position, parent, requested, _) = Assert.Single(_requests);
        // The request names the spot where the piece was first spawned, not the place where it
        // fell.
        Assert.InRange(Vec3.Distance(spot, position), 0f, 1e-5f);
        Assert.Same(stage, parent);
        Assert.Equal(delay, requested);
        Assert.All(piece.Entity.GetBehavioursInChildren<Collider>(includeInactive: true), c => Assert.False(c.Enabled));
        Assert.Equal(BrickCollectibleBase.DyingDrag, piece.Entity.GetBehaviour<RigidBody>()!.Drag);

        // The replacement comes after the delay, above the spot.
        Func<bool> replaced = () => stage.Children.Any(c => c != piece.Entity && c.GetBehaviour<BrickCollectibleBase>() is not null);
        Assert.True(_f.Host.StepUntil(replaced, maxFrames: 120));
        // The tolerance of 0.02 s is a little over one frame at 60 frames a second.
        Assert.InRange(_f.Host.Time.Time - touched, delay, delay + 0.02f);

        Assert.True(_f.Host.StepUntil(() => !piece.Entity.Exists, maxFrames: 120));
        // Counted from the touch, not from the replacement, so for stage 0 both fall due at about
        // one second.
        Assert.InRange(_f.Host.Time.Time - touched, 1f, 1.02f);
        Assert.Single(_requests); // lingering in the zone asked only once
    }

    [Fact]
    public void A_piece_gone_with_the_death_zone_is_placed_on_no_bridge_so_no_cell_is_left_full_and_empty()
    {
        var stage = _f.Stage(Vec3.Zero, 1);
        var piece = DropIn(stage, 1, new Vec3(5f, 0.316f, 5f));
        Assert.True(_f.Host.StepUntil(() => !piece.Entity.Exists, maxFrames: 240));

        var bridge = _f.Bridge(new Vec3(-6f, 0f, 4f), 3, 2);
        var fresh = _f.Piece(new Vec3(-6f, 2f, 4f));
        // Taking a good piece first shows that the bridge has room, so the refusal below must be
        // due to the dead piece.
        Assert.True(bridge.TryConsume(fresh)); // the bridge takes a sound piece
        int full = bridge.GridData._grid.Count(c => c.isFull);
        Assert.False(bridge.TryConsume(piece));
        // A refusal must leave the cells as they were: one marked full for a destroyed piece would
        // stay full with nothing in it.
        Assert.Equal(full, bridge.GridData._grid.Count(c => c.isFull));
        _f.Host.Step(90);
        Assert.Equal(0, _f.Host.Log.ErrorCount);
    }

    [Fact]
    public void A_piece_carried_through_a_death_zone_stays_in_the_hands_of_a_carrier_that_lives_on()
    {
        // A zone over the floor that the carried piece passes through and the character does not (a pit's edge, a veil's bottom).
        var zone = _f.Host.CreateEntity("Low Zone");
        zone.Tag = BrickCollectibleBase.DeathTriggerTag;
        zone.Position = new Vec3(-5f, 1.4f, 0f);
        zone.AddBehaviour(new BoxCollider { IsTrigger = true, Size = new Vec3(2f, 0.2f, 2f) });
        var carrier = _f.Character(player: true, new Vec3(0f, 0.05f, 0f));
        var piece = _f.Piece(new Vec3(0f, 0.316f, 0.6f));
        _f.StartLevel();
        Assert.True(_f.Host.StepUntil(() => carrier.Collectible == piece, maxFrames: 10));
        _f.Host.Step(20);
        _requests.Clear();
        // Only the piece is moved, to x = -5; the carrier stays at the origin, outside the zone,
        // which spans y = 1.3 to 1.5.
        piece.Entity.Position = zone.Position;   // held up into the zone
        _f.Host.Step(5);
        Assert.False(piece.TouchedDeathTrigger);
        Assert.Same(piece, carrier.Collectible);
        Assert.Empty(_requests);
        // 90 frames are 1.5 s, longer than the second after which a dying piece is removed, so a
        // late removal would show.
        _f.Host.Step(90);
        Assert.True(piece.Entity.Exists);
        Assert.Equal(0, _f.Host.Log.ErrorCount);
    }
}
