/*
 * Plays short scenes with characters and pieces and compares the sound cues asked for with the
 * expected list. The constructor hooks a list to the host's Requested event, so it fills while the
 * fixture steps the game. A test places characters and pieces, starts the level, throws or
 * explodes, and then checks order, origin and position of the requests.
 */
using Tarvo.Audio;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Platform.Services;

namespace Tarvo.Game.Tests.Audio;

/// <summary>A short play, headless: the cues asked for, in order, from where and by whom.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class PlayCueTests : IDisposable
{
    private readonly GameplayFixture _f = new();
    private readonly List<SoundRequest> _heard = [];

    public PlayCueTests() => _f.Host.Sound.Requested += _heard.Add;

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(true, SoundCues.HitPlayer)]
    [InlineData(false, SoundCues.Hit)]
    public void Picking_up_throwing_and_knocking_over_ask_for_their_cues_in_order_at_the_characters(bool victimIsPlayer, string hitCue)
    {
        // The thrower stands at the origin facing +z; the victim 2.6 ahead faces away and carries a piece.
        var victim = _f.Character(player: victimIsPlayer, new Vec3(0f, 0f, 2.6f), colour: 1);
        // Takes the opposite flag, so exactly one of the two is the player and FromPlayer tells in
        // the log who caused a cue.
        var thrower = _f.Character(player: !victimIsPlayer, Vec3.Zero, colour: 4);
        _f.StartLevel();
        // The victim's piece is placed and collected one step before the thrower's, which fixes
        // the order of the two pick-up cues.
        _f.Piece(new Vec3(0f, 0.316f, 3.3f));
        _f.Host.Step(1);
        _f.Piece(new Vec3(0f, 0.316f, 0.7f));
        _f.Host.Step(1);
        Assert.NotNull(victim.Collectible);
        Assert.NotNull(thrower.Collectible);
        // Positions are noted before the throw, because the hit pushes the victim away from where
        // its cue was asked for.
        var victimAt = victim.Entity.Position;
        var throwerAt = thrower.Entity.Position;
        _f.Host.Step(60);
        Assert.Equal(2, _heard.Count);                            // carrying is silent

        thrower.Throw();
        // The victim loses its piece some frames after the hit, so by now both the hit cue and the
        // blown-away cue are due.
        Assert.True(_f.Host.StepUntil(() => victim.Collectible is null, maxFrames: 60));
        _f.Host.Step(120);                                        // down and up again, quietly

        Assert.Equal(
            [
                (SoundCues.PickUp, victimIsPlayer),
                (SoundCues.PickUp, !victimIsPlayer),
                (SoundCues.Throw, !victimIsPlayer),
                (hitCue, victimIsPlayer),
                (SoundCues.BlownAway, victimIsPlayer),
            ], _heard.Select(r => (r.Cue, r.FromPlayer)));
        Assert.All(_heard, r => Assert.True(r.HasPosition && r.Pitch == 1f));
        Near(victimAt, _heard[0]);
        Near(throwerAt, _heard[1]);
        Near(throwerAt, _heard[2]);
        Near(victimAt, _heard[3]);
        Near(victimAt, _heard[4]);                                // pushed a little along the throw by then
        Assert.Equal(1, _f.Host.Sound.Count(hitCue));
        Assert.Equal(2, _f.Host.Sound.Count(SoundCues.PickUp));
    }

    [Fact]
    public void Nothing_is_asked_for_before_the_level_starts_or_when_there_is_nothing_to_throw_or_lose()
    {
        var player = _f.Character(player: true, Vec3.Zero, colour: 1);
        _f.Piece(new Vec3(0f, 0.316f, 0.7f));
        _f.Host.Step(10);                                         // no pick-up before the start
        // Empty hands: throwing and exploding must both pass without a cue.
        player.Throw();
        player.Explode();
        Assert.Empty(_heard);
        _f.StartLevel();
        // The piece has lain within reach all along; starting the level is what lets it be
        // collected.
        _f.Host.Step(2);
        Assert.Equal([SoundCues.PickUp], _heard.Select(r => r.Cue));
    }

    /// <summary>
    /// The limit of 1.2 is less than half the 2.6 between the two characters, so a cue placed at
    /// the wrong one fails.
    /// </summary>
    private static void Near(Vec3 expected, SoundRequest request) =>
        Assert.True(Vec3.Distance(expected, request.Position) < 1.2f, $"{request.Cue} at {request.Position}, expected near {expected}");
}
