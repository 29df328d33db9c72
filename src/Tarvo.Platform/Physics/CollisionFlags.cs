namespace Tarvo.Platform.Physics;

/// <summary>Where a <see cref="CharacterController"/> touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,

    /// <summary>Something beside the capsule: a wall, a gate, a step too high to climb.</summary>
    Sides = 1,

    /// <summary>Something over the capsule: a ceiling.</summary>
    Above = 2,

    /// <summary>Something under the capsule: the ground.</summary>
    Below = 4,
}
