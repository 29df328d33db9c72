using Tarvo.Core;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// Finds the floor an opponent stands on: a ray straight down from its feet against the layer
/// "Ground". The ray starts a little above the feet, so a character standing exactly on a floor's
/// top face (which the ray would start inside of) still finds it.
/// </summary>
public static class GroundFinder
{
    /// <summary>How far below the feet a floor is looked for, world units.</summary>
    public const float MaxDistance = 5f;

    /// <summary>How far above the feet the ray starts, world units.</summary>
    public const float Lift = 0.1f;

    /// <summary>The collider of the floor under <paramref name="character"/>, or null when there is none within <see cref="MaxDistance"/>.</summary>
    public static Collider? Find(Entity character)
    {
        var physics = character.Host.Physics;
        int ground = physics.Layers.NameToLayer(LayerNames.Ground);
        if (ground < 0) return null;
        var origin = character.Position + new Vec3(0f, Lift, 0f);
        return physics.Raycast(origin, -Vec3.UnitY, out var hit, MaxDistance + Lift, LayerMask.Of(ground)) ? hit.Collider : null;
    }
}
