namespace Tarvo.Movement;

/// <summary>
/// A character's falling speed, integrated one frame at a time: it grows by the coefficient while
/// airborne and decays towards 0 (by the factor min(1, 10 × frame delta)) while grounded. A value
/// type embedded in its owner.
/// </summary>
public struct GravityController
{
    /// <summary>How fast the decay on the ground is, per second.</summary>
    public const float GroundDecayRate = 10f;

    private readonly float _gravityCoefficient;
    private float _gravityForce;

    /// <param name="gravityCoefficient">Acceleration, units per second squared; negative is down.</param>
    public GravityController(float gravityCoefficient)
    {
        _gravityCoefficient = gravityCoefficient;
        _gravityForce = 0f;
    }

    /// <summary>The current vertical speed, units per second (negative is falling).</summary>
    public readonly float gravityForce => _gravityForce;

    public readonly float GravityCoefficient => _gravityCoefficient;

    /// <summary>One frame of <paramref name="deltaTime"/> seconds of gravity, grounded or airborne.</summary>
    public void SetGravity(bool isGrounded, float deltaTime)
    {
        if (isGrounded) _gravityForce += (0f - _gravityForce) * Math.Clamp(deltaTime * GroundDecayRate, 0f, 1f);
        else _gravityForce += _gravityCoefficient * deltaTime;
    }

    public void ResetGravity() => _gravityForce = 0f;
}
