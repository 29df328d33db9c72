using Tarvo.Platform.Scenes;
using Tarvo.Spawners;

namespace Tarvo.Camera;

/// <summary>
/// The camera rig: stands where the followed character stands (the camera sits on a child at its
/// authored offset). It follows the player from the moment the player is announced (and, once
/// characters can win, the winner).
/// </summary>
public sealed class CameraFollower : Behaviour
{
    public Entity? toFollow;

    protected override void OnCreate() => PlayerSpawnEventChannel.OnInvoke += GetToFollow;

    protected override void OnDestroy() => PlayerSpawnEventChannel.OnInvoke -= GetToFollow;

    public void GetToFollow(Entity entity) => toFollow = entity;

    protected override void OnAfterFrame()
    {
        if (toFollow.IsAlive()) Entity.Position = toFollow.Position;
        // The rig stands where the camera looks: that is where the world's cues are heard from.
        Host.Sound.Listener = Entity.Position;
    }
}
