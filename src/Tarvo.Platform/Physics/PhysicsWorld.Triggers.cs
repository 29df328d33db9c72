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
    private readonly Dictionary<long, int> _pairIndex = new();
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

    private void FindTriggerOverlaps()
    {
        _pass++;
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
            _candidates.Clear();
            var sink = new CandidateSink(_candidates);
            var cBounds = c.Bounds;
            var bounds = ToJ(cBounds);
            _world.DynamicTree.Query(ref sink, in bounds);
            // A margin over the exact test's smallest box, so the bounds test never refuses a real overlap.
            cBounds = cBounds.Expand(BoundsMargin);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not ColliderShape s) continue;
                var o = s.Owner;
                if (o == c || !o.InWorld) continue;
                if (!c.IsTrigger && !o.IsTrigger) continue;
                if (cStatic && IsStatic(o)) continue;
                if (c.BoundBody is not null && c.BoundBody == o.BoundBody) continue;
                if (!Layers.CollidesUnchecked(c.Entity.Layer, o.Entity.Layer)) continue;
                long key = PairKey(c, o);
                if (_ignored.Count > 0 && _ignored.Contains(key)) continue;
                bool near = cBounds.Intersects(o.Bounds);
                if (_pairIndex.TryGetValue(key, out int index))
                {
                    var known = index >= 0 ? _pairs[index] : _newPairs[~index];
                    if (known.FoundPass == _pass) continue;
                    if (near && Overlaps(c, o)) known.FoundPass = _pass;
                    continue;
                }
                if (!near || !Overlaps(c, o)) continue;
                var (a, b) = c.Id < o.Id ? (c, o) : (o, c);
                var pair = RentPair(a, b);
                _pairIndex[key] = ~_newPairs.Count;
                _newPairs.Add(pair);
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
        bool reindex = keep < _pairs.Count || _newPairs.Count > 0;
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
        if (reindex)
            for (int i = 0; i < _pairs.Count; i++) _pairIndex[PairKey(_pairs[i].A, _pairs[i].B)] = i;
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
        if (!removed) return;
        _pairs.RemoveRange(keep, _pairs.Count - keep);
        for (int i = 0; i < _pairs.Count; i++) _pairIndex[PairKey(_pairs[i].A, _pairs[i].B)] = i;
    }

    /// <summary>Neither on a rigid body nor a character controller.</summary>
    private static bool IsStatic(Collider c) => c.BoundBody is null && c is not CharacterController;

    /// <summary>Exact overlap of two colliders at their entities' current transforms.</summary>
    private static bool Overlaps(Collider a, Collider b)
    {
        GetSupport(a, out var boxA, out var capA, out bool isBoxA, out var qa, out var pa);
        GetSupport(b, out var boxB, out var capB, out bool isBoxB, out var qb, out var pb);
        if (isBoxA && isBoxB) return NarrowPhase.Overlap(in boxA, in boxB, in qa, in qb, in pa, in pb);
        if (isBoxA) return NarrowPhase.Overlap(in boxA, in capB, in qa, in qb, in pa, in pb);
        if (isBoxB) return NarrowPhase.Overlap(in capA, in boxB, in qa, in qb, in pa, in pb);
        return NarrowPhase.Overlap(in capA, in capB, in qa, in qb, in pa, in pb);
    }

    private static void GetSupport(Collider c, out SupportPrimitives.Box box, out SupportPrimitives.Capsule capsule, out bool isBox, out JQuaternion orientation, out JVector position)
    {
        if (c is BoxCollider b)
        {
            b.GetWorldBox(out var center, out var rotation, out var half);
            box = SupportPrimitives.CreateBox(JitterConvert.ToJ(Vec3.Max(half, new Vec3(MinBoxSize * 0.5f))));
            capsule = default;
            isBox = true;
            orientation = JitterConvert.ToJ(rotation);
            position = JitterConvert.ToJ(center);
            return;
        }
        var cc = (CharacterController)c;
        cc.GetWorldCapsule(out var capCenter, out float radius, out float halfLength);
        capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        box = default;
        isBox = false;
        orientation = JQuaternion.Identity;
        position = JitterConvert.ToJ(capCenter);
    }

    private static JBoundingBox ToJ(Box3 b) => new(JitterConvert.ToJ(b.Min), JitterConvert.ToJ(b.Max));
}
