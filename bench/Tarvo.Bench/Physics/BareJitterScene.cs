/*
 * Builds PhysicsScene's stages directly in a Jitter2 world, which gives a cost to set beside the
 * host's physics. The constructor takes positions, sizes and counts from PhysicsScene, then runs
 * 120 warm-up steps so that pieces have already been thrown when measuring starts. Each Step sets
 * walker velocities, rethrows pieces that have landed, advances the world and the clock, and then
 * recounts trigger overlaps at the new positions. The flyer and walker lists hold the state that
 * drives the motion, while the moving list decides whose shapes are queried.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tarvo.Bench.Physics;

/// <summary>
/// The bodies of <see cref="PhysicsScene"/> in bare Jitter2, as a careful user of the library
/// would step them: the same shapes, kinds and motions (static floor, walls and zones; kinematic
/// resting pieces; dynamic thrown pieces; kinematic capsules walking the same circles), trigger
/// shapes kept out of the solver by a broad-phase filter, and the overlaps of every moving body's
/// shapes found after each step through the tree and an exact test. It is the measure the
/// project's physics is held against: no engine of ours in between.
/// </summary>
internal sealed class BareJitterScene : IDisposable
{
    private const float StepSeconds = 1f / 60f;

    /// <summary>
    /// The trigger flag sits on the shape because the broad-phase filter and the overlap count both
    /// work on shapes. The offset places one cell within its body.
    /// </summary>
    private sealed class Part(RigidBodyShape shape, JVector at, bool trigger) : TransformedShape(shape, at)
    {
        public bool IsTrigger { get; } = trigger;
    }

    /// <summary>
    /// Returning false drops a pair before contacts are made, so triggers push nothing. The
    /// walkers' plain capsules are not Parts and therefore count as solid.
    /// </summary>
    private sealed class NoTriggerContacts : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            !(a is Part { IsTrigger: true } || b is Part { IsTrigger: true });
    }

    /// <summary>
    /// Holds only a reference to the list, so hits added through the struct land in the caller's
    /// list.
    /// </summary>
    private struct Sink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    private readonly World _world = new() { SolveMode = SolveMode.Deterministic, NarrowPhaseFilter = null };
    /// <summary>
    /// Flyers and walkers only. Resting pieces are left out, so they are met only as the other side
    /// of a pair.
    /// </summary>
    private readonly List<JBody> _moving = new();
    private readonly List<(JBody Body, JVector Home, int Throws)> _flyers = new();
    /// <summary>
    /// Phase is an angle in radians that shifts each walker along its circle.
    /// </summary>
    private readonly List<(JBody Body, float Phase)> _walkers = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    /// <summary>
    /// Simulated seconds, which drive the walking direction and the one-second delay before awake
    /// pieces may be thrown.
    /// </summary>
    private float _time;

    /// <summary>Trigger overlaps found in the last step (kept so the work is not optimised away).</summary>
    public int Overlaps { get; private set; }

    public BareJitterScene(double scale)
    {
        _world.BroadPhaseFilter = new NoTriggerContacts();
        int stages = PhysicsScene.Stages(scale);
        for (int s = 0; s < stages; s++)
        {
            var o = PhysicsScene.StageOrigin(s);
            Static(o + new Vec3(0f, -0.5f, 0f), Quat.Identity, PhysicsScene.FloorSize, trigger: false);
            for (int i = 0; i < 4; i++)
            {
                PhysicsScene.Wall(i, out var p, out var q, out var size);
                Static(o + p, q, size, trigger: false);
            }
            for (int i = 0; i < PhysicsScene.ZonesPerStage; i++)
                Static(o + PhysicsScene.Zone(i), Quat.Identity, PhysicsScene.ZoneSize, trigger: true);
        }
        // Scaled rounds halves away from zero: scale 0.5 gives 30 resting pieces, but 3 flyers and
        // 3 walkers from 2.5.
        PhysicsScene.Spread(PhysicsScene.Scaled(PhysicsScene.RestingPerStage, scale), PhysicsScene.RestingPerStage,
            (s, i) => Piece(PhysicsScene.StageOrigin(s) + PhysicsScene.Resting(i), MotionType.Kinematic));
        PhysicsScene.Spread(PhysicsScene.Scaled(PhysicsScene.FlyingPerStage, scale), PhysicsScene.FlyingPerStage, (s, i) =>
        {
            var home = PhysicsScene.StageOrigin(s) + PhysicsScene.FlyingHome(i);
            var body = Piece(home, MotionType.Dynamic);
            _flyers.Add((body, ToJ(home), 0));
            _moving.Add(body);
        });
        PhysicsScene.Spread(PhysicsScene.Scaled(PhysicsScene.CharactersPerStage, scale), PhysicsScene.CharactersPerStage, (s, i) =>
        {
            var body = _world.CreateRigidBody();
            // A capsule of radius 0.4 and length 1 is 1.8 high, so raising its centre by 0.9 puts
            // its foot at the start position.
            body.Position = ToJ(PhysicsScene.StageOrigin(s) + PhysicsScene.CharacterStart(i) + new Vec3(0f, 0.9f, 0f));
            body.AddShape(new CapsuleShape(0.4f, 1f));
            body.MotionType = MotionType.Kinematic;
            body.AffectedByGravity = false;
            // Numbered across stages, as in PhysicsScene.Build: walker 2 of stage 1 gets phase 7.
            _walkers.Add((body, s * PhysicsScene.CharactersPerStage + i));
            _moving.Add(body);
        });
        // Two simulated seconds, which is past the one-second hold on throws.
        for (int i = 0; i < 120; i++) this.Step();
    }

    public void Step()
    {
        for (int i = 0; i < _walkers.Count; i++)
        {
            var (body, phase) = _walkers[i];
            var v = PhysicsScene.WalkVelocity(_time, phase);
            // The downward part of the walk velocity is dropped: the floor does not stop a
            // kinematic body, so it would sink.
            body.Velocity = new JVector(v.X, 0f, v.Z);
        }
        for (int i = 0; i < _flyers.Count; i++)
        {
            var (body, home, throws) = _flyers[i];
            // In flight means awake, above 0.2 and faster than about 0.71 units a second (the
            // square root of 0.5).
            bool flying = body.IsActive && body.Position.Y > 0.2f && body.Velocity.LengthSquared() > 0.5f;
            // During the first second an awake piece is left to drop from its home, although its
            // zero starting speed already fails the flying test. A sleeping piece is thrown at
            // once.
            if (flying || (body.IsActive && _time < 1f)) continue;
            throws++;
            body.Position = home;
            body.Orientation = JQuaternion.Identity;
            // Assigning the velocity replaces whatever was left from the landing. The first throw
            // uses number 1, and each later one turns the direction by 1.7 radians.
            body.Velocity = ToJ(PhysicsScene.Throw(throws));
            body.AngularVelocity = ToJ(PhysicsScene.ThrowSpin);
            // A piece that fell asleep must be woken, or it would not take part in the next step.
            body.SetActivationState(true);
            // The tuple read above is a copy, so the new throw count has to be written back.
            _flyers[i] = (body, home, throws);
        }
        _world.Step(StepSeconds, multiThread: false);
        _time += StepSeconds;
        FindTriggerOverlaps();
    }

    /// <summary>Every shape of every moving body against the tree; a pair with a trigger counts when the shapes really overlap.</summary>
    private void FindTriggerOverlaps()
    {
        // A pair of two moving bodies is met from both sides and counts twice; a pair with a
        // resting or static body counts once.
        int found = 0;
        for (int b = 0; b < _moving.Count; b++)
        {
            var body = _moving[b];
            foreach (var shape in body.Shapes)
            {
                // The list is reused between queries, so old hits must go first.
                _candidates.Clear();
                var sink = new Sink(_candidates);
                var box = shape.WorldBoundingBox;
                _world.DynamicTree.Query(ref sink, in box);
                bool trigger = shape is Part { IsTrigger: true };
                foreach (var proxy in _candidates)
                {
                    // The query box also hits the shape itself and its body's other shapes, which
                    // are skipped here.
                    if (proxy is not RigidBodyShape other || other.RigidBody == body) continue;
                    // At least one side must be a trigger. A piece's trigger against the solid
                    // floor therefore counts too.
                    if (!trigger && other is not Part { IsTrigger: true }) continue;
                    var qa = body.Orientation;
                    var pa = body.Position;
                    var qb = other.RigidBody.Orientation;
                    var pb = other.RigidBody.Position;
                    // The tree compares only bounding boxes, so the exact test removes near
                    // misses. Cell offsets are part of the shapes, which is why body poses are
                    // enough.
                    if (NarrowPhase.Overlap(in shape, in other, in qa, in qb, in pa, in pb)) found++;
                }
            }
        }
        Overlaps = found;
    }

    private void Static(Vec3 position, Quat rotation, Vec3 size, bool trigger)
    {
        var body = _world.CreateRigidBody();
        body.Position = ToJ(position);
        body.Orientation = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
        body.AddShape(new Part(new BoxShape(ToJ(size)), JVector.Zero, trigger));
        body.MotionType = MotionType.Static;
    }

    private JBody Piece(Vec3 position, MotionType type)
    {
        var body = _world.CreateRigidBody();
        body.Position = ToJ(position);
        body.Friction = 0.6f;
        // Preserve keeps the trigger volume out of the body's mass and inertia, which then come
        // from the four solid cells.
        body.AddShape(new Part(new BoxShape(PhysicsScene.Cell * 2f), JVector.Zero, trigger: true), MassInertiaUpdateMode.Preserve);
        var cells = new List<RigidBodyShape>();
        foreach (var at in PhysicsScene.Cells) cells.Add(new Part(new BoxShape(PhysicsScene.Cell), ToJ(at), trigger: false));
        body.AddShapes(cells);
        body.MotionType = type;
        return body;
    }

    private static JVector ToJ(Vec3 v) => new(v.X, v.Y, v.Z);

    public void Dispose() => _world.Dispose();
}
