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
/// <para>
/// When nothing the opponent sees on its floor fits its bridge (<see cref="Recycle"/>), a piece thrown
/// down on the floor only waits there to be fetched and thrown again. Then the opponent walks to the
/// floor's nearer side instead and throws the piece over the edge, facing out: it falls into the
/// death zone below and a new piece, of a kind drawn anew, comes in its place.
/// </para>
/// <para>
/// A rival within <see cref="AimRange"/> on the same floor who carries a piece is worth more: the
/// opponent stops, turns to face it and throws at it, to knock it over and make it lose its piece.
/// When that rival is gone out of range or has lost its piece before the throw, the opponent goes
/// to the throw point after all.
/// </para>
/// </summary>
public sealed class ThrowState : StateBase
{
    /// <summary>How far the throw point keeps from the floor's sides along x and z, world units.</summary>
    public const float EdgeMargin = 1f;

    /// <summary>Game time that must pass after entering before the piece is thrown, seconds (excluded).</summary>
    public const float MinSeconds = 0.25f;

    /// <summary>How near a carrying rival must be to be thrown at, world units: about as far as a throw carries.</summary>
    public const float AimRange = 4.5f;

    /// <summary>How far above or below the opponent a rival may stand and still be on its floor, world units.</summary>
    public const float AimHeight = 1f;

    private readonly CharacterBrickCollector _brickCollector;
    private readonly EnemyMovement _movement;
    private Box3 groundBounds;
    private float enterTime;
    private bool _canTransitionItSelf;
    private float _stuckSince = -1f;
    private bool _overTheEdge;
    private Vec3 _outward;
    private float _r1, _r2;
    private CharacterBrickCollector? _rival;
    private bool _stopped;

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

    /// <summary>Asked on entering: true when the piece should go over the floor's edge to be replaced.</summary>
    public Func<bool>? Recycle { get; set; }

    /// <summary>The piece goes over the edge this time.</summary>
    public bool OverTheEdge => _overTheEdge;

    /// <summary>The rival the piece is thrown at; null when it goes to a point of the floor.</summary>
    public CharacterBrickCollector? Rival => _rival;

    public override void OnEnter()
    {
        var host = transform.Host;
        enterTime = host.Time.Time;
        groundBounds = FindGround();
        _r1 = host.Random.Range(0f, 1f);
        _r2 = host.Random.Range(0f, 1f);
        _stuckSince = -1f;
        _rival = FindRival();
        if (_rival is not null)
        {
            _overTheEdge = false;
            Target = transform.Position;
            _movement.Stop();
            _stopped = true;
            return;
        }
        GoToThrowPoint();
    }

    private void GoToThrowPoint()
    {
        _overTheEdge = groundBounds.Size.X > 2f * EdgeMargin && Recycle?.Invoke() == true;
        if (_overTheEdge) (Target, _outward) = EdgePoint(groundBounds, transform.Position, _r2);
        else Target = ThrowPoint(groundBounds, _r1, _r2);
        Restart();
        _movement.SetTarget(Target);
    }

    public override void Tick()
    {
        if (_rival is not null && !Aimable(_rival, AimRange * 1.25f))
        {
            _rival = null;
            GoToThrowPoint();
            return;
        }
        if (_rival is null && _movement.OnTheWay && !GoesNowhere()) return;
        if (transform.Host.Time.Time - enterTime <= MinSeconds || _brickCollector.Collectible is null) return;
        if (_rival is not null)
        {
            var to = (_rival.Entity.Position - transform.Position).Flat();
            if (to.LengthSquared() > 1e-6f) transform.Rotation = MathX.LookRotation(Vec3.Normalize(to), Vec3.UnitY);
        }
        else if (_overTheEdge) transform.Rotation = MathX.LookRotation(_outward, Vec3.UnitY);
        _brickCollector.Throw();
    }

    public override void OnExit()
    {
        _rival = null;
        Restart();
    }

    private void Restart()
    {
        if (!_stopped) return;
        _stopped = false;
        _movement.SetActive(true);
    }

    /// <summary>The nearest other character within <see cref="AimRange"/> on this floor that carries a piece and can be knocked over.</summary>
    private CharacterBrickCollector? FindRival()
    {
        CharacterBrickCollector? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var root in transform.Scene.RootEntities)
        {
            if (root.GetBehaviour<CharacterBrickCollector>() is not { } c || c == _brickCollector || !Aimable(c, AimRange)) continue;
            float d = (c.Entity.Position - transform.Position).Flat().LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    private bool Aimable(CharacterBrickCollector c, float range)
    {
        if (!c.Exists || !c.IsActiveAndEnabled || c.Collectible is null || !c.canCollect) return false;
        var d = c.Entity.Position - transform.Position;
        return MathF.Abs(d.Y) <= AimHeight && d.Flat().LengthSquared() <= range * range && c.Entity.Parent is null;
    }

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
