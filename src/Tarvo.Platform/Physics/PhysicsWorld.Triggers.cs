using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Trigger overlaps live here, not in Jitter2: triggers make no contacts (the tree filter keeps
    // them out of the solver). After each step, every collider that moved or changed looks for its
    // overlaps through the tree and an exact test; a pair whose two sides did not change keeps its
    // state, so resting pieces and static triggers cost nothing.
    private readonly List<TriggerPair> _pairs = new();
    private readonly Dictionary<long, TriggerPair> _pairIndex = new();
    private readonly List<TriggerEvent> _triggerEvents = new();
    private readonly List<TriggerPair> _newPairs = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private int _pass;

    private const float BoundsMargin = 2e-3f;

    // Ended pairs are kept for the next overlap, so characters running among pieces allocate nothing.
    private readonly Stack<TriggerPair> _pairPool = new();

    private sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        public Entity? BodyA, BodyB;
        public int FoundPass;
    }

    private TriggerPair RentPair(Collider a, Collider b)
    {
        var pair = _pairPool.Count > 0 ? _pairPool.Pop() : new TriggerPair();
        pair.A = a;
        pair.B = b;
        pair.BodyA = a.BoundBody?.Entity;
        pair.BodyB = b.BoundBody?.Entity;
        pair.FoundPass = _pass;
        return pair;
    }

    // The pair's event has been recorded already; its references go so the pool keeps nothing alive.
    private void ReturnPair(TriggerPair pair)
    {
        pair.A = pair.B = null!;
        pair.BodyA = pair.BodyB = null;
        _pairPool.Push(pair);
    }

    private readonly record struct TriggerEvent(Collider A, Collider B, Entity? BodyA, Entity? BodyB, bool Enter);

    private struct CandidateSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    // The colliders to look at in the next pass: those marked dirty and those whose entity moved;
    // and the ones flagged changed in the last pass, whose flags are cleared at the next.
    private readonly List<Collider> _triggerDirty = new();
    private readonly List<Entity> _triggerMoved = new();
    private readonly List<Collider> _triggerChanged = new();

    /// <summary>The collider's overlaps are looked for again after the next step.</summary>
    internal void MarkTriggerDirty(Collider c)
    {
        if (c.TriggerDirty) return;
        c.TriggerDirty = true;
        _triggerDirty.Add(c);
    }

    private void FlagTriggerChanged(Collider c)
    {
        int version = c.Entity.TransformVersion;
        bool changed = c.TriggerDirty || version != c.TriggerVersion;
        c.TriggerVersion = version;
        c.TriggerDirty = false;
        if (!changed || c.TriggerChanged || !c.InWorld) return;
        c.TriggerChanged = true;
        _triggerChanged.Add(c);
    }

    // Moving triggers of their own (an opponent's wide eye, a character's interactor) would move
    // their Jitter bodies every step, and each move re-inserts the shape into Jitter2's tree and
    // walks everything its box covers twice: for a box that sees most of a stage that is most of a
    // frame. Triggers make no contacts, so nothing in Jitter2 needs them where they are: a moving
    // one is left where it was and kept in this short list, which the trigger pass reads in place
    // of the tree, at the collider's true pose. Once it has stood still for a while (and before
    // any query that takes triggers), its body catches up and it goes back to the tree.
    private readonly List<Collider> _sensors = new();
    private const int SensorIdleStepsToSettle = 30;

    /// <summary>A trigger with a static Jitter body of its own.</summary>
    private static bool IsSensor(Collider c) => c.IsTrigger && c is BoxCollider && c.BoundBody is null;

    /// <summary>The sensor moved: its Jitter body stays behind and the trigger pass finds it through the list.</summary>
    private void LeaveBehind(Collider c)
    {
        c.SensorIdleSteps = 0;
        if (c.SensorStale) return;
        c.SensorStale = true;
        c.SensorSeenVersion = c.Entity.TransformVersion;
        _sensors.Add(c);
    }

    /// <summary>Moves a left-behind sensor's Jitter body to the collider.</summary>
    private void CatchUp(Collider c)
    {
        c.SensorStale = false;
        if (c.OwnBody is not { } own) return;
        WorldPose(c, out var position, out var rotation);
        own.Position = JitterConvert.ToJ(position);
        var orientation = JitterConvert.ToJ(rotation);
        if (own.Orientation != orientation) own.Orientation = orientation;
    }

    /// <summary>Every left-behind sensor catches up: for queries that report triggers.</summary>
    private void CatchUpSensors()
    {
        for (int i = 0; i < _sensors.Count; i++)
            if (_sensors[i].SensorStale) CatchUp(_sensors[i]);
        _sensors.Clear();
    }

    /// <summary>Drops the sensors that caught up or left; those that stood still long enough catch up.</summary>
    private void SettleSensors()
    {
        int keep = 0;
        for (int i = 0; i < _sensors.Count; i++)
        {
            var c = _sensors[i];
            if (!c.SensorStale) continue;
            if (!c.InWorld || c.OwnBody is null)
            {
                // Switched off or reshaped: it catches up when it is built or switched on again.
                c.SensorStale = false;
                continue;
            }
            int version = c.Entity.TransformVersion;
            if (version != c.SensorSeenVersion)
            {
                c.SensorSeenVersion = version;
                c.SensorIdleSteps = 0;
            }
            else if (++c.SensorIdleSteps >= SensorIdleStepsToSettle)
            {
                CatchUp(c);
                continue;
            }
            _sensors[keep++] = c;
        }
        _sensors.RemoveRange(keep, _sensors.Count - keep);
    }

    // The colliders in the world that are not static and have a shape in the tree, gathered at the
    // first changed static collider of a pass.
    private readonly List<Collider> _moving = new();
    private int _movingPass = -1;

    private List<Collider> MovingColliders()
    {
        if (_movingPass == _pass) return _moving;
        _movingPass = _pass;
        _moving.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Shape is not null && !IsStatic(c)) _moving.Add(c);
        }
        return _moving;
    }

    private void FindTriggerOverlaps()
    {
        _pass++;
        SettleSensors();
        for (int i = 0; i < _triggerChanged.Count; i++) _triggerChanged[i].TriggerChanged = false;
        _triggerChanged.Clear();
        for (int i = 0; i < _triggerDirty.Count; i++) FlagTriggerChanged(_triggerDirty[i]);
        _triggerDirty.Clear();
        for (int i = 0; i < _triggerMoved.Count; i++)
        {
            var e = _triggerMoved[i];
            e.TriggerMoved = false;
            var list = e.Behaviours;
            for (int k = 0; k < list.Count; k++)
                if (list[k] is Collider { InWorld: true } c) FlagTriggerChanged(c);
        }
        _triggerMoved.Clear();

        for (int i = 0; i < _triggerChanged.Count; i++)
        {
            var c = _triggerChanged[i];
            if (c.Shape is null) continue;
            bool cStatic = IsStatic(c);
            var cBounds = c.Bounds;
            var bounds = ToJ(cBounds);
            // A margin over the exact test's smallest box, so the bounds test never refuses a real overlap.
            var cWide = cBounds.Expand(BoundsMargin);
            var cBox = BoxOf(c);
            int cLayer = c.Entity.Layer;
            if (cStatic)
            {
                // A static collider (most often a character's sensor, moving) meets only what is
                // not static: the few shapes on bodies and the controllers. Those are looked
                // through directly, by the same bounds test as the tree's leaves, in place of a walk
                // of the tree under a box that covers mostly floors and the solid cells of pieces.
                var moving = MovingColliders();
                for (int k = 0; k < moving.Count; k++)
                {
                    var o = moving[k];
                    if (!Layers.CollidesUnchecked(cLayer, o.Entity.Layer)) continue;
                    if (!JBoundingBox.Disjoint(o.Shape!.WorldBoundingBox, bounds)) Consider(c, cLayer, cStatic, cWide, in cBox, o);
                }
                continue;
            }
            _candidates.Clear();
            var sink = new CandidateSink(_candidates);
            _world.DynamicTree.Query(ref sink, in bounds);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not ColliderShape s) continue;
                var o = s.Owner;
                // A left-behind sensor's body is not where it is: it comes from the list below.
                if (o.SensorStale) continue;
                Consider(c, cLayer, cStatic, cWide, in cBox, o);
            }
            for (int k = 0; k < _sensors.Count; k++)
            {
                var o = _sensors[k];
                if (o.SensorStale && o.Shape is not null) Consider(c, cLayer, cStatic, cWide, in cBox, o);
            }
        }
        _candidates.Clear();

        // Pairs that were not seen again end, unless neither side changed.
        int keep = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            bool stays = p.FoundPass == _pass || (!p.A.TriggerChanged && !p.B.TriggerChanged);
            if (stays) _pairs[keep++] = p;
            else
            {
                _pairIndex.Remove(PairKey(p.A, p.B));
                _triggerEvents.Add(new TriggerEvent(p.A, p.B, p.BodyA, p.BodyB, Enter: false));
                ReturnPair(p);
            }
        }
        _pairs.RemoveRange(keep, _pairs.Count - keep);

        if (_newPairs.Count > 0)
        {
            _newPairs.Sort(static (x, y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id));
            foreach (var p in _newPairs)
            {
                _pairs.Add(p);
                _triggerEvents.Add(new TriggerEvent(p.A, p.B, p.BodyA, p.BodyB, Enter: true));
            }
            _newPairs.Clear();
        }
    }

    /// <summary>Whether <paramref name="c"/> (changed this pass) and <paramref name="o"/> overlap as a trigger pair; records a new or still-found pair.</summary>
    private void Consider(Collider c, int cLayer, bool cStatic, Box3 cBounds, in OrientedBox cBox, Collider o)
    {
        // The layer test first: a wide sensing box meets mostly what its layer never meets.
        if (!Layers.CollidesUnchecked(cLayer, o.Entity.Layer)) return;
        if (o == c || !o.InWorld) return;
        if (!c.IsTrigger && !o.IsTrigger) return;
        if (cStatic && IsStatic(o)) return;
        if (c.BoundBody is not null && c.BoundBody == o.BoundBody) return;
        long key = PairKey(c, o);
        if (_ignored.Count > 0 && _ignored.Contains(key)) return;
        bool known = _pairIndex.TryGetValue(key, out var pair);
        if (known && pair!.FoundPass == _pass) return;
        var oBox = BoxOf(o);
        bool overlaps = cBounds.Intersects(oBox.Bounds) && Overlaps(in cBox, in oBox);
        if (known)
        {
            if (overlaps) pair!.FoundPass = _pass;
            return;
        }
        if (!overlaps) return;
        var (a, b) = c.Id < o.Id ? (c, o) : (o, c);
        pair = RentPair(a, b);
        _pairIndex[key] = pair;
        _newPairs.Add(pair);
    }

    /// <summary>
    /// Starts <paramref name="collider"/>'s trigger overlaps afresh, for a collider that begins a
    /// new life where it stands (a carried piece let go inside someone): its overlaps end now, and
    /// those that still hold after the next step begin again. Both are reported after that step,
    /// the exits first, so every listener sees an exit before the new enter.
    /// </summary>
    public void RestartTriggerOverlaps(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (!collider.InWorld) return;
        EndTriggerOverlaps(collider);
        collider.TriggerDirty = true;
    }

    /// <summary>A collider left the world: its overlaps end, reported after the next step.</summary>
    private void EndTriggerOverlaps(Collider c)
    {
        int keep = 0;
        bool removed = false;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.A == c || p.B == c)
            {
                _pairIndex.Remove(PairKey(p.A, p.B));
                _triggerEvents.Add(new TriggerEvent(p.A, p.B, p.BodyA, p.BodyB, Enter: false));
                ReturnPair(p);
                removed = true;
            }
            else _pairs[keep++] = p;
        }
        if (removed) _pairs.RemoveRange(keep, _pairs.Count - keep);
    }

    /// <summary>Neither on a rigid body nor a character controller.</summary>
    private static bool IsStatic(Collider c) => c.BoundBody is null && c is not CharacterController;

    /// <summary>
    /// The collider's shape as this pass sees it: worked out at its first use in the pass and kept
    /// on the collider, as a piece meets the volumes of several characters in one pass. Nothing
    /// moves during a pass.
    /// </summary>
    private OrientedBox BoxOf(Collider c)
    {
        if (c.TriggerBoxPass != _pass)
        {
            c.TriggerBox = OrientedBox.Of(c);
            c.TriggerBoxPass = _pass;
        }
        return c.TriggerBox;
    }

    /// <summary>A collider's shape in world space at its entity's current transform, read once per pass.</summary>
    internal readonly struct OrientedBox
    {
        public readonly Vec3 Center;
        public readonly Quat Rotation;
        /// <summary>A box's half extents (never thinner than the smallest box), or a capsule's (radius, half length, radius).</summary>
        public readonly Vec3 Half;
        public readonly bool IsBox;
        public readonly Box3 Bounds;
        /// <summary>The shape's own axes in world space, the rows of its rotation.</summary>
        public readonly Vec3 AxisX, AxisY, AxisZ;

        internal OrientedBox(Vec3 center, Quat rotation, Vec3 half, bool isBox, Box3 bounds)
        {
            Center = center;
            Rotation = rotation;
            Half = half;
            IsBox = isBox;
            Bounds = bounds;
            var m = System.Numerics.Matrix4x4.CreateFromQuaternion(rotation);
            AxisX = new Vec3(m.M11, m.M12, m.M13);
            AxisY = new Vec3(m.M21, m.M22, m.M23);
            AxisZ = new Vec3(m.M31, m.M32, m.M33);
        }

        public static OrientedBox Of(Collider c)
        {
            if (c is BoxCollider b)
            {
                b.GetWorldBox(out var center, out var rotation, out var half);
                return new OrientedBox(center, rotation, Vec3.Max(half, new Vec3(MinBoxSize * 0.5f)), true, BoxCollider.TurnedBounds(center, rotation, half));
            }
            var cc = (CharacterController)c;
            cc.GetWorldCapsule(out var capCenter, out float radius, out float halfLength);
            var bounds = new Box3(capCenter, new Vec3(radius * 2f, (halfLength + radius) * 2f, radius * 2f));
            return new OrientedBox(capCenter, Quat.Identity, new Vec3(radius, halfLength, radius), false, bounds);
        }
    }

    /// <summary>
    /// Exact overlap of two colliders at their entities' current transforms. Two shapes clearly
    /// apart along one of their face axes, or one clearly inside a box (the usual cases for a
    /// large sensing box among small pieces, and for characters running past pieces), are told
    /// without the general test.
    /// </summary>
    private static bool Overlaps(in OrientedBox boxA, in OrientedBox boxB)
    {
        var quick = FaceAxesTest(in boxA, in boxB);
        if (quick != 0) return quick > 0;
        return GeneralOverlap(in boxA, in boxB);
    }

    /// <summary>The exact overlap test of the engine's narrow phase, for any two shapes.</summary>
    internal static bool GeneralOverlap(in OrientedBox boxA, in OrientedBox boxB)
    {
        var qa = boxA.IsBox ? JitterConvert.ToJ(boxA.Rotation) : JQuaternion.Identity;
        var qb = boxB.IsBox ? JitterConvert.ToJ(boxB.Rotation) : JQuaternion.Identity;
        var pa = JitterConvert.ToJ(boxA.Center);
        var pb = JitterConvert.ToJ(boxB.Center);
        if (boxA.IsBox && boxB.IsBox)
        {
            var sa = SupportPrimitives.CreateBox(JitterConvert.ToJ(boxA.Half));
            var sb = SupportPrimitives.CreateBox(JitterConvert.ToJ(boxB.Half));
            return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
        }
        if (boxA.IsBox)
        {
            var sa = SupportPrimitives.CreateBox(JitterConvert.ToJ(boxA.Half));
            var sb = SupportPrimitives.CreateCapsule(boxB.Half.X, boxB.Half.Y);
            return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
        }
        if (boxB.IsBox)
        {
            var sa = SupportPrimitives.CreateCapsule(boxA.Half.X, boxA.Half.Y);
            var sb = SupportPrimitives.CreateBox(JitterConvert.ToJ(boxB.Half));
            return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
        }
        var ca = SupportPrimitives.CreateCapsule(boxA.Half.X, boxA.Half.Y);
        var cb = SupportPrimitives.CreateCapsule(boxB.Half.X, boxB.Half.Y);
        return NarrowPhase.Overlap(in ca, in cb, in qa, in qb, in pa, in pb);
    }

    /// <summary>
    /// Two shapes against each one's three face axes: -1 when they are apart by more than the
    /// margin along one of them, +1 when one lies inside the other by more than the margin or a
    /// point lies that deep inside both, 0 when only the general test can tell. An upright capsule stands in as the box around it, so it
    /// can be found apart or inside a box, never holding one.
    /// </summary>
    internal static int FaceAxesTest(in OrientedBox a, in OrientedBox b)
    {
        Span<Vec3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vec3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        var d = b.Center - a.Center;
        var halfA = BoxAround(in a);
        var halfB = BoxAround(in b);
        bool bInA = true, aInB = true;
        if (ApartAlongAxesOf(axesA, halfA, axesB, halfB, d, ref bInA) || ApartAlongAxesOf(axesB, halfB, axesA, halfA, d, ref aInB)) return -1;
        if ((bInA && a.IsBox) || (aInB && b.IsBox)) return 1;
        return SharesDeepPoint(in a, axesA, in b, axesB) ? 1 : 0;
    }

    private const int WitnessRounds = 3;

    /// <summary>
    /// Whether some point lies more than the margin inside both shapes, which proves the overlap as
    /// surely as the general test does. Crossing boxes (a character's volume and the pieces it
    /// carries) are the usual case the face axes leave open. Projecting by turns onto the two
    /// shrunken shapes closes in on such a point when there is one; a few rounds find it for all
    /// but the shallow crossings, which go on to the general test. Both starts are tried, so the
    /// answer does not hang on the order of the two.
    /// </summary>
    private static bool SharesDeepPoint(in OrientedBox a, ReadOnlySpan<Vec3> axesA, in OrientedBox b, ReadOnlySpan<Vec3> axesB)
    {
        if (a.IsBox && b.IsBox)
        {
            var innerA = a.Half - new Vec3(BoundsMargin);
            var innerB = b.Half - new Vec3(BoundsMargin);
            if (!(MathF.Min(innerA.X, MathF.Min(innerA.Y, innerA.Z)) > 0f && MathF.Min(innerB.X, MathF.Min(innerB.Y, innerB.Z)) > 0f)) return false;
            return Alternate(b.Center, in a, axesA, innerA, in b, axesB, innerB) || Alternate(a.Center, in b, axesB, innerB, in a, axesA, innerA);
        }
        if (a.IsBox) return BoxMeetsCapsule(in a, axesA, in b);
        if (b.IsBox) return BoxMeetsCapsule(in b, axesB, in a);
        return false;
    }

    // From p, onto the first box, then the second, and so on: a point that lands inside the other is in both.
    private static bool Alternate(Vec3 p, in OrientedBox first, ReadOnlySpan<Vec3> axesFirst, Vec3 innerFirst,
        in OrientedBox second, ReadOnlySpan<Vec3> axesSecond, Vec3 innerSecond)
    {
        for (int round = 0; round < WitnessRounds; round++)
        {
            p = ClampInto(p, in first, axesFirst, innerFirst);
            if (Holds(p, in second, axesSecond, innerSecond)) return true;
            p = ClampInto(p, in second, axesSecond, innerSecond);
            if (Holds(p, in first, axesFirst, innerFirst)) return true;
        }
        return false;
    }

    // An upright capsule holds the points within its radius less the margin of its segment.
    private static bool BoxMeetsCapsule(in OrientedBox box, ReadOnlySpan<Vec3> axes, in OrientedBox capsule)
    {
        var inner = box.Half - new Vec3(BoundsMargin);
        float reach = capsule.Half.X - BoundsMargin;
        if (!(MathF.Min(inner.X, MathF.Min(inner.Y, inner.Z)) > 0f && reach > 0f)) return false;
        var q = capsule.Center;
        for (int round = 0; round < WitnessRounds; round++)
        {
            var p = ClampInto(q, in box, axes, inner);
            q = new Vec3(capsule.Center.X, Math.Clamp(p.Y, capsule.Center.Y - capsule.Half.Y, capsule.Center.Y + capsule.Half.Y), capsule.Center.Z);
            if (Vec3.DistanceSquared(p, q) < reach * reach) return true;
        }
        return false;
    }

    private static Vec3 ClampInto(Vec3 p, in OrientedBox box, ReadOnlySpan<Vec3> axes, Vec3 inner)
    {
        var d = p - box.Center;
        float x = Math.Clamp(Vec3.Dot(d, axes[0]), -inner.X, inner.X);
        float y = Math.Clamp(Vec3.Dot(d, axes[1]), -inner.Y, inner.Y);
        float z = Math.Clamp(Vec3.Dot(d, axes[2]), -inner.Z, inner.Z);
        return box.Center + axes[0] * x + axes[1] * y + axes[2] * z;
    }

    private static bool Holds(Vec3 p, in OrientedBox box, ReadOnlySpan<Vec3> axes, Vec3 inner)
    {
        var d = p - box.Center;
        return MathF.Abs(Vec3.Dot(d, axes[0])) < inner.X && MathF.Abs(Vec3.Dot(d, axes[1])) < inner.Y && MathF.Abs(Vec3.Dot(d, axes[2])) < inner.Z;
    }

    // A box's own half extents; for a capsule (radius, half length, radius), the box around it.
    private static Vec3 BoxAround(in OrientedBox s) => s.IsBox ? s.Half : new Vec3(s.Half.X, s.Half.Y + s.Half.X, s.Half.Z);

    // Along each of one box's own axes: apart when the other's reach and the gap leave no overlap;
    // the other stays inside only while it reaches less than the own half extent on every axis.
    private static bool ApartAlongAxesOf(ReadOnlySpan<Vec3> own, Vec3 ownHalf, ReadOnlySpan<Vec3> other, Vec3 otherHalf, Vec3 d, ref bool otherInside)
    {
        for (int i = 0; i < 3; i++)
        {
            var axis = own[i];
            float reach = MathF.Abs(Vec3.Dot(axis, other[0])) * otherHalf.X + MathF.Abs(Vec3.Dot(axis, other[1])) * otherHalf.Y + MathF.Abs(Vec3.Dot(axis, other[2])) * otherHalf.Z;
            float dist = MathF.Abs(Vec3.Dot(d, axis));
            float half = Component(ownHalf, i);
            if (dist > half + reach + BoundsMargin) return true;
            if (dist + reach > half - BoundsMargin) otherInside = false;
        }
        return false;
    }

    private static float Component(Vec3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static JBoundingBox ToJ(Box3 b) => new(JitterConvert.ToJ(b.Min), JitterConvert.ToJ(b.Max));
}
