using Tarvo.Collectors.BrickCollectors;
using Tarvo.Movement;
using Tarvo.Platform;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Scenes;

namespace Tarvo.StateMachine.States.Enemy;

/// <summary>
/// The opponent carries a piece its bridge cannot take: it walks to a random point of the floor
/// it stands on, at least <see cref="EdgeMargin"/> from the floor's sides, and throws the piece
/// away there once it has stopped (or has gone nowhere for a second, pressed against something)
/// and more than <see cref="MinSeconds"/> have passed since it entered.
/// <para>
/// When nothing the opponent sees on its floor fits its bridge (<see cref="Recycle"/>), a piece thrown
/// down on the floor only waits there to be fetched and thrown again. Then the opponent walks to the
/// floor's nearer side instead and throws the piece over the edge, facing out: it falls into the
/// death zone below and a new piece, of a kind drawn anew, comes in its place.
/// </para>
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
    private readonly StallMeter _stall;
    private bool _overTheEdge;
    private Vec3 _outward;

    public ThrowState(CharacterBrickCollector characterBrickCollector, EnemyMovement m, Entity t) : base(t)
    {
        _brickCollector = characterBrickCollector ?? throw new ArgumentNullException(nameof(characterBrickCollector));
        _movement = m ?? throw new ArgumentNullException(nameof(m));
        _stall = new StallMeter(t.Host.Time, RandomCollectState.GiveUpSeconds);
    }

    /// <summary>The measure of the opponent pressed against something on its way to the throw point.</summary>
    public StallMeter Stall => _stall;

    public override bool canTransitionItSelf
    {
        get => _canTransitionItSelf;
        set => _canTransitionItSelf = value;
    }

    /// <summary>Where the opponent was sent on entering, world space.</summary>
    public Vec3 Target { get; private set; }

    /// <summary>Asked on entering: true when the piece should go over the floor's edge to be replaced.</summary>
    public Func<bool>? Recycle { get; set; }

    /// <summary>The piece goes over the edge this time.</summary>
    public bool OverTheEdge => _overTheEdge;

    public override void OnEnter()
    {
        var host = transform.Host;
        enterTime = host.Time.Time;
        groundBounds = FindGround();
        float r1 = host.Random.Range(0f, 1f), r2 = host.Random.Range(0f, 1f);
        _overTheEdge = groundBounds.Size.X > 2f * EdgeMargin && Recycle?.Invoke() == true;
        if (_overTheEdge) (Target, _outward) = EdgePoint(groundBounds, transform.Position, r2);
        else Target = ThrowPoint(groundBounds, r1, r2);
        _movement.SetTarget(Target);
        _stall.Clear();
    }

    public override void Tick()
    {
        if (_movement.OnTheWay && !GoesNowhere()) return;
        if (transform.Host.Time.Time - enterTime <= MinSeconds || _brickCollector.Collectible is null) return;
        if (_overTheEdge) transform.Rotation = MathX.LookRotation(_outward, Vec3.UnitY);
        _brickCollector.Throw();
    }

    public override void OnExit() { }

    // On its way but pressed against something (another character at the same spot, a wall the
    // path graph does not know) for RandomCollectState.GiveUpSeconds: it throws from where it stands.
    private bool GoesNowhere()
    {
        if (!_movement.CanWalk || !_movement.Agent.IsSlowerThan(RandomCollectState.StillSpeed))
        {
            _stall.Clear();
            return false;
        }
        return _stall.Check(transform.Position, StallReason.Slow);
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

    /// <summary>
    /// The point <see cref="EdgeMargin"/> inside the side of <paramref name="ground"/> (along x) nearer
    /// to <paramref name="from"/>, at fraction <paramref name="r"/> of the inner part along z, and the
    /// outward direction there.
    /// </summary>
    public static (Vec3 Point, Vec3 Outward) EdgePoint(Box3 ground, Vec3 from, float r)
    {
        Vec3 min = ground.Min, max = ground.Max;
        bool left = from.X < (min.X + max.X) * 0.5f;
        float x = left ? min.X + EdgeMargin : max.X - EdgeMargin;
        float z0 = min.Z + EdgeMargin, z1 = max.Z - EdgeMargin;
        return (new Vec3(x, max.Y, z0 + (z1 - z0) * r), left ? -Vec3.UnitX : Vec3.UnitX);
    }

    /// <summary>World bounds of the floor under the opponent; an empty box at the origin when there is none.</summary>
    private Box3 FindGround() => GroundFinder.Find(transform)?.Bounds ?? new Box3(Vec3.Zero, Vec3.Zero);
}
