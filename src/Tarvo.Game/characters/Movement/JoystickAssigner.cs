using Tarvo.Movement;
using Tarvo.Platform.Scenes;
using Tarvo.Platform.UI;
using Tarvo.Spawners;

namespace Tarvo.UI;

/// <summary>Hands the first virtual joystick on its entity or its active children to every new player character's movement.</summary>
public sealed class JoystickAssigner : Behaviour
{
    protected override void OnCreate() => PlayerSpawnEventChannel.OnInvoke += SetJoystick;

    protected override void OnDestroy() => PlayerSpawnEventChannel.OnInvoke -= SetJoystick;

    private void SetJoystick(Entity obj)
    {
        var joystick = Entity.GetBehaviourInChildren<VirtualJoystick>();
        var movement = obj.GetBehaviour<PlayerMovement>();
        if (joystick is null || movement is null)
        {
            Host.Log.Warning($"{Entity.Name} could not hand a joystick to '{obj.Name}': {(joystick is null ? "no joystick is active below it" : "the player has no movement")}.");
            return;
        }
        movement.SetJoystick(joystick);
    }
}
