namespace Tarvo.Platform.Physics;

/// <summary>A collider that a character controller touched while moving.</summary>
/// <param name="Controller">The moving controller.</param>
/// <param name="Collider">The collider it touched.</param>
/// <param name="Point">The contact point, world space.</param>
/// <param name="Normal">The surface normal at the contact, pointing toward the controller.</param>
/// <param name="MoveDirection">The direction of the move that touched it (unit length).</param>
/// <param name="MoveLength">How far the controller travelled in that direction before the touch, world units.</param>
public readonly record struct ControllerHit(CharacterController Controller, Collider Collider, Vec3 Point, Vec3 Normal, Vec3 MoveDirection, float MoveLength);
