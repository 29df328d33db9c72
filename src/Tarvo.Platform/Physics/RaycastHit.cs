using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Physics;

/// <summary>What a ray or box cast hit.</summary>
/// <param name="Collider">The collider that was hit.</param>
/// <param name="Point">The contact point on the collider, world space.</param>
/// <param name="Normal">The collider's surface normal at the contact, pointing back toward the cast.</param>
/// <param name="Distance">How far the cast travelled before the contact, world units.</param>
public readonly record struct RaycastHit(Collider Collider, Vec3 Point, Vec3 Normal, float Distance)
{
    /// <summary>The rigid body the collider belongs to, or null for a static collider or a character controller.</summary>
    public RigidBody? Body => Collider.AttachedBody;

    /// <summary>The entity that carries the hit collider.</summary>
    public Entity Entity => Collider.Entity;
}
