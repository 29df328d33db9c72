using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Platform;
using Tarvo.Platform.Rendering;

namespace Tarvo.Game.Tests.characters;

[Collection(ProcessWideCollection.Name)]
public sealed class CarriedPieceSeeThroughTests : IDisposable
{
    private readonly GameplayFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(180f, true)]  // facing the camera: the piece in front of it is between them
    [InlineData(0f, false)]   // facing away: the character stands in front of its piece
    [InlineData(90f, false)]  // side on: the camera sees both
    public void A_carried_piece_between_the_camera_and_its_carrier_is_drawn_see_through(float yaw, bool seeThrough)
    {
        // The level's camera: above and behind the character, looking down.
        var camera = _f.Host.CreateEntity("Camera");
        camera.Tag = Platform.Rendering.Camera.MainCameraTag;
        camera.SetPositionAndRotation(new Vec3(0f, 9.5f, -7.2f), MathX.Euler(52f, 0f, 0f));
        camera.AddBehaviour(new Platform.Rendering.Camera { FieldOfView = 50f });

        var character = _f.Character(player: true, Vec3.Zero, yaw);
        _f.StartLevel();
        var forward = character.Entity.Forward;
        var piece = _f.Piece(forward * 0.7f + new Vec3(0f, 0.316f, 0f));
        _f.Host.Step(20); // picked up and carried onto the holder
        Assert.Same(piece, character.Collectible);
        var painter = piece.Entity.GetBehaviour<BrickColorChanger>()!;
        Assert.Equal(seeThrough, painter.IsSeeThrough);
        Assert.All(piece.Entity.GetBehavioursInChildren<MeshRenderer>(), r => Assert.Equal(seeThrough, r.SharedMaterial!.IsSeeThrough));

        // Let go, it is solid again, in the neutral colour.
        character.Throw();
        _f.Host.Step(1);
        Assert.False(painter.IsSeeThrough);
        Assert.All(piece.Entity.GetBehavioursInChildren<MeshRenderer>(), r => Assert.False(r.SharedMaterial!.IsSeeThrough));
    }
}
