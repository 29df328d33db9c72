using Tarvo.Platform.Scenes;

namespace Tarvo.Movement;

/// <summary>
/// A character's own way of moving (the player's stick, an opponent's path agent). A knock-over
/// disables this behaviour for as long as the character lies on the ground.
/// </summary>
public abstract class MovementBase : Behaviour
{
    /// <summary>Running speed, world units per second.</summary>
    public float maxSpeed = 5f;

    /// <summary>Scales <see cref="maxSpeed"/>; 1 is normal.</summary>
    public float speedMultiplier = 1f;

    public virtual float SpeedMultiplier
    {
        get => speedMultiplier;
        set => speedMultiplier = value;
    }
}
