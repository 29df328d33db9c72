/*
 * Exercises how BlockSpawner picks a kind of piece and when it puts one down. Two events drive it:
 * an announced position loader fills the block spots of a stage, and a spawn request brings a
 * single replacement after a delay. Most tests count the pieces hanging under the stage, since
 * each piece is made a child of it. Kinds are drawn by weight, from the arena's own weights if it
 * has them, unless a bridge on the stage needs a kind that no piece there provides. Random draws
 * are checked with bounds wide enough for chance.
 */
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Content;
using Tarvo.Game.Tests.Bridge;
using Tarvo.Platform;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;

namespace Tarvo.Game.Tests.Spawners;

[Collection(ProcessWideCollection.Name)]
public sealed class BlockSpawnerTests : IDisposable
{
    private readonly GameplayFixture _f = new();
    private readonly BlockSpawner _spawner;

    public BlockSpawnerTests()
    {
        // Three kinds with the weights 5, 3 and 2 in 10.
        _spawner = _f.Host.CreateEntity("Blocks").AddBehaviour(new BlockSpawner
        {
            toSpawn = BlockSpawner.BlockSpawnData.FromWeights((ContentKeys.Brick("Single"), 5), (ContentKeys.Brick("Domino"), 3), (ContentKeys.Brick("L"), 2)),
        });
        _f.Host.Step(1); // the templates load
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Keeps the order of the children, so the last entry is the piece made last; children without
    /// a piece behaviour, such as bridges, are left out.
    /// </summary>
    private static List<BrickCollectibleBase> PiecesUnder(Entity parent) =>
        parent.Children.Select(c => c.GetBehaviour<BrickCollectibleBase>()).OfType<BrickCollectibleBase>().ToList();

    [Theory]
    [InlineData(0, "Single")]
    [InlineData(4, "Single")]
    [InlineData(5, "Domino")]
    [InlineData(7, "Domino")]
    [InlineData(8, "L")]
    [InlineData(9, "L")]
    public void A_draw_selects_the_kind_whose_range_holds_it(int r, string kind)
    {
        // The weights add up to 10 and form ranges one after the other: 0 to 4 is Single, 5 to 7
        // Domino, 8 and 9 L. The cases sit on the edges of these ranges.
        Assert.Equal(10, _spawner.MaxIndex);
        Assert.Equal(ContentKeys.Brick(kind), _spawner.Draw(r).assetKey);
    }

    [Fact]
    public void Every_spot_of_a_stage_gets_a_resting_piece_of_its_stage_and_the_kinds_come_with_their_weights()
    {
        var stage = _f.Stage(new Vec3(0f, 0f, 0f), stageIndex: 3);
        var spots = new List<Vec3>();
        // Makes 20 by 15 spots, 300 in all and 2 units apart, so that neighbouring pieces do not
        // block each other's spot.
        for (int x = 0; x < 20; x++)
        for (int z = 0; z < 15; z++)
            spots.Add(new Vec3(-19f + x * 2f, 0.316f, -14f + z * 2f));
        _f.Loader(stage, blocks: spots.ToArray());

        // Clear spots are filled during the announcement itself, in spot order.
        var pieces = PiecesUnder(stage);
        Assert.Equal(spots.Count, pieces.Count);
        for (int i = 0; i < spots.Count; i++)
        {
            Assert.Equal(spots[i], pieces[i].Entity.LocalPosition);
            Assert.Equal(spots[i], pieces[i].startPosition);
            Assert.Same(stage, pieces[i].startParent);
            Assert.Equal(3, pieces[i].stageIndex);
            Assert.True(pieces[i].IsCollectible());
            Assert.True(pieces[i].Entity.GetBehaviour<RigidBody>()!.IsKinematic);
        }
        // The expected shares are 0.5, 0.3 and 0.2. With 300 draws the standard deviation is below
        // 0.03, so the bounds leave more than two deviations on either side.
        var share = pieces.GroupBy(p => p.Entity.Name).ToDictionary(g => g.Key, g => g.Count() / (float)pieces.Count);
        Assert.InRange(share["Brick Single"], 0.42f, 0.58f);
        Assert.InRange(share["Brick Domino"], 0.23f, 0.37f);
        Assert.InRange(share["Brick L"], 0.14f, 0.26f);
    }

    [Fact]
    public void A_spot_is_tested_where_it_lies_under_its_moved_stage_and_waits_in_100_ms_steps_while_a_character_stands_there()
    {
        var stage = _f.Stage(new Vec3(10f, 0f, 4f), yawDegrees: 90f);
        var spot = new Vec3(0f, 0.316f, 3f);
        var world = stage.TransformPoint(spot);
        // Guards the test itself: with the two points this far apart, mixing up local and world
        // coordinates cannot go unnoticed.
        Assert.True(Vec3.Distance(world, spot) > 5f);

        // Someone standing at the spot's local numbers taken as world coordinates is not in the way.
        _f.Character(player: false, new Vec3(spot.X, 0.05f, spot.Z), colour: -1);
        var blocker = _f.Character(player: false, new Vec3(world.X, 0.05f, world.Z), colour: -1);
        _f.Host.Step(1);
        _f.Loader(stage, blocks: [spot]);
        Assert.Empty(PiecesUnder(stage));

        // Thirty frames are half a second, about five tries of 100 ms, and each must find the spot
        // still taken.
        _f.Host.Step(30);
        Assert.Empty(PiecesUnder(stage));
        blocker.Entity.Position += new Vec3(3f, 0f, 0f);
        float left = _f.Host.Time.Time;
        // The next try comes at most 100 ms after the spot is free, which is 6 frames; the limit
        // of 20 leaves room.
        Assert.True(_f.Host.StepUntil(() => PiecesUnder(stage).Count == 1, maxFrames: 20));
        Assert.InRange(_f.Host.Time.Time - left, 0f, 0.1f + 1e-3f);
        Assert.True(Vec3.Distance(world, PiecesUnder(stage)[0].Entity.Position) < 1e-4f);
    }

    [Fact]
    public void A_replacement_waits_its_delay_appears_a_unit_above_its_spot_and_drops_onto_it()
    {
        var stage = _f.Stage(new Vec3(0f, 0f, 0f));
        var spot = new Vec3(2f, 0.316f, 2f);
        BrickSpawnRequestEventChannel.InvokeEvent(spot, stage, 1.5f);
        // A frame is a sixtieth of a second, so 1.5 s are 90 frames: nothing may be there after
        // 89, and the piece comes with the next.
        _f.Host.Step(89);
        Assert.Empty(PiecesUnder(stage));
        _f.Host.Step(1);
        var piece = Assert.Single(PiecesUnder(stage));
        Assert.Equal(spot + Vec3.UnitY, piece.Entity.LocalPosition);
        // startPosition is the spot itself and not the raised point where the piece appears.
        Assert.InRange(Vec3.Distance(spot, piece.startPosition), 0f, 1e-5f);
        var body = piece.Entity.GetBehaviour<RigidBody>()!;
        Assert.False(body.IsKinematic);
        // On its way down the piece counts as collected and its trigger is off, so no character
        // can take it out of the air; both are reversed once it rests.
        Assert.False(piece.ForceAdder.TriggerCollider.Enabled);
        Assert.True(piece.Collected);

        Assert.True(_f.Host.StepUntil(() => piece.IsCollectible(), maxFrames: 180));
        Assert.True(piece.ForceAdder.TriggerCollider.Enabled);
        Assert.InRange(Vec3.Distance(piece.Entity.LocalPosition, spot), 0f, 0.05f);
    }

    [Fact]
    public void Delays_count_in_whole_milliseconds_none_is_none_and_a_stage_gone_meanwhile_gets_nothing()
    {
        var stage = _f.Stage(Vec3.Zero);
        BrickSpawnRequestEventChannel.InvokeEvent(new Vec3(0f, 0.316f, 0f), stage, 0f);
        Assert.Single(PiecesUnder(stage)); // before the raise returned

        // 10.5 ms wait 10 ms.
        BrickSpawnRequestEventChannel.InvokeEvent(new Vec3(3f, 0.316f, 0f), stage, 0.0105f);
        // A float steps by seconds. After 9 ms the wait of 10 ms is still running; 1.2 ms more
        // make 10.2 ms, past 10 but short of 10.5, so a delay that was not cut to whole
        // milliseconds would fail the next check.
        _f.Host.Step(0.009f);
        Assert.Single(PiecesUnder(stage));
        _f.Host.Step(0.0012f);
        Assert.Equal(2, PiecesUnder(stage).Count);

        var doomed = _f.Stage(new Vec3(8f, 0f, 0f), stageIndex: 1);
        BrickSpawnRequestEventChannel.InvokeEvent(new Vec3(0f, 0.316f, 0f), doomed, 0.5f);
        doomed.Destroy();
        int errors = _f.Host.Log.ErrorCount;
        // Sixty frames are a full second, so the delay of 0.5 s has run out well after the stage
        // was destroyed.
        _f.Host.Step(60);
        Assert.Equal(errors, _f.Host.Log.ErrorCount);
        // A piece without its stage must not turn up at the root of the scene either.
        Assert.DoesNotContain(_f.Host.Scenes.ActiveScene.RootEntities, e => e.Name.StartsWith("Brick", StringComparison.Ordinal));
    }

    [Fact]
    public void A_replacement_comes_as_a_kind_that_fits_a_bridge_of_its_stage_that_no_piece_there_fits_and_as_drawn_otherwise()
    {
        // The spawner knows the kinds from pieces it has made, on another stage.
        var elsewhere = _f.Stage(new Vec3(60f, 0f, 0f), stageIndex: 1);
        // Thirty draws are enough for all three kinds to come up, which the next line makes sure
        // of; a kind that was not made here would be unknown to the spawner.
        _f.Loader(elsewhere, blocks: Enumerable.Range(0, 30).Select(i => new Vec3(i * 2f, 0.316f, 0f)).ToArray());
        Assert.Equal(3, PiecesUnder(elsewhere).Select(p => p.Entity.Name).Distinct().Count());

        // A bridge with one free cell, and only an L lying on its stage: only a Single closes it.
        var stage = _f.Stage(Vec3.Zero);
        var bridge = _f.Bridge(new Vec3(0f, 0f, 6f), 3, 2);
        bridge.Entity.SetParent(stage, keepWorldPose: true);
        // Leaves one cell open, which neither a Domino nor an L can fill without overlapping
        // filled ones.
        bridge.FillAllBut((2, 1));
        _f.Piece(new Vec3(-4f, 0.316f, 0f), "L").Entity.SetParent(stage, keepWorldPose: true);

        // A plain draw gives a Single half the time, so twelve in a row by luck would happen once
        // in 4096 runs.
        for (int i = 0; i < 12; i++)
        {
            BrickSpawnRequestEventChannel.InvokeEvent(new Vec3(-6f + i * 0.5f, 0.316f, -3f), stage, 0f);
            var single = PiecesUnder(stage)[^1];
            Assert.Equal("Brick Single", single.Entity.Name);
            single.Entity.Destroy(); // it falls off: the bridge waits again
            _f.Host.Step(1);
        }
        // Once a Single is on its way the draws are plain again: the other kinds come too.
        var kinds = new List<string>();
        // These pieces stay on the stage: the first one must still be the needed Single, and from
        // then on the need is met.
        for (int i = 0; i < 24; i++)
        {
            BrickSpawnRequestEventChannel.InvokeEvent(new Vec3(-6f + i * 0.5f, 0.316f, -3f), stage, 0f);
            kinds.Add(PiecesUnder(stage)[^1].Entity.Name);
        }
        Assert.Equal("Brick Single", kinds[0]);
        Assert.Contains(kinds.Skip(1), k => k != "Brick Single");

        // A stage whose bridges a piece there fits gets plain draws from the start.
        var other = _f.Stage(new Vec3(-60f, 0f, 0f), stageIndex: 2);
        var open = _f.Bridge(new Vec3(-60f, 0f, 6f), 3, 2);
        open.Entity.SetParent(other, keepWorldPose: true);
        open.FillAllBut((2, 1));
        _f.Piece(new Vec3(-64f, 0.316f, 0f), "Single").Entity.SetParent(other, keepWorldPose: true);
        var plain = new List<string>();
        // The Single already lying here fits the open cell, so nothing steers the draw; 24 plain
        // draws without another kind are next to impossible.
        for (int i = 0; i < 24; i++)
        {
            BrickSpawnRequestEventChannel.InvokeEvent(new Vec3(-66f + i * 0.5f, 0.316f, -3f), other, 0f);
            plain.Add(PiecesUnder(other)[^1].Entity.Name);
        }
        Assert.Contains(plain, k => k != "Brick Single");
    }

    [Fact]
    public void Pieces_on_an_arena_with_weights_of_its_own_are_drawn_from_those_and_a_kind_the_spawner_lacks_fails_the_piece()
    {
        var arena = _f.Host.CreateEntity("Arena");
        arena.AddBehaviour(new ArenaPieceWeights { weights = BlockSpawner.BlockSpawnData.FromWeights((ContentKeys.Brick("Domino"), 3), (ContentKeys.Brick("L"), 1)) });
        var stage = _f.Stage(Vec3.Zero);
        // The weights sit on the arena and not on the stage, so the stage has to hang under it
        // before its spots are announced.
        stage.SetParent(arena, keepWorldPose: true);
        var spots = Enumerable.Range(0, 40).Select(i => new Vec3(-40f + i * 2f, 0.316f, 0f)).ToArray();
        _f.Loader(stage, blocks: spots);
        var names = PiecesUnder(stage).Select(p => p.Entity.Name).ToList();
        Assert.Equal(spots.Length, names.Count);
        Assert.DoesNotContain("Brick Single", names);
        // Weights of 3 and 1 give 30 Dominoes in 40 draws on average; the range allows 8 either
        // way.
        Assert.InRange(names.Count(n => n == "Brick Domino"), 22, 38);
        Assert.Contains("Brick L", names);

        var odd = _f.Host.CreateEntity("Odd Arena");
        // Straight4 is not among the kinds in the spawner's toSpawn. The request must then end in
        // one logged error and no piece, without an exception reaching whoever raised the event.
        odd.AddBehaviour(new ArenaPieceWeights { weights = BlockSpawner.BlockSpawnData.FromWeights((ContentKeys.Brick("Straight4"), 1)) });
        var oddStage = _f.Stage(new Vec3(0f, 0f, 50f), stageIndex: 1);
        oddStage.SetParent(odd, keepWorldPose: true);
        int errors = _f.Host.Log.ErrorCount;
        BrickSpawnRequestEventChannel.InvokeEvent(new Vec3(0f, 0.316f, 0f), oddStage, 0f);
        Assert.Empty(PiecesUnder(oddStage));
        Assert.Equal(errors + 1, _f.Host.Log.ErrorCount);
    }
}
