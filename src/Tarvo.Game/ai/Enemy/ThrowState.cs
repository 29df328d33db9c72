using Tarvo.Collectors.BrickCollectors;
using Tarvo.Movement;
using Tarvo.Platform;
using Tarvo.Platform.Scenes;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// The opponent carries a piece its bridge cannot take: it walks to a random point of the floor
/// it stands on, at least <see cref="EdgeMargin"/> from the floor's sides, and throws the piece
/// away there once it has stopped (or has gone nowhere for a second, pressed against something)
/// and more than <see cref="MinSeconds"/> have passed since it entered.
/// </summary>
public sealed class ThrowState : StateBase
{
    /// <summary>How far the throw point keeps from the floor's sides along x and z, world units.</summary>
    public const float EdgeMargin = 1f;

    /// <summary>Game time that must pass after entering before the piece is thrown, seconds (excluded).</summary>
    public const float MinSeconds = 0.25f;

    private readonly CharacterBrickCollector _brickCollector;
    private readonly EnemyMovement _movement;
    private Box3 groundBounds;
    private float enterTime;
    private bool _canTransitionItSelf;
    private float _stuckSince = -1f;

    public ThrowState(CharacterBrickCollector characterBrickCollector, EnemyMovement m, Entity t) : base(t)
    {
        _brickCollector = characterBrickCollector ?? throw new ArgumentNullException(nameof(characterBrickCollector));
        _movement = m ?? throw new ArgumentNullException(nameof(m));
    }

    public override bool canTransitionItSelf
    {
        get => _canTransitionItSelf;
        set => _canTransitionItSelf = value;
    }

    /// <summary>Where the opponent was sent on entering, world space.</summary>
    public Vec3 Target { get; private set; }

    public override void OnEnter()
    {
        var host = transform.Host;
        enterTime = host.Time.Time;
        groundBounds = FindGround();
        float r1 = host.Random.Range(0f, 1f), r2 = host.Random.Range(0f, 1f);
        Target = ThrowPoint(groundBounds, r1, r2);
        _movement.SetTarget(Target);
        _stuckSince = -1f;
    }

    public override void Tick()
    {
        if (_movement.OnTheWay && !GoesNowhere()) return;
        if (transform.Host.Time.Time - enterTime > MinSeconds && _brickCollector.Collectible is not null) _brickCollector.Throw();
    }

    public override void OnExit() { }

    // On its way but pressed against something (another character at the same spot, a wall the
    // path graph does not know) for RandomCollectState.GiveUpSeconds: it throws from where it stands.
    private bool GoesNowhere()
    {
        var agent = _movement.Agent;
        bool still = _movement.Enabled && agent.Enabled && !agent.PathPending
                     && agent.Velocity.LengthSquared() < RandomCollectState.StillSpeed * RandomCollectState.StillSpeed;
        if (!still)
        {
            _stuckSince = -1f;
            return false;
        }
        float now = transform.Host.Time.Time;
        if (_stuckSince < 0f) _stuckSince = now;
        return now - _stuckSince >= RandomCollectState.GiveUpSeconds;
    }

    public override void Reset() { }

    /// <summary>The point of the top face of <paramref name="ground"/> at fractions (r1, r2) of its inner part along x and z.</summary>
    public static Vec3 ThrowPoint(Box3 ground, float r1, float r2)
    {
        Vec3 min = ground.Min, max = ground.Max;
        float x0 = min.X + EdgeMargin, x1 = max.X - EdgeMargin;
        float z0 = min.Z + EdgeMargin, z1 = max.Z - EdgeMargin;
        return new Vec3(x0 + (x1 - x0) * r1, max.Y, z0 + (z1 - z0) * r2);
    }

    /// <summary>World bounds of the floor under the opponent; an empty box at the origin when there is none.</summary>
    private Box3 FindGround() => GroundFinder.Find(transform)?.Bounds ?? new Box3(Vec3.Zero, Vec3.Zero);
}
