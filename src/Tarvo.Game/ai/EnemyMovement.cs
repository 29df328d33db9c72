using Tarvo.Core;
using Tarvo.Platform.Animation;
using Tarvo.Platform;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Physics;

namespace Tarvo.Movement;

/// <summary>
/// An opponent's movement: it walks where its states send it (<see cref="SetTarget"/>) through the
/// path agent on its entity, at <see cref="MovementBase.maxSpeed"/> times the speed multiplier.
/// Disabling the behaviour (a knock-over) stops the agent; enabling it lets the agent walk again.
/// <para>
/// The path graph knows no way down from a spot higher than a step (the top of a crate it was
/// pushed onto): there the path ends where the opponent stands and it would wait for good. When its
/// path has ended short of where it is sent for <see cref="StepOffAfter"/>, the opponent walks
/// straight toward its destination for <see cref="StepOffSeconds"/>, off the ledge, and then
/// follows paths again.
/// </para>
/// </summary>
public sealed class EnemyMovement : MovementBase
{
    /// <summary>Within this remaining distance along the path (world units, excluded) the opponent is no longer on its way.</summary>
    public const float ArrivedDistance = 0.3f;

    /// <summary>
    /// Stranded this long, seconds of game time, the opponent steps off: longer than a collecting
    /// opponent takes to give up a target it cannot get to, so that it first tries another.
    /// </summary>
    public const float StepOffAfter = 1.5f;

    /// <summary>Within this distance of the end of a path that ends short, world units, the opponent may be stranded.</summary>
    public const float StrandedWithin = 1.5f;

    /// <summary>How long a step-off walks straight toward the destination, seconds.</summary>
    public const float StepOffSeconds = 0.6f;

    private Animator? _animator;
    private PathAgent _pathAgent = null!;
    private CharacterController? _controller;
    private StallMeter _stranded = null!;
    private float _stepOffLeft, _fall;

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
        _controller = GetBehaviour<CharacterController>();
        _stranded = new StallMeter(Host.Time, StepOffAfter, sumFrames: true);
    }

    protected override void OnEnable() => _pathAgent.Enabled = true;

    protected override void OnDisable()
    {
        Stop();
        _stepOffLeft = 0f;
        _stranded.Clear();
    }

    /// <summary>The opponent is walking straight off a ledge the path graph has no way down from.</summary>
    public bool SteppingOff => _stepOffLeft > 0f;

    /// <summary>Not knocked over, its agent on and no search to wait for: the opponent can walk where it is sent.</summary>
    public bool CanWalk => Enabled && _pathAgent.Enabled && !_pathAgent.PathPending;

    /// <summary>The measure of the opponent stranded at the end of a path that ends short.</summary>
    public StallMeter Stranded => _stranded;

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

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (_stepOffLeft > 0f) StepOff(dt);
        else WatchForLedge();
        _animator?.SetFloat(AnimatorParameters.Speed, _stepOffLeft > 0f ? maxSpeed * maxSpeed : _pathAgent.Velocity.LengthSquared());
    }

    private void WatchForLedge()
    {
        // Near the end of a path that ends short of the destination, far from it: whatever it is
        // sent for next (a state that gives up a target draws another), the path ends there again.
        bool stranded = _pathAgent.PathEndsShortWithin(StrandedWithin)
                        && _controller is { IsActiveAndEnabled: true, IsGrounded: true }
                        && MathX.FlatDistance(Entity.Position, _pathAgent.Destination) > StrandedWithin;
        if (!stranded)
        {
            _stranded.Clear();
            return;
        }
        if (!_stranded.Check(Entity.Position, StallReason.PathEndsShort)) return;
        _stranded.Clear();
        _stepOffLeft = StepOffSeconds;
        _fall = 0f;
        _pathAgent.Enabled = false;
    }

    private void StepOff(float dt)
    {
        _stepOffLeft -= dt;
        var controller = _controller;
        if (controller is null || !controller.IsActiveAndEnabled || !_pathAgent.HasDestination)
        {
            EndStepOff();
            return;
        }
        var position = Entity.Position;
        var across = _pathAgent.Destination - position;
        across.Y = 0f;
        float length = across.Length();
        if (length > 1e-3f)
        {
            var walk = across / length * maxSpeed * speedMultiplier;
            if (controller.IsGrounded && _fall < 0f) _fall = 0f;
            _fall += Host.Physics.Gravity.Y * dt;
            controller.Move(new Vec3(walk.X, _fall, walk.Z) * dt);
            if (!Exists) return;
            Entity.Rotation = MathX.LookRotation(across / length, Vec3.UnitY);
        }
        if (_stepOffLeft <= 0f) EndStepOff();
    }

    private void EndStepOff()
    {
        _stepOffLeft = 0f;
        _stranded.Clear();
        _pathAgent.Enabled = true;
        _pathAgent.SearchPath();
    }
}
