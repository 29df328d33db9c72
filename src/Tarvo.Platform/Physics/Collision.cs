namespace Tarvo.Platform.Physics;

/// <summary>What a behaviour learns when its collider starts touching another solid collider.</summary>
public readonly record struct Collision(Collider Other, Vec3 Point, Vec3 Normal, Vec3 RelativeVelocity);
