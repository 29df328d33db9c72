using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Collectors.BrickCollectors;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Input;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Services;

namespace Tarvo.Bot;

/// <summary>
/// The bot's hands: the stick (as the gamepad's left stick), the finger (Space for a release, the
/// pointer for a tap), and the route it steers along. A careful player does not run off an edge:
/// with no ground a step ahead it stops. Held up on its route (it points the stick and gets
/// nowhere at two looks a second apart), it steps aside for a moment.
/// <para>
/// A profile's handicaps act here: with a reaction time, what a decision chose (a route, a release,
/// a throw) is done only once that time has passed since the decision, and with a steering error
/// every decision's steering is off by an angle drawn anew, from the bot's own random (the game's
/// draws stay as they are).
/// </para>
/// </summary>
internal sealed class BotControls
{
    /// <summary>How near a waypoint counts as reached, world units.</summary>
    public const float WaypointReach = 0.3f;

    // The edge look: how far ahead of the feet, and how deep below, ground must be (world units).
    private const float GroundProbeAhead = 0.45f, GroundProbeDepth = 3f, MaxStepDown = 0.45f;

    // Held up by a drop on its way (stood on a crate, say), the bot hops down this far at most:
    // onto the floor around it, never into a gap, whose floor lies a ride's height below.
    private const float MaxHopDown = 1f;

    // Frames between two looks at whether the player gets anywhere, and frames of a side step.
    private const int StuckLookFrames = 60, SideStepFrames = 40;

    private readonly GameHost _host;
    private readonly List<Vec3> _path = new(64);
    private readonly List<Vec3> _route = new(64);
    private readonly StallMeter _stuck;
    private int _routeIndex;
    private bool _releaseUp, _pointerUp, _blocked;
    private Vec2 _stick, _pointer, _sideStep, _blockedWay;
    private Vec3 _throwAt, _lastLook;
    private int _sideStepFrames, _unsticks;
    private float _sideStepDrop = MaxStepDown;
    private readonly float _reaction, _steerError;
    private readonly EngineRandom _random;
    private readonly Queue<BotPlan> _plans = new();
    private readonly Stack<BotPlan> _spare = new();
    private BotPlan? _planning;
    private float _error;          // this decision's steering error, radians

    public BotControls(GameHost host, BotProfile profile)
    {
        _host = host;
        _reaction = MathF.Max(0f, profile.ReactionSeconds);
        _steerError = MathF.Max(0f, profile.SteeringErrorDegrees) * MathX.Deg2Rad;
        _random = new EngineRandom(host.Options.Seed);
        // Two looks in a row held up: the second comes a look's time after the first.
        _stuck = new StallMeter(host.Time, StuckLookFrames / 60f * 0.5f);
    }

    private BotActivity _doing = BotActivity.Waiting;

    /// <summary>What the bot is doing, as of the last decision it acts on.</summary>
    public BotActivity Doing
    {
        get => _doing;
        set
        {
            if (_planning is not null) _planning.Doing = value;
            else _doing = value;
        }
    }

    /// <summary>The steering error of the latest decision, degrees: the route being walked is steered this far off.</summary>
    public float SteeringError => _error * MathX.Rad2Deg;

    /// <summary>
    /// The way the route leads from where the player stands, as of the latest steering and before
    /// the steering error turns it; zero when no route was steered along (standing, stepping aside,
    /// aiming a throw).
    /// </summary>
    public Vec2 Heading { get; private set; }

    /// <summary>A new frame: no steering along the route yet.</summary>
    public void ForgetHeading() => Heading = Vec2.Zero;

    /// <summary>Starts a decision: a late reactor writes it down to act on later; a new steering error is drawn.</summary>
    public void BeginDecision(float now)
    {
        if (_steerError > 0f) _error = _random.Range(-_steerError, _steerError);
        if (_reaction <= 0f) return;
        _planning = _spare.Count > 0 ? _spare.Pop() : new BotPlan();
        _planning.Clear(now);
    }

    /// <summary>Ends a decision: written down, it waits for the reaction time.</summary>
    public void EndDecision()
    {
        if (_planning is null) return;
        _plans.Enqueue(_planning);
        _planning = null;
    }

    /// <summary>Acts on every decision whose reaction time has passed by <paramref name="now"/>, in order.</summary>
    public void ActOnDecisions(InputState input, float now)
    {
        while (_plans.Count > 0 && _plans.Peek().DecidedAt + _reaction <= now)
        {
            var plan = _plans.Dequeue();
            if (plan.RouteSet)
            {
                ClearRoute();
                _route.AddRange(plan.Route);
            }
            if (plan.Doing is { } doing) _doing = doing;
            if (plan.Release) Release(input);
            if (plan.ThrowAt is { } at) Throw(at);
            _spare.Push(plan);
        }
    }

    /// <summary>Forgets decisions not acted on yet (the level they were made in is gone).</summary>
    public void ForgetDecisions()
    {
        while (_plans.Count > 0) _spare.Push(_plans.Dequeue());
    }

    /// <summary>A throw is aimed: the finger lifts in the next frame.</summary>
    public bool ThrowPending { get; private set; }

    /// <summary>The stick as the bot holds it.</summary>
    public Vec2 Stick => _stick;

    /// <summary>Raised for every input the bot gives, as it gives it.</summary>
    public event Action<BotPress>? Pressed;

    /// <summary>The measure of the player held up on its route.</summary>
    public StallMeter Stuck => _stuck;

    /// <summary>Lifts a finger put down in the frame before: Space after a release, the pointer after a tap.</summary>
    public void LiftFingers(InputState input)
    {
        if (_releaseUp)
        {
            input.SetKey(Key.Space, false);
            _releaseUp = false;
        }
        if (_pointerUp)
        {
            input.SetPointer(_pointer, false);
            _pointerUp = false;
        }
    }

    /// <summary>Taps the middle of the screen, as a thumb would: the start and end screens take a tap anywhere.</summary>
    public void Tap(InputState input, Screen screen)
    {
        _pointer = new Vec2(screen.Width * 0.5f, screen.Height * 0.5f);
        input.SetPointer(_pointer, true);
        _pointerUp = true;
        Pressed?.Invoke(new BotPress(BotPressKind.Tap, Point: _pointer));
        SetStick(input, Vec2.Zero);
        Doing = BotActivity.TappingScreen;
    }

    /// <summary>Lifts the finger (Space) for one frame; a release already down stays.</summary>
    public void Release(InputState input)
    {
        if (_planning is not null)
        {
            _planning.Release = true;
            return;
        }
        if (_releaseUp) return;
        input.SetKey(Key.Space, true);
        _releaseUp = true;
        Pressed?.Invoke(new BotPress(BotPressKind.Release));
    }

    /// <summary>A throw goes where the player faces: it turns to <paramref name="at"/> now and lifts the finger next frame.</summary>
    public void Throw(Vec3 at)
    {
        if (_planning is not null)
        {
            _planning.ThrowAt = at;
            return;
        }
        _throwAt = at;
        ThrowPending = true;
        _route.Clear();
        Doing = BotActivity.Throwing;
    }

    /// <summary>Faced the target last frame: lifts the finger now.</summary>
    public void FinishThrow(InputState input, Vec3 from)
    {
        ThrowPending = false;
        SetStick(input, Aim(from, _throwAt));
        Release(input);
    }

    /// <summary>Sets the stick for this frame: toward a throw's target while one is aimed, else along the route.</summary>
    public void Steer(InputState input, Vec3 at) => SetStick(input, ThrowPending ? Aim(at, _throwAt) : Steer(at));

    public void SetStick(InputState input, Vec2 stick)
    {
        if (stick == _stick) return;
        _stick = stick;
        // As the gamepad's left stick, the way an input script points it.
        input.SetGamepad(connected: true, stick, aHeld: false);
        Pressed?.Invoke(new BotPress(BotPressKind.Stick, Stick: stick));
    }

    // ---- Routes ------------------------------------------------------------------

    /// <summary>The path from <paramref name="from"/> to <paramref name="to"/> on the level's graph, or null; valid until the next search.</summary>
    public List<Vec3>? FindPath(Vec3 from, Vec3 to) =>
        _host.Pathing.FindPath(from, to, _path) != PathStatus.NoPath && _path.Count > 0 ? _path : null;

    /// <summary>Searches a path and tells how it ended; the path is then <see cref="LastPath"/>.</summary>
    public PathStatus Search(Vec3 from, Vec3 to) => _host.Pathing.FindPath(from, to, _path);

    /// <summary>The waypoints of the last search.</summary>
    public List<Vec3> LastPath => _path;

    /// <summary>Forgets the route: the stick goes to rest.</summary>
    public void ClearRoute()
    {
        if (_planning is not null)
        {
            _planning.RouteSet = true;
            _planning.Route.Clear();
            return;
        }
        _route.Clear();
        _routeIndex = 0;
    }

    /// <summary>A new route: along <paramref name="path"/> (if any), then to <paramref name="goal"/>.</summary>
    public void SetRoute(List<Vec3>? path, Vec3 goal)
    {
        ClearRoute();
        AddToRoute(path);
        AddToRoute(goal);
    }

    /// <summary>Adds <paramref name="path"/> (if any) to the end of the route.</summary>
    public void AddToRoute(List<Vec3>? path)
    {
        if (path is not null) (_planning?.Route ?? _route).AddRange(path);
    }

    public void AddToRoute(Vec3 point) => (_planning?.Route ?? _route).Add(point);

    // ---- Steering ----------------------------------------------------------------

    private Vec2 Steer(Vec3 at)
    {
        _blocked = false;
        if (_sideStepFrames > 0)
        {
            _sideStepFrames--;
            return GroundAhead(at, _sideStep, _sideStepDrop) ? _sideStep : Vec2.Zero;
        }
        while (_routeIndex < _route.Count)
        {
            var d = (_route[_routeIndex] - at).FlatXZ();
            bool last = _routeIndex == _route.Count - 1;
            if (d.Length() > (last ? 0.15f : WaypointReach))
            {
                Heading = Vec2.Normalize(d);
                var dir = _error == 0f ? Heading : Turn(Heading, _error);
                // A careful player does not run off an edge: with no ground a step ahead it stops.
                if (GroundAhead(at, dir)) return dir;
                _blocked = true;
                _blockedWay = dir;
                return Vec2.Zero;
            }
            _routeIndex++;
        }
        return Vec2.Zero;
    }

    /// <summary>
    /// Looks, every <see cref="StuckLookFrames"/> frames of the bot's, whether the player gets
    /// anywhere; held up at two looks in a row, it starts a side step (true): sideways and a little
    /// back, to one side and then the other, then straight back, each time another way out, the first
    /// of them with ground under it; or straight away from a piece or a rival wedged against it.
    /// </summary>
    public bool CheckStuck(int frame, Vec3 at, CharacterBrickCollector player, IReadOnlyList<BrickCollectibleBase> pieces, IReadOnlyList<CharacterBrickCollector> rivals)
    {
        if (frame % StuckLookFrames != 1) return false;
        bool wantsToMove = _stick != Vec2.Zero || _blocked;
        bool held = wantsToMove && (at - _lastLook).FlatXZ().Length() < 0.3f;
        _lastLook = at;
        if (!held)
        {
            _stuck.Clear();
            return false;
        }
        if (!_stuck.Check(at, _blocked ? StallReason.Blocked : StallReason.Shuffling)) return false;
        _stuck.Clear();
        var d = _stick == Vec2.Zero ? Vec2.UnitX : Vec2.Normalize(_stick);
        var left = new Vec2(-d.Y, d.X);
        Span<Vec2> ways = [Vec2.Normalize(left - d * 0.5f), Vec2.Normalize(-left - d * 0.5f), -d, left, -left];
        int start = _unsticks++;
        _sideStep = -d;
        for (int i = 0; i < ways.Length; i++)
        {
            var way = ways[(start + i) % ways.Length];
            if (!GroundAhead(at, way)) continue;
            _sideStep = way;
            break;
        }
        // Held up by a drop no deeper than a crate on its way: it hops down that way.
        _sideStepDrop = MaxStepDown;
        if (_blocked && GroundAhead(at, _blockedWay, MaxHopDown))
        {
            _sideStep = _blockedWay;
            _sideStepDrop = MaxHopDown;
        }
        // A piece or a rival wedged against the player holds it fast: step straight away from it.
        // Not from the piece in its own hands, always that close: that step always went straight back.
        foreach (var p in pieces)
            if (p != player.Collectible && TryAway(at, p.Entity.Position, 1f)) break;
        foreach (var c in rivals)
            if (c.Exists && TryAway(at, c.Entity.Position, 1.3f)) break;
        _sideStepFrames = SideStepFrames;
        return true;
    }

    private bool TryAway(Vec3 at, Vec3 from, float within)
    {
        var away = (at - from).FlatXZ();
        float d2 = away.LengthSquared();
        if (d2 > within * within || d2 < 1e-6f || MathF.Abs(from.Y - at.Y) > 2f || !GroundAhead(at, Vec2.Normalize(away))) return false;
        _sideStep = Vec2.Normalize(away);
        _sideStepDrop = MaxStepDown;
        return true;
    }

    /// <summary>
    /// Whether there is ground a step ahead in <paramref name="dir"/>, no lower than a step down:
    /// a rail or a ledge is not stepped off sideways into a gap.
    /// </summary>
    public bool GroundAhead(Vec3 at, Vec2 dir, float maxDrop = MaxStepDown)
    {
        var origin = at + new Vec3(dir.X, 0f, dir.Y) * GroundProbeAhead + Vec3.UnitY;
        // The steering looks a step ahead every frame: a look from within a third of that step of
        // the last one, taken this frame or the one before, reuses its ground, so a run casts a ray
        // every other frame and the look still reaches a good way past the edge.
        if (_probeFrame >= _host.Time.FrameCount - 1 && Vec3.DistanceSquared(origin, _probeOrigin) < ProbeReuse * ProbeReuse)
            return _probeGround && _probeHitY >= at.Y - maxDrop;
        _probeOrigin = origin;
        _probeFrame = _host.Time.FrameCount;
        _probeGround = _host.Physics.Raycast(origin, -Vec3.UnitY, out var hit, GroundProbeDepth, LayerMask.All, QueryTriggers.Ignore);
        _probeHitY = hit.Point.Y;
        return _probeGround && hit.Point.Y >= at.Y - maxDrop;
    }

    // The last look ahead: where from, in which frame, and the ground it found.
    private const float ProbeReuse = 0.15f;
    private Vec3 _probeOrigin;
    private int _probeFrame = int.MinValue;
    private bool _probeGround;
    private float _probeHitY;

    /// <summary>Whether anything solid lies under <paramref name="at"/>, within the edge look's depth.</summary>
    public bool Solid(Vec3 at) =>
        _host.Physics.Raycast(at + Vec3.UnitY, -Vec3.UnitY, out _, GroundProbeDepth, LayerMask.All, QueryTriggers.Ignore);

    // The stick turned by an angle in radians; positive turns toward +x, as a positive yaw does.
    private static Vec2 Turn(Vec2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vec2(v.X * c + v.Y * s, v.Y * c - v.X * s);
    }

    private Vec2 Aim(Vec3 from, Vec3 at)
    {
        var d = (at - from).FlatXZ();
        return d.LengthSquared() < 1e-6f ? _stick : Vec2.Normalize(d);
    }
}
