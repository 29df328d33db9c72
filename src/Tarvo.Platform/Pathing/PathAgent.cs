using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Pathing;

/// <summary>
/// Walks its entity along a path on the host's path graph, through the entity's
/// <see cref="CharacterController"/>, facing where it goes.
/// <para>
/// Setting <see cref="Destination"/> asks for a path; the search runs in the agent's next frame
/// step, and again whenever the graph changes, every <see cref="RepathInterval"/> seconds, and
/// after the controller comes back from being disabled. Until a new path arrives the agent keeps
/// following the old one. While the controller is disabled (the character rides a lift) the agent
/// does not move and reports no velocity. Disabling the agent drops its path and stops it.
/// </para>
/// <para>
/// An unreachable destination gives a path to the reachable point closest to it: the agent walks
/// there, its remaining distance falls to 0, and it never reports the destination as reached.
/// </para>
/// <para>
/// Whether a mover gets anywhere is measured once, by <see cref="StallMeter"/>, fed with the
/// agent's own facts (<see cref="IsSlowerThan"/>, <see cref="PathEndsShortWithin"/>).
/// </para>
/// </summary>
public sealed partial class PathAgent : Behaviour
{
    private static readonly Vec3 NoDestination = new(float.PositiveInfinity);

    private readonly List<Vec3> _path = new(32);
    private CharacterController? _controller;
    private Vec3 _destination = NoDestination;
    private int _next;              // index of the waypoint walked toward
    private bool _repath;           // a search is due in the next frame step
    private int _graphVersion;
    private float _searchedAt;      // game time of the last search, seconds
    private bool _controllerWasOff;
    private Vec3 _walk;             // horizontal velocity the agent walks with, units per second
    private float _fall;            // vertical speed from gravity, units per second

    /// <summary>Top walking speed, units per second.</summary>
    public float MaxSpeed { get; set; } = 3.5f;

    /// <summary>How fast the walking speed changes, units per second squared.</summary>
    public float Acceleration { get; set; } = 20f;

    /// <summary>How fast the entity turns to face where it goes, degrees per second.</summary>
    public float RotationSpeed { get; set; } = 720f;

    /// <summary>Within this horizontal distance of the destination it counts as reached, world units.</summary>
    public float EndReachedDistance { get; set; } = 0.2f;

    /// <summary>A waypoint this close (horizontally) is passed and the next one taken, world units.</summary>
    public float PickNextWaypointDistance { get; set; } = 0.25f;

    /// <summary>Seconds between searches while the destination stays; 0 or less searches only when something changed.</summary>
    public float RepathInterval { get; set; } = 0.5f;

    /// <summary>Whether the agent falls with the physics world's gravity while it walks.</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>
    /// Where the agent is to go, world space; <see cref="HasDestination"/> is false until set.
    /// Setting a different point asks for a new path.
    /// </summary>
    /// <exception cref="ArgumentException">A point that is not finite.</exception>
    public Vec3 Destination
    {
        get => _destination;
        set
        {
            if (!MathX.IsFinite(value))
                throw new ArgumentException($"{this}: a destination must be finite, not {value}; use ClearDestination to stop.", nameof(value));
            if (value == _destination) return;
            _destination = value;
            _repath = true;
        }
    }

    public bool HasDestination => float.IsFinite(_destination.X);

    /// <summary>Whether the agent has a path to follow (also once it has walked to its end).</summary>
    public bool HasPath => _path.Count > 0;

    /// <summary>Whether a search is due in the agent's next frame step.</summary>
    public bool PathPending => _repath && HasDestination;

    /// <summary>How many path searches the agent has made (for measurements).</summary>
    public int SearchCount { get; private set; }

    /// <summary>How the last search ended.</summary>
    public PathStatus PathStatus { get; private set; }

    /// <summary>The waypoints of the current path, its start first; valid until the next search.</summary>
    public IReadOnlyList<Vec3> Waypoints => _path;

    /// <summary>Distance left along the path to its end, world units (across to the next waypoint, then along the path); 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (_path.Count == 0) return 0f;
            var position = Entity.Position;
            float d = MathX.FlatDistance(position, _path[_next]);
            for (int i = _next + 1; i < _path.Count; i++) d += Vec3.Distance(_path[i - 1], _path[i]);
            return d;
        }
    }

    /// <summary>
    /// Whether the entity stands within <see cref="EndReachedDistance"/> of the destination across,
    /// and within a character's height of it up or down.
    /// </summary>
    public bool ReachedDestination
    {
        get
        {
            if (!HasDestination) return false;
            var position = Entity.Position;
            float height = _controller?.Height ?? 2f;
            return MathX.FlatDistance(position, _destination) <= EndReachedDistance && MathF.Abs(position.Y - _destination.Y) <= height;
        }
    }

    /// <summary>Whether the agent has walked to the end of its path.</summary>
    public bool ReachedEndOfPath => _path.Count > 0 && _next == _path.Count - 1 && MathX.FlatDistance(Entity.Position, _path[^1]) <= ArrivalDistance;

    /// <summary>How fast the entity moved in the last frame step, units per second; zero while it does not move.</summary>
    public Vec3 Velocity { get; private set; }

    /// <summary>Slower than <paramref name="speed"/> (units per second) in the last frame step.</summary>
    public bool IsSlowerThan(float speed) => Velocity.LengthSquared() < speed * speed;

    /// <summary>
    /// The agent is on and sent somewhere, its last search found no way there (a partial path or
    /// none), and its path ends within <paramref name="within"/> of where it stands (along the path):
    /// it has nowhere farther to go. With <see cref="StallMeter"/> this tells a mover stranded.
    /// </summary>
    public bool PathEndsShortWithin(float within) =>
        Enabled && HasDestination && PathStatus is PathStatus.Partial or PathStatus.NoPath && (!HasPath || RemainingDistance < within);

    /// <summary>Forgets the destination and the path; the agent stands still.</summary>
    public void ClearDestination()
    {
        _destination = NoDestination;
        ClearPath();
    }

    /// <summary>Asks for a new search in the next frame step, as when the destination changes.</summary>
    public void SearchPath() => _repath = true;

    protected internal override void OnCreate() => _controller = GetBehaviour<CharacterController>();

    protected internal override void OnEnable()
    {
        _repath = true;
        _controllerWasOff = false;
    }

    protected internal override void OnDisable()
    {
        ClearPath();
        _walk = Vec3.Zero;
        _fall = 0f;
        Velocity = Vec3.Zero;
    }

    private void ClearPath()
    {
        _path.Clear();
        _next = 0;
        PathStatus = PathStatus.NoPath;
    }
}
