namespace Tarvo.Platform.Physics;

/// <summary>What a behaviour learns when its collider starts touching another solid collider.</summary>
/// <param name="Other">The other collider of the pair.</param>
/// <param name="Point">A contact point, world space.</param>
/// <param name="Normal">The contact normal, pointing from the other collider toward this one.</param>
/// <param name="RelativeVelocity">The other side's velocity minus this side's at the moment of contact, units per second.</param>
public readonly record struct Collision(Collider Other, Vec3 Point, Vec3 Normal, Vec3 RelativeVelocity);
