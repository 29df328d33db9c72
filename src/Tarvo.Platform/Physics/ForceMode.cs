namespace Tarvo.Platform.Physics;

/// <summary>How a force or torque given to a <see cref="RigidBody"/> changes its motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (newtons) over the next physics step; the mass matters.</summary>
    Force,

    /// <summary>A continuous acceleration (units per second squared) over the next step; the mass does not matter.</summary>
    Acceleration,

    /// <summary>An instantaneous change of momentum; the mass matters.</summary>
    Impulse,

    /// <summary>An instantaneous change of velocity; the mass does not matter.</summary>
    VelocityChange,
}
