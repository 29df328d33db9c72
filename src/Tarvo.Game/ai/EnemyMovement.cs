using Tarvo.Core;
using Tarvo.Platform.Animation;
using Tarvo.Platform.Pathing;

namespace Tarvo.Movement;

/// <summary>
/// An opponent's movement: it walks where its states send it (<see cref="SetTarget"/>) through the
/// path agent on its entity, at <see cref="MovementBase.maxSpeed"/> times the speed multiplier.
/// Disabling the behaviour (a knock-over) stops the agent; enabling it lets the agent walk again.
/// </summary>
public sealed class EnemyMovement : MovementBase
{
    /// <summary>Within this remaining distance along the path (world units, excluded) the opponent is no longer on its way.</summary>
    public const float ArrivedDistance = 0.3f;

    private Animator? _animator;
    private PathAgent _pathAgent = null!;

    public PathAgent Agent => _pathAgent;

    /// <summary>The agent has a path, more than <see cref="ArrivedDistance"/> of it is left, and the destination is not reached.</summary>
    public bool OnTheWay => _pathAgent.HasPath && _pathAgent.RemainingDistance > ArrivedDistance && !_pathAgent.ReachedDestination;

    public override float SpeedMultiplier
    {
        get => speedMultiplier;
        set
        {
            speedMultiplier = value;
            _pathAgent.MaxSpeed = maxSpeed * value;
        }
    }

    protected override void OnCreate()
    {
        _pathAgent = GetBehaviour<PathAgent>()
            ?? throw new InvalidOperationException($"{Entity.Name} has an enemy movement but no path agent.");
        _pathAgent.MaxSpeed = maxSpeed * speedMultiplier;
        _animator = Entity.GetBehaviourInChildren<Animator>();
    }

    protected override void OnEnable() => _pathAgent.Enabled = true;

    protected override void OnDisable() => Stop();

    /// <summary>Sends the opponent to <paramref name="target"/> (world space); false, and nothing changes, while this movement is disabled.</summary>
    public bool SetTarget(Vec3 target)
    {
        if (!Enabled) return false;
        if (!_pathAgent.Enabled) _pathAgent.Enabled = true;
        _pathAgent.Destination = target;
        return true;
    }

    public void Stop() => _pathAgent.Enabled = false;

    public void SetActive(bool b) => _pathAgent.Enabled = b;

    protected override void OnFrame() => _animator?.SetFloat(AnimatorParameters.Speed, _pathAgent.Velocity.LengthSquared());
}
