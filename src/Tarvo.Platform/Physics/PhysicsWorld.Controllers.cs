using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tarvo.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Collide and slide for character controllers: an up pass (the move's rise plus the step
    // offset), a side pass that slides along what it meets, and a down pass (the move's fall plus
    // the step taken) that finds the ground. Every sweep is a capsule sweep through the tree, so
    // no speed tunnels through a wall. A step that lands on ground too steep to stand on is taken
    // back and the move is made again without stepping, and so is one that lands on ground higher
    // than the step offset above the feet (a capsule rounding a box's corner caught its top edge
    // after the step and stood on it, and the next step climbed the rest). What the move can meet
    // is gathered once for all its sweeps (PhysicsWorld.MoverCandidates).
    private const int MaxSlides = 5;
    private const int MaxDepenetrations = 4;

    private CharacterController? _mover;
    private readonly List<Collider> _moverSkip = new();
    private readonly List<Collider> _hitColliders = new();
    private DynamicTree.SweepCastFilterPre _moverPre = null!;
    private DynamicTree.SweepCastFilterPost _moverPost = null!;

    private struct MoveState
    {
        public Vec3 Position;
        public CollisionFlags Flags;
        public bool GroundWalkable;
        public bool FoundGround;
        public float GroundY;
    }

    // The capsule's bounds at the start of the sweep under way, and its direction: a shape wholly
    // behind the capsule on some axis (the side it moves away from, or either side of an axis it
    // does not move along) can never be reached, so it is left out before the costly exact sweep.
    private JVector _sweepMin, _sweepMax, _sweepDir;

    /// <summary>Bounds closer than this still go to the exact tests, so rounding never hides a touch.</summary>
    private const float ReachMargin = 1e-3f;

    private void InitControllerFilters()
    {
        _moverPre = proxy => proxy is ColliderShape s && Reachable(s) && Blocks(_mover!, s.Owner);
        _moverPost = static _ => true;
    }

    private bool Reachable(ColliderShape s)
    {
        var box = s.WorldBoundingBox;
        return Reach(box.Min.X, box.Max.X, _sweepMin.X, _sweepMax.X, _sweepDir.X)
            && Reach(box.Min.Y, box.Max.Y, _sweepMin.Y, _sweepMax.Y, _sweepDir.Y)
            && Reach(box.Min.Z, box.Max.Z, _sweepMin.Z, _sweepMax.Z, _sweepDir.Z);

        static bool Reach(float min, float max, float from, float to, float dir) =>
            !(dir >= 0f && max < from - ReachMargin) && !(dir <= 0f && min > to + ReachMargin);
    }

    /// <summary>Whether <paramref name="other"/> stops the controller.</summary>
    private bool Blocks(CharacterController controller, Collider other)
    {
        if (other == controller || !other.InWorld || other.IsTrigger) return false;
        if (_moverSkip.Count > 0 && _moverSkip.Contains(other)) return false;
        return MayInteract(controller, other);
    }

    internal CollisionFlags MoveController(CharacterController controller, Vec3 displacement, bool wasGrounded, out Vec3 end)
    {
        Sync();
        controller.GetWorldCapsule(out var start, out float radius, out float halfLength);
        _mover = controller;
        _moverSkip.Clear();
        _controllerHits.Clear();
        _hitColliders.Clear();
        try
        {
            GatherForMove(controller, start, radius, halfLength, displacement);
            var horizontal = new Vec3(displacement.X, 0f, displacement.Z);
            bool step = wasGrounded && controller.StepOffset > 0f && horizontal.LengthSquared() > 1e-12f;
            var state = Attempt(controller, start, radius, halfLength, displacement, horizontal, step);
            float stepTop = start.Y - halfLength - radius + controller.StepOffset + controller.SkinWidth;
            if (step && state.FoundGround && (!state.GroundWalkable || state.GroundY > stepTop))
            {
                // The step put the controller on a slope it may not stand on, or on ground higher
                // than a step: walk without stepping.
                _controllerHits.Clear();
                _hitColliders.Clear();
                _moverSkip.Clear();
                state = Attempt(controller, start, radius, halfLength, displacement, horizontal, step: false);
            }
            end = state.Position;
            return state.Flags;
        }
        finally
        {
            _mover = null;
            _moverSkip.Clear();
            _gathered = false;
            Array.Clear(_moverCandidates, 0, _moverCandidateCount);
            _moverCandidateCount = 0;
        }
    }

    private MoveState Attempt(CharacterController controller, Vec3 start, float radius, float halfLength, Vec3 displacement, Vec3 horizontal, bool step)
    {
        var state = new MoveState { Position = start };
        Depenetrate(controller, ref state.Position, radius, halfLength);
        float skin = controller.SkinWidth;
        float stepUp = step ? controller.StepOffset : 0f;

        float rise = MathF.Max(displacement.Y, 0f) + stepUp;
        float risen = 0f;
        if (rise > 0f)
        {
            var before = state.Position.Y;
            Slide(controller, ref state, radius, halfLength, new Vec3(0f, rise, 0f), Pass.Up, skin);
            risen = MathF.Max(0f, state.Position.Y - before);
        }
        if (horizontal.LengthSquared() > 0f)
            Slide(controller, ref state, radius, halfLength, horizontal, Pass.Side, skin);

        // Come down by the fall and by what the step raised (not more than the step offset).
        float fall = MathF.Max(-displacement.Y, 0f) + MathF.Min(risen, stepUp);
        Slide(controller, ref state, radius, halfLength, new Vec3(0f, -fall, 0f), Pass.Down, skin);
        return state;
    }

    private enum Pass { Up, Side, Down }

    private void Slide(CharacterController controller, ref MoveState state, float radius, float halfLength, Vec3 move, Pass pass, float skin)
    {
        float cosLimit = MathF.Cos(controller.SlopeLimit * MathX.Deg2Rad);
        var remaining = move;
        var original = move;
        // The down pass also looks a little further than it moves, to find the ground it stands on.
        float probe = pass == Pass.Down ? skin : 0f;
        for (int i = 0; i < MaxSlides; i++)
        {
            float length = remaining.Length();
            if (length < 1e-6f && !(pass == Pass.Down && i == 0)) break;
            var dir = length > 1e-6f ? remaining / length : -Vec3.UnitY;
            if (length <= 1e-6f) length = 0f;
            if (!Sweep(controller, state.Position, radius, halfLength, dir, length + skin + probe, out var hit))
            {
                state.Position += dir * length;
                break;
            }
            if (hit.Overlap)
            {
                // Started inside something: push out, and if that fails, stop being blocked by it for
                // this move. A capsule that only touches (no depth to push out of) would otherwise
                // start every sweep "inside" and never move.
                var before = state.Position;
                if (!Resolve(controller, ref state.Position, radius, halfLength, hit.Collider) || state.Position == before) _moverSkip.Add(hit.Collider);
                continue;
            }
            float into = -Vec3.Dot(dir, hit.Normal);
            float travel = into > 1e-4f ? hit.Distance - skin / into : hit.Distance - skin;
            travel = Math.Clamp(travel, 0f, length);
            state.Position += dir * travel;
            RecordHit(controller, hit, dir, travel);

            bool walkable = hit.Normal.Y >= cosLimit - 1e-4f;
            // A capsule resting on an edge gets a tilted normal; the face under the edge decides.
            if (!walkable && pass == Pass.Down && hit.Normal.Y > 0f) walkable = FaceUnder(hit).Y >= cosLimit - 1e-4f;
            float bottom = state.Position.Y - halfLength;
            float top = state.Position.Y + halfLength;
            if (pass == Pass.Down || hit.Point.Y <= bottom - radius * 0.1f)
            {
                if (hit.Normal.Y > 1e-3f)
                {
                    state.Flags |= CollisionFlags.Below;
                    state.FoundGround = true;
                    state.GroundWalkable = walkable;
                    state.GroundY = hit.Point.Y;
                }
                else state.Flags |= CollisionFlags.Sides;
            }
            else if (pass == Pass.Up || hit.Point.Y >= top + radius * 0.1f) state.Flags |= CollisionFlags.Above;
            else state.Flags |= CollisionFlags.Sides;

            remaining = dir * (length - travel);
            if (pass == Pass.Down && walkable) break; // landed
            var n = hit.Normal;
            if (pass != Pass.Down && !walkable && n.Y > 0f)
            {
                // Too steep: slide around it, never up it.
                n = new Vec3(n.X, 0f, n.Z);
                n = n.LengthSquared() > 1e-8f ? Vec3.Normalize(n) : hit.Normal;
            }
            remaining -= n * Vec3.Dot(remaining, n);
            if (pass == Pass.Up && remaining.Y <= 0f) break;
            if (Vec3.Dot(remaining, original) <= 0f) break;
        }
    }

    /// <summary>The normal of the face just under a contact, found by a short ray at the hit collider alone.</summary>
    private static Vec3 FaceUnder(in SweepHit hit)
    {
        if (hit.Collider.Shape is not { } shape) return hit.Normal;
        var away = new Vec3(hit.Normal.X, 0f, hit.Normal.Z);
        away = away.LengthSquared() > 1e-8f ? Vec3.Normalize(away) : Vec3.Zero;
        var origin = JitterConvert.ToJ(hit.Point + new Vec3(0f, 0.05f, 0f) - away * 0.02f);
        var down = JitterConvert.ToJ(-Vec3.UnitY);
        if (!shape.RayCast(in origin, in down, out var normal, out float lambda) || lambda > 0.2f || normal.LengthSquared() == 0f) return hit.Normal;
        return Vec3.Normalize(JitterConvert.ToVec3(normal));
    }

    private readonly record struct SweepHit(Collider Collider, Vec3 Point, Vec3 Normal, float Distance, bool Overlap);

    private bool Sweep(CharacterController controller, Vec3 position, float radius, float halfLength, Vec3 dir, float distance, out SweepHit hit)
    {
        var p = JitterConvert.ToJ(position);
        var d = JitterConvert.ToJ(dir);
        var extent = new JVector(radius, halfLength + radius, radius);
        _sweepMin = p - extent;
        _sweepMax = p + extent;
        _sweepDir = d;
        var end = p + d * distance;
        EnsureGathered(JVector.Min(_sweepMin, end - extent), JVector.Max(_sweepMax, end + extent));
        if (!SweepGathered(position, radius, halfLength, dir, distance, out var shape, out var point, out var normal, out float lambda, out bool overlap))
        {
            hit = default;
            return false;
        }
        hit = new SweepHit(shape!.Owner, point, normal, lambda, overlap);
        return true;
    }

    private void RecordHit(CharacterController controller, in SweepHit hit, Vec3 dir, float travel)
    {
        if (_hitColliders.Contains(hit.Collider)) return;
        _hitColliders.Add(hit.Collider);
        _controllerHits.Add(new ControllerHit(controller, hit.Collider, hit.Point, hit.Normal, dir, travel));
    }

    /// <summary>Pushes the capsule out of whatever solid it overlaps.</summary>
    private void Depenetrate(CharacterController controller, ref Vec3 position, float radius, float halfLength)
    {
        for (int iteration = 0; iteration < MaxDepenetrations; iteration++)
        {
            var extent = new Vec3(radius, halfLength + radius, radius);
            // Shapes whose bounds miss the capsule's cannot hold it: no exact test for them.
            _sweepMin = JitterConvert.ToJ(position - extent) - new JVector(ReachMargin);
            _sweepMax = JitterConvert.ToJ(position + extent) + new JVector(ReachMargin);
            EnsureGathered(_sweepMin, _sweepMax);
            bool pushed = false;
            for (int i = 0; i < _moverCandidateCount; i++)
            {
                var s = _moverCandidates[i].Shape;
                if (!Touches(s.WorldBoundingBox) || !Blocks(controller, s.Owner)) continue;
                if (PushOut(ref position, radius, halfLength, s, controller.SkinWidth * 0.5f)) pushed = true;
            }
            if (!pushed) return;
        }
    }

    private bool Touches(in JBoundingBox box) =>
        box.Max.X >= _sweepMin.X && box.Min.X <= _sweepMax.X &&
        box.Max.Y >= _sweepMin.Y && box.Min.Y <= _sweepMax.Y &&
        box.Max.Z >= _sweepMin.Z && box.Min.Z <= _sweepMax.Z;

    /// <summary>Pushes out of one collider; false when still inside it.</summary>
    private bool Resolve(CharacterController controller, ref Vec3 position, float radius, float halfLength, Collider other)
    {
        if (other.Shape is not { } shape) return false;
        for (int i = 0; i < MaxDepenetrations; i++)
            if (!PushOut(ref position, radius, halfLength, shape, controller.SkinWidth * 0.5f)) return true;
        return false;
    }

    private static bool PushOut(ref Vec3 position, float radius, float halfLength, ColliderShape shape, float margin)
    {
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var jb = shape.RigidBody;
        var qa = jb.Orientation;
        var pa = jb.Position;
        var qb = JQuaternion.Identity;
        var pb = JitterConvert.ToJ(position);
        // Shape A is the obstacle, B the capsule: moving B along the normal separates them.
        if (!NarrowPhase.MprEpa(in shape, in capsule, in qa, in qb, in pa, in pb, out _, out _, out var normal, out float depth, 0.01f))
            return false;
        if (!(depth > 0f)) return false;
        position += JitterConvert.ToVec3(normal) * (depth + margin);
        return true;
    }
}
