using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Tarvo.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // What a controller's move can meet, gathered by one query of the tree for the box the whole
    // move can reach (its up, side and down passes, steps and pushes out included) and read by every
    // sweep and push of the move. A sweep that would leave that box gathers again around itself.
    // Boxes with an upright axis and other controllers are swept in closed form (CapsuleSweep);
    // anything else by Jitter2's general sweep.
    private enum MoverShapeKind : byte { Box, Capsule, General }

    private struct MoverCandidate
    {
        public ColliderShape Shape;
        public MoverShapeKind Kind;
        public CapsuleSweep.UprightBox Box;
        public float CapsuleRadius, CapsuleHalfLength;
    }

    private MoverCandidate[] _moverCandidates = new MoverCandidate[32];
    private int _moverCandidateCount;
    private JVector _gatheredMin, _gatheredMax;
    private bool _gathered;

    /// <summary>How much further than the move itself the first gathering reaches, world units.</summary>
    private const float GatherMargin = 0.1f;

    /// <summary>The move of <paramref name="controller"/> from <paramref name="start"/> by <paramref name="displacement"/> gathers what it can meet.</summary>
    private void GatherForMove(CharacterController controller, Vec3 start, float radius, float halfLength, Vec3 displacement)
    {
        var extent = new Vec3(radius, halfLength + radius, radius);
        float reach = controller.StepOffset + controller.SkinWidth * 3f + GatherMargin;
        var end = start + displacement;
        Gather(Vec3.Min(start, end) - extent - new Vec3(reach), Vec3.Max(start, end) + extent + new Vec3(reach));
    }

    /// <summary>Makes sure what was gathered covers the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    private void EnsureGathered(in JVector min, in JVector max)
    {
        if (_gathered && min.X >= _gatheredMin.X && min.Y >= _gatheredMin.Y && min.Z >= _gatheredMin.Z
            && max.X <= _gatheredMax.X && max.Y <= _gatheredMax.Y && max.Z <= _gatheredMax.Z) return;
        var margin = new Vec3(GatherMargin);
        Gather(JitterConvert.ToVec3(min) - margin, JitterConvert.ToVec3(max) + margin);
    }

    private void Gather(Vec3 min, Vec3 max)
    {
        _gathered = true;
        _gatheredMin = JitterConvert.ToJ(min);
        _gatheredMax = JitterConvert.ToJ(max);
        var bounds = new JBoundingBox(_gatheredMin, _gatheredMax);
        _queryCandidates.Clear();
        var sink = new ProxySink(_queryCandidates);
        _world.DynamicTree.Query(ref sink, in bounds);
        _moverCandidateCount = 0;
        foreach (var proxy in _queryCandidates)
        {
            if (proxy is not ColliderShape s || !Blocks(_mover!, s.Owner)) continue;
            if (_moverCandidateCount == _moverCandidates.Length) Array.Resize(ref _moverCandidates, _moverCandidateCount * 2);
            ref var m = ref _moverCandidates[_moverCandidateCount++];
            m.Shape = s;
            Describe(s, ref m);
        }
        _queryCandidates.Clear();
    }

    private static void Describe(ColliderShape s, ref MoverCandidate m)
    {
        var body = s.RigidBody;
        m.Kind = MoverShapeKind.General;
        switch (s.OriginalShape)
        {
            case BoxShape box:
            {
                var q = body.Orientation;
                var center = JitterConvert.ToVec3(body.Position + JVector.Transform(s.Translation, q));
                // A shape on a body is turned within it as its collider was when the shapes were built.
                var rotation = s.OnBody ? JitterConvert.ToQuat(q) * s.Owner.BodyRotation : JitterConvert.ToQuat(q);
                if (CapsuleSweep.UprightBox.TryCreate(center, rotation, JitterConvert.ToVec3(box.Size) * 0.5f, out m.Box)) m.Kind = MoverShapeKind.Box;
                break;
            }
            case CapsuleShape capsule when body.Orientation == JQuaternion.Identity && s.Transformation == JMatrix.Identity:
                m.Box = new CapsuleSweep.UprightBox(JitterConvert.ToVec3(body.Position + s.Translation), Vec3.UnitX, Vec3.UnitZ, Vec3.Zero);
                m.CapsuleRadius = capsule.Radius;
                m.CapsuleHalfLength = capsule.Length * 0.5f;
                m.Kind = MoverShapeKind.Capsule;
                break;
        }
    }

    /// <summary>The nearest of the gathered shapes along the sweep; the mover's skip list and the sweep's reach apply.</summary>
    private bool SweepGathered(Vec3 position, float radius, float halfLength, Vec3 dir, float distance, out ColliderShape? hitShape,
        out Vec3 point, out Vec3 normal, out float lambda, out bool overlap)
    {
        hitShape = null;
        point = normal = default;
        lambda = distance;
        overlap = false;
        var p = JitterConvert.ToJ(position);
        var d = JitterConvert.ToJ(dir);
        for (int i = 0; i < _moverCandidateCount; i++)
        {
            ref var m = ref _moverCandidates[i];
            var s = m.Shape;
            if (!Reachable(s) || (_moverSkip.Count > 0 && _moverSkip.Contains(s.Owner))) continue;
            CapsuleSweep.Outcome outcome;
            float at;
            Vec3 onShape, n;
            switch (m.Kind)
            {
                case MoverShapeKind.Box:
                    outcome = CapsuleSweep.AgainstBox(position, radius, halfLength, dir, lambda, in m.Box, out at, out onShape, out n);
                    break;
                case MoverShapeKind.Capsule:
                    outcome = CapsuleSweep.AgainstCapsule(position, radius, halfLength, dir, lambda, m.Box.Center, m.CapsuleRadius, m.CapsuleHalfLength, out at, out onShape, out n);
                    break;
                default:
                    var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
                    var q = JQuaternion.Identity;
                    if (!s.Sweep(in capsule, in q, in p, in d, out _, out var pointB, out var jn, out at)) continue;
                    bool inside = at <= 0f && jn.LengthSquared() == 0f;
                    if (!inside && at > lambda) continue;
                    outcome = inside ? CapsuleSweep.Outcome.Overlap : CapsuleSweep.Outcome.Hit;
                    onShape = JitterConvert.ToVec3(pointB);
                    n = inside ? Vec3.Zero : -Vec3.Normalize(JitterConvert.ToVec3(jn));
                    break;
            }
            if (outcome == CapsuleSweep.Outcome.Miss) continue;
            hitShape = s;
            if (outcome == CapsuleSweep.Outcome.Overlap)
            {
                // Inside something at the start: nothing nearer matters, the move pushes out first.
                lambda = 0f;
                overlap = true;
                point = position;
                normal = Vec3.Zero;
                return true;
            }
            lambda = at;
            point = onShape;
            normal = n;
        }
        return hitShape is not null;
    }
}
