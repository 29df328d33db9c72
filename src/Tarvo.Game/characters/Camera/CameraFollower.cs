using GameLoop;
using Tarvo.Platform.Scenes;
using Tarvo.Spawners;

namespace Tarvo.Camera;

/// <summary>
/// The camera rig: stands where the followed character stands (the camera sits on a child at its
/// authored offset). It follows the player from the moment the player is announced, and the
/// winner, player or opponent, once someone wins.
/// </summary>
public sealed class CameraFollower : Behaviour
{
    public Entity? toFollow;

    protected override void OnCreate()
    {
        PlayerSpawnEventChannel.OnInvoke += GetToFollow;
        CharacterWinner.OnCharacterWin += ChangeToFollowOnWin;
    }

    protected override void OnDestroy()
    {
        PlayerSpawnEventChannel.OnInvoke -= GetToFollow;
        CharacterWinner.OnCharacterWin -= ChangeToFollowOnWin;
    }

    public void GetToFollow(Entity entity) => toFollow = entity;

    public void ChangeToFollowOnWin(bool isPlayer, Entity winner) => toFollow = winner;

    protected override void OnAfterFrame()
    {
        if (toFollow.IsAlive()) Entity.Position = toFollow.Position;
        // The rig stands where the camera looks: that is where the world's cues are heard from.
        Host.Sound.Listener = Entity.Position;
    }
}
