using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Loop;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Platform.Physics;

/// <summary>
/// The physics of one host, on Jitter2: rigid bodies, colliders and character controllers, the
/// queries, layers and ignored pairs.
/// <para>
/// Every frame the world takes fixed steps of <see cref="StepSeconds"/> from the frame's
/// accumulated time, at most <see cref="MaxStepsPerFrame"/> of them (the rest of a long frame is
/// dropped and logged the first time). Jitter2 runs single-threaded in its deterministic solve
/// mode, so the same seed and frame deltas repeat a run exactly. After each step come the trigger
/// exits and enters, then the collision enters, to behaviours on both entities and to the entity
/// of the rigid body the collider belongs to.
/// </para>
/// <para>
/// Transforms are read when needed: every step and every query first brings the world up to date
/// with what moved, was re-parented, enabled or disabled since, so a query always sees the
/// current transforms and a re-parented collider belongs to its new body at once.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem
{
    /// <summary>The length of one physics step, seconds.</summary>
    public const float StepSeconds = 1f / 60f;

    /// <summary>The most steps one frame takes; a longer frame loses the rest of its time.</summary>
    public const int MaxStepsPerFrame = 8;

    /// <summary>Friction coefficient of every surface that does not set its own (a rigid body's <see cref="RigidBody.Friction"/>); a pair uses the larger of its two.</summary>
    public const float SurfaceFriction = 0.6f;

    private readonly GameHost _host;
    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();
    private int _nextColliderId = 1;

    /// <summary>Something was handed to Jitter2 (a pose, velocity, shape, body, setting) since its last step.</summary>
    private bool _jitterTouched = true;
    private double _accumulator;
    private bool _dropLogged;

    internal PhysicsWorld(GameHost host)
    {
        _host = host;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            // Only boxes and capsules: the triangle-edge filter has nothing to do.
            NarrowPhaseFilter = null,
        };
        _world.DynamicTree.Filter = TreeFilter;
        SeedTreeExpansion(_world.DynamicTree);
        ShrinkPairTable(_world.DynamicTree);
        _world.BroadPhaseFilter = new PairFilter(this);
        Layers = new PhysicsLayers(OnLayersChanged);
        _beginCollide = OnBeginCollide;
        _triggers = new TriggerPass(this);
        InitQueries();
    }

    /// <summary>
    /// The broad phase grows each moving proxy's box by a random share of its velocity, drawn from
    /// a generator seeded by the clock. The tree's shape, and with it the order in which overlaps and
    /// contacts are found, then differs from run to run, and a run could not be repeated. A fixed seed
    /// makes the same inputs give the same world.
    /// </summary>
    private static void SeedTreeExpansion(DynamicTree tree)
    {
        var field = typeof(DynamicTree).GetField("random", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        if (field?.FieldType != typeof(Random))
            throw new InvalidOperationException("The physics engine's broad phase has no expansion generator to seed: runs would not repeat.");
        field.SetValue(tree, new Random(TreeExpansionSeed));
    }

    private const int TreeExpansionSeed = 20261224;

    /// <summary>
    /// Every step walks the whole table of the tree's pairs, which starts at sixteen thousand slots
    /// (a quarter of a megabyte read) for the few dozen pairs a level has, and once grown (a level
    /// loading, a cloud of pieces) never shrinks below that. The table is started small, while it is
    /// still empty, and brought back to that size whenever it holds few pairs again; it grows as the
    /// library grows it, once it is half full. The table's type is the library's own: it is reached
    /// by name, and left as it is if not found.
    /// </summary>
    private void ShrinkPairTable(DynamicTree tree)
    {
        const System.Reflection.BindingFlags any = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var pairs = typeof(DynamicTree).GetField("potentialPairs", any)?.GetValue(tree);
        var type = pairs?.GetType();
        var slots = type?.GetField("Slots", any);
        var count = type?.GetProperty("Count", any)?.GetMethod;
        var resize = type?.GetMethod("Resize", any, [typeof(int)]);
        if (pairs is null || slots is null || count is null || resize is null || slots.GetValue(pairs) is not Array) return;
        _pairSlots = () => ((Array)slots.GetValue(pairs)!).Length;
        _pairCount = count.CreateDelegate<Func<int>>(pairs);
        _resizePairs = resize.CreateDelegate<Action<int>>(pairs);
        if (_pairCount() == 0) _resizePairs(PairTableSlots);
    }

    private Func<int>? _pairSlots, _pairCount;
    private Action<int>? _resizePairs;

    /// <summary>Once a second of steps: a table grown for a crowd of pairs goes back to its small size when they have gone.</summary>
    private void TrimPairTable()
    {
        if (_resizePairs is null || StepCount % 60 != 0) return;
        if (_pairSlots!() > PairTableSlots && _pairCount!() * 8 < PairTableSlots) _resizePairs(PairTableSlots);
    }

    private const int PairTableSlots = 1024;

    /// <summary>Frees the engine's unmanaged memory; the host does this last, when it is disposed.</summary>
    internal void Dispose() => _world.Dispose();

    /// <summary>Acceleration of free fall, units per second squared; default (0, -9.81, 0).</summary>
    public Vec3 Gravity
    {
        get => JitterConvert.ToVec3(_world.Gravity);
        set
        {
            _world.Gravity = JitterConvert.ToJ(value);
            _jitterTouched = true;
        }
    }

    /// <summary>Layer names and the collision matrix.</summary>
    public PhysicsLayers Layers { get; }

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Frames counted as start-up, whose dropped steps are no slowdown worth a warning.</summary>
    public const int StartUpFrames = 60;

    /// <summary>Steps lost to frames longer than <see cref="MaxStepsPerFrame"/> steps.</summary>
    public long DroppedSteps { get; private set; }

    void IFixedStepSystem.Advance(float frameDelta)
    {
        if (frameDelta > 0f) _accumulator += frameDelta;
        const double tolerance = 1e-6; // a frame of exactly one step's length is one step
        int steps = 0;
        while (_accumulator >= StepSeconds - tolerance)
        {
            if (steps == MaxStepsPerFrame)
            {
                long dropped = (long)((_accumulator + tolerance) / StepSeconds);
                DroppedSteps += dropped;
                _accumulator = 0;
                // The first frames are start-up (loading, first calls): long, but no slowdown of play.
                if (_host.Time.FrameCount <= StartUpFrames)
                {
                    _host.Log.Debug($"A start-up frame needed more than {MaxStepsPerFrame} physics steps; {dropped} were dropped.");
                }
                else if (!_dropLogged)
                {
                    _dropLogged = true;
                    _host.Log.Warning($"A frame needed more than {MaxStepsPerFrame} physics steps; {dropped} were dropped and the game slowed down. Later drops are counted in PhysicsWorld.DroppedSteps.");
                }
                break;
            }
            _accumulator -= StepSeconds;
            StepOnce();
            steps++;
        }
        if (_accumulator < 0) _accumulator = 0;
    }

    private void StepOnce()
    {
        Sync();
        bool anyDynamic = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            body.ApplyPending(StepSeconds);
            anyDynamic |= body.JBody is not null && !body.IsKinematic;
        }
        _lastArbiter = null;
        // Jitter2's step scans its whole pair table (some sixteen thousand slots) whatever is in it.
        // Only a dynamic body is moved by it, and the tree keeps no pair without one: a world of
        // static and kinematic bodies (resting pieces, controllers, floors) skips it. So does a world
        // whose bodies are all asleep, with nothing handed to Jitter2 since its last step.
        if (anyDynamic && (_jitterTouched || _world.RigidBodies.ActiveCount > 0))
        {
            TrimPairTable();
            _world.Step(StepSeconds, multiThread: false);
            _jitterTouched = false;
        }
        StepCount++;
        WriteBack();
        _triggers.Run(_movedEntities);
        DispatchNotifications();
    }

    /// <summary>Moves the entities of awake dynamic bodies to where the step put them.</summary>
    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var jb = b.JBody;
            if (jb is null || b.IsKinematic || !jb.IsActive) continue;
            var w = JitterConvert.ToVec3(jb.AngularVelocity);
            float max = b.MaxAngularVelocity;
            if (w.LengthSquared() > max * max) jb.AngularVelocity = JitterConvert.ToJ(w * (max / w.Length()));
            var rotation = Quat.Normalize(JitterConvert.ToQuat(jb.Orientation));
            var position = JitterConvert.ToVec3(jb.Position) - Vec3.Transform(b.LocalCenterOfMass, rotation);
            var e = b.Entity;
            e.SetPositionAndRotation(position, rotation);
            b.SeenVersion = e.TransformVersion;
        }
    }

    // ---- Registration ------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.InWorld) return;
        EnsureId(c);
        _triggers.Track(c);
        c.InWorld = true;
        c.NeedsBind = true;
        c.GeometryDirty = true;
        MarkTriggerDirty(c, reindex: true);
        c.SeenVersion = -1;
        c.SeenLayer = -1;
        _colliders.Add(c);
        c.Entity.PhysicsUsers++;
        _structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.InWorld) return;
        c.InWorld = false;
        _colliders.Remove(c);
        c.Entity.PhysicsUsers--;
        // A controller or static collider switched off keeps its own Jitter2 body, out of every
        // pair and query, for when it is switched on again (a knocked-over character's controller
        // is off for a frame): a knock-over allocates nothing.
        if (c.OwnBody is not null) Park(c);
        else DetachShape(c);
        if (c.BoundBody is { } body) body.Colliders.Remove(c);
        c.BoundBody = null;
        _triggers.Leave(c);
        _structureDirty = true;
    }

    /// <summary>A destroyed collider: its ignored pairs go too.</summary>
    internal void Forget(Collider c)
    {
        if (!c.InWorld && c.OwnBody is not null) DetachShape(c);
        if (!c.InWorld) _triggers.Forget(c);
        if (c.IgnorePartners is null) return;
        foreach (var other in c.IgnorePartners)
        {
            _ignored.Remove(PairKey(c, other));
            other.IgnorePartners?.Remove(c);
        }
        c.IgnorePartners = null;
    }

    internal void Register(RigidBody b)
    {
        if (b.InWorld) return;
        b.InWorld = true;
        b.ShapesDirty = true;
        b.SeenVersion = -1;
        _bodies.Add(b);
        b.Entity.PhysicsUsers++;
        _rebindAll = true;
        _structureDirty = true;
    }

    internal void Unregister(RigidBody b)
    {
        if (!b.InWorld) return;
        b.InWorld = false;
        _bodies.Remove(b);
        b.Entity.PhysicsUsers--;
        if (b.JBody is { } jb)
        {
            _jitterTouched = true;
            jb.BeginCollide -= _beginCollide;
            _world.Remove(jb);
            b.JBody = null;
        }
        foreach (var c in b.Colliders)
        {
            c.Shape = null;
            c.BoundBody = null;
            c.NeedsBind = true;
            MarkTriggerDirty(c, reindex: true);
        }
        b.Colliders.Clear();
        _rebindAll = true;
        _structureDirty = true;
    }

    internal void MarkGeometryChanged(Collider c, bool kindChanged)
    {
        c.GeometryDirty = true;
        MarkTriggerDirty(c, reindex: kindChanged);
        _structureDirty = true;
    }

    private void EnsureId(Collider c)
    {
        if (c.Id == 0) c.Id = _nextColliderId++;
    }

    // ---- Body properties applied at once -------------------------------------------------

    /// <summary>A body's state in Jitter2 was changed directly: the next step must run.</summary>
    internal void TouchJitter() => _jitterTouched = true;

    internal void ApplyMass(RigidBody b)
    {
        _jitterTouched = true;
        var jb = b.JBody!;
        var inertia = b.UnitInertia * b.Mass;
        jb.SetMassInertia(in inertia, b.Mass);
    }

    internal void ApplyDamping(RigidBody b)
    {
        _jitterTouched = true;
        // Drag per second becomes Jitter2's per-step velocity loss.
        static float PerStep(float drag) => Math.Clamp(drag * StepSeconds / (1f + drag * StepSeconds), 0f, 1f);
        b.JBody!.Damping = (PerStep(b.Drag), PerStep(b.AngularDrag));
    }

    internal void ApplyMotionType(RigidBody b)
    {
        _jitterTouched = true;
        var jb = b.JBody!;
        jb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.Velocity = default;
        jb.AngularVelocity = default;
        if (!b.IsKinematic)
        {
            ApplyMass(b);
            // The tree kept no pairs of a kinematic body with other non-dynamic shapes: offer them now.
            var shapes = jb.Shapes;
            for (int i = 0; i < shapes.Count; i++) _world.DynamicTree.Update(shapes[i]);
        }
        jb.SetActivationState(true);
    }

    internal void SleepBody(RigidBody b)
    {
        _jitterTouched = true;
        if (b.JBody is { } jb) _world.ForceSleepIsland(jb.Island);
    }

    private JBody CreateBody(Vec3 position, Quat rotation, MotionType type)
    {
        _jitterTouched = true;
        var jb = _world.CreateRigidBody();
        jb.Position = JitterConvert.ToJ(position);
        jb.Orientation = JitterConvert.ToJ(rotation);
        jb.MotionType = type;
        // Jitter2's default of 0.2 lets resting pieces slide like on ice; common engines use 0.6.
        jb.Friction = SurfaceFriction;
        jb.BeginCollide += _beginCollide;
        return jb;
    }
}
