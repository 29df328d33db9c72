/*
 * Steps the gameplay fixture frame by frame and compares an opponent's EnemyEye.bricks with the
 * pieces a test has laid out. The fixture spawns the opponent with its own state machine disabled,
 * so it stays where it was put and the eye's box with it. Changes reach the list at different
 * times: a stage change empties it during the call, while pieces come and go as frames are
 * stepped. The exact step counts are therefore part of what is tested.
 */
using Tarvo.Stages;

namespace Tarvo.Game.Tests.Ai;

[Collection(ProcessWideCollection.Name)]
public sealed class EnemyEyeTests : IDisposable
{
    private readonly OpponentFixture _o = new();
    private GameplayFixture F => _o.F;

    public void Dispose() => _o.Dispose();

    private Collectibles.BrickCollectibles.BrickCollectibleBase Piece(Vec3 at, int stage)
    {
        // The stage is set before any frame is stepped, so the eye meets the piece with its final
        // index.
        var p = F.Piece(at);
        p.stageIndex = stage;
        return p;
    }

    [Fact]
    public void The_eye_lists_the_pieces_of_its_stage_inside_its_box_only()
    {
        var opponent = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        var near = Piece(new Vec3(3f, 0.316f, 2f), stage: 0);
        Piece(new Vec3(-2f, 0.316f, 4f), stage: 1);
        Piece(new Vec3(15f, 0.316f, 0f), stage: 0);  // outside the box
        F.Host.Step(2);
        Assert.Equal([near], opponent.Eye.bricks);
    }

    [Fact]
    public void After_its_own_stage_change_the_eye_is_blind_for_two_frames_then_sees_the_new_stage()
    {
        var opponent = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        var other = _o.Spawn(new Vec3(-8f, 0.05f, 8f), colour: 1);
        var low = Piece(new Vec3(3f, 0.316f, 2f), stage: 0);
        var high = Piece(new Vec3(-3f, 0.316f, 2f), stage: 1);
        F.Host.Step(2);
        // Holds on to the list object itself, so the end of the test can show that the eye refills
        // this list and does not replace it.
        var list = opponent.Eye.bricks;
        Assert.Equal([low], list);

        CharacterStagePasser.RaiseStageChange(other.Entity, null, 1);  // someone else's
        F.Host.Step();
        Assert.Equal([low], opponent.Eye.bricks);

        CharacterStagePasser.RaiseStageChange(opponent.Entity, null, 1);
        // No frame has run since the raise, so the clearing happens inside the event call.
        Assert.Empty(list);
        Assert.Equal(1, opponent.Eye.stageIndex);
        F.Host.Step(2);
        Assert.Empty(opponent.Eye.bricks);
        F.Host.Step();
        Assert.Same(list, opponent.Eye.bricks);
        Assert.Equal([high], list);
    }

    [Fact]
    public void A_piece_taken_by_anyone_or_destroyed_leaves_the_list_in_the_next_frame()
    {
        var opponent = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        var taker = F.Character(player: true, new Vec3(6f, 0.05f, 6f), colour: 2);
        var taken = Piece(new Vec3(6f, 0.316f, 6.6f), stage: 0);
        var doomed = Piece(new Vec3(-4f, 0.316f, -4f), stage: 0);
        var stays = Piece(new Vec3(4f, 0.316f, -4f), stage: 0);
        F.Host.Step(2);
        Assert.Equal(3, opponent.Eye.bricks.Count);

        F.StartLevel();
        Assert.True(F.Host.StepUntil(() => taker.Collectible == taken, maxFrames: 10));
        // StepUntil returns in the very frame the taker holds the piece; the list drops it one
        // frame later.
        F.Host.Step();
        Assert.DoesNotContain(taken, opponent.Eye.bricks);

        doomed.Entity.Destroy();
        F.Host.Step(2);
        Assert.Equal([stays], opponent.Eye.bricks);
    }

    [Fact]
    public void A_piece_carried_inside_the_box_and_thrown_down_there_is_listed_again_once_free()
    {
        var opponent = _o.Spawn(new Vec3(0f, 0.05f, 0f));
        var thrower = F.Character(player: true, new Vec3(4f, 0.05f, 4f), colour: 2);
        var piece = Piece(new Vec3(4f, 0.316f, 4.6f), stage: 0);
        F.Host.Step(2);
        F.StartLevel();
        Assert.True(F.Host.StepUntil(() => thrower.Collectible == piece, maxFrames: 10));
        // The carrier stays inside the box, so the list is empty because the piece is held and not
        // because it is out of reach.
        F.Host.Step(30);
        Assert.Empty(opponent.Eye.bricks);

        thrower.Throw();
        Assert.True(F.Host.StepUntil(() => piece.IsCollectible(), maxFrames: 300));
        F.Host.Step();
        Assert.Equal([piece], opponent.Eye.bricks);
    }
}
