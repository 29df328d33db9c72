using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Core;
using Tarvo.Platform.Animation;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Services;

namespace Tarvo.Game.Tests.Bricks;

[Collection(ProcessWideCollection.Name)]
public sealed class PickUpTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Nothing_is_taken_before_the_level_starts_then_the_first_listed_piece_arcs_onto_the_holder_in_the_collectors_colour()
    {
        var player = _f.Character(player: true, new Vec3(0f, 0f, 0f));
        var piece = _f.Piece(new Vec3(0f, 0.316f, 0.7f));
        _f.Host.Step(10);
        Assert.Null(player.Collectible);
        Assert.Equal([piece], player.PossibleCollectibles);

        _f.StartLevel();
        _f.Host.Step(1);
        Assert.Same(piece, player.Collectible);
        Assert.True(piece.Collected);
        Assert.Same(player.Holder.Entity, piece.Entity.Parent);
        Assert.True(player.Entity.GetBehaviour<Animator>()!.GetBool(AnimatorParameters.HasBlock));
        Assert.Equal(1, _f.Host.Haptics.Count(HapticPulse.Light));
        var light = _f.Colour(0).light.atlasMaterial;
        Assert.All(piece.Entity.GetBehavioursInChildren<MeshRenderer>(), r => Assert.Same(light, r.SharedMaterial));
        var trail = piece.Entity.GetBehaviourInChildren<Trail>()!;
        Assert.Equal(_f.Colour(0).normal.atlasColor, trail.ColorGradient.Evaluate(0f) with { A = 1f });

        _f.Host.Step(13);
        Assert.Equal(player.Holder.pos, piece.Entity.LocalPosition);
        Assert.Equal(Quat.Identity, piece.Entity.LocalRotation);
    }
}
