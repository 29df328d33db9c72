using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Physics;

/// <summary>
/// Trigger overlaps, which live here and not in Jitter2: triggers make no contacts (the tree filter
/// keeps them out of the solver). After each step, every collider that moved or changed looks for
/// its overlaps among the candidates its layer meets (<see cref="TriggerCandidates"/>: a solid only
/// among triggers) and by an exact test (<see cref="ShapeOverlap"/>); a pair whose two sides did not
/// change keeps its state, so resting pieces and static triggers cost nothing. The
/// exits and enters a pass finds wait in <see cref="Events"/> until the world hands them out.
/// <para>
/// What the pass keeps between passes is its own: per collider a slot of <see cref="Tracked"/>
/// (the collider holds only the slot's number), the pairs, and the colliders to look at next.
/// </para>
/// </summary>
internal sealed partial class TriggerPass(PhysicsWorld world)
{
    /// <summary>What the pass knows of one collider.</summary>
    private struct Tracked
    {
        /// <summary>The entity's transform version the last pass saw.</summary>
        public int Version;
        /// <summary>Looked at in the next pass whatever its version (new, reshaped, re-layered, restarted).</summary>
        public bool Dirty;
        /// <summary>Found changed by the current (or last) pass; on <see cref="_changed"/>.</summary>
        public bool Changed;
        /// <summary>Its entity moved and was brought into Jitter2 since the last pass: on <see cref="_synced"/>.</summary>
        public bool Synced;
        /// <summary>The shape at the entity's transform version <see cref="BoxVersion"/>, unless it changed since (<see cref="BoxStale"/>).</summary>
        public OrientedBox Box;
        public int BoxVersion;
        public bool BoxStale;
        /// <summary>Where the collider is in the candidates' lists, while they are current.</summary>
        public CandidateEntries? Entries;
        public int Entry;
        /// <summary>A moving sensor whose Jitter body has been left behind (see the sensors).</summary>
        public bool LeftBehind;
        public int IdleSteps, SeenVersion;
    }

    private Tracked[] _tracked = new Tracked[256];
    private int _slotsUsed;
    private readonly Stack<int> _freeSlots = new();

    private readonly List<TriggerPair> _pairs = new();
    private readonly Dictionary<long, TriggerPair> _pairIndex = new();
    private readonly List<TriggerPair> _newPairs = new();
    private readonly TriggerCandidates _candidates = new();
    private readonly List<IDynamicTreeProxy> _treeHits = new();
    private readonly List<int> _hits = new();
    private int _pass;

    // The colliders to look at in the next pass: those marked dirty, those whose entity moved and
    // was synced since; and the ones found changed in the last pass, whose flags are cleared at the next.
    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _synced = new();
    private readonly List<Collider> _changed = new();

    /// <summary>Exits and enters found, in order, for the world to hand out after the step.</summary>
    public List<TriggerEvent> Events { get; } = new();

    /// <summary>Gives a collider entering the world its slot (kept until it is destroyed).</summary>
    public void Track(Collider c)
    {
        if (c.TriggerSlot >= 0) return;
        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slotsUsed++;
        if (slot == _tracked.Length) Array.Resize(ref _tracked, slot * 2);
        _tracked[slot] = new Tracked { Version = -1, BoxStale = true };
        c.TriggerSlot = slot;
    }

    /// <summary>A destroyed collider: its slot goes to the next one.</summary>
    public void Forget(Collider c)
    {
        if (c.TriggerSlot < 0) return;
        _freeSlots.Push(c.TriggerSlot);
        c.TriggerSlot = -1;
    }

    private ref Tracked Of(Collider c) => ref _tracked[c.TriggerSlot];

    /// <summary>The collider's overlaps are looked for again after the next step.</summary>
    public void MarkDirty(Collider c, bool reindex)
    {
        // Never in the world: it is marked as it enters.
        if (c.TriggerSlot < 0) return;
        if (reindex) _candidates.MarkStale();
        ref var t = ref Of(c);
        t.BoxStale = true;
        if (t.Dirty) return;
        t.Dirty = true;
        _dirty.Add(c);
    }

    /// <summary>
    /// Entities that moved (or changed layer) are being brought into Jitter2: their colliders are
    /// looked at in the next pass, if their transforms changed by then.
    /// </summary>
    public void NoteSynced(List<Entity> moved)
    {
        for (int i = 0; i < moved.Count; i++)
        {
            var list = moved[i].Behaviours;
            for (int k = 0; k < list.Count; k++)
            {
                if (list[k] is not Collider { InWorld: true } c) continue;
                ref var t = ref Of(c);
                if (t.Synced) continue;
                t.Synced = true;
                _synced.Add(c);
            }
        }
    }

    private void FlagChanged(Collider c)
    {
        ref var t = ref Of(c);
        int version = c.Entity.TransformVersion;
        bool changed = t.Dirty || version != t.Version;
        t.Version = version;
        t.Dirty = false;
        if (!changed || t.Changed || !c.InWorld) return;
        t.Changed = true;
        _changed.Add(c);
    }

    private void FlagChangedIfInWorld(List<Entity> entities)
    {
        for (int i = 0; i < entities.Count; i++)
        {
            var list = entities[i].Behaviours;
            for (int k = 0; k < list.Count; k++)
                if (list[k] is Collider { InWorld: true } c) FlagChanged(c);
        }
    }

    /// <summary>
    /// The pass after a step: the colliders that changed look for their overlaps; pairs not found
    /// again end unless neither side changed. <paramref name="unsynced"/> are the entities that
    /// moved since the world last brought Jitter2 up to date (the step's own moves among them).
    /// </summary>
    public void Run(List<Entity> unsynced)
    {
        _pass++;
        SettleSensors();
        for (int i = 0; i < _changed.Count; i++)
            if (_changed[i].TriggerSlot >= 0) Of(_changed[i]).Changed = false;
        _changed.Clear();
        for (int i = 0; i < _dirty.Count; i++)
            if (_dirty[i].TriggerSlot >= 0) FlagChanged(_dirty[i]);
        _dirty.Clear();
        for (int i = 0; i < _synced.Count; i++)
        {
            var c = _synced[i];
            if (c.TriggerSlot < 0) continue;
            Of(c).Synced = false;
            if (c.InWorld) FlagChanged(c);
        }
        _synced.Clear();
        FlagChangedIfInWorld(unsynced);

        if (_changed.Count > 0) RefreshCandidates();
        for (int i = 0; i < _changed.Count; i++) LookForOverlaps(_changed[i]);
        EndPairsNotFound();
        BeginNewPairs();
    }

    private void LookForOverlaps(Collider c)
    {
        if (c.Shape is null) return;
        bool cStatic = IsStatic(c);
        ref readonly var cBox = ref BoxOf(c);
        // A margin over the exact test's smallest box, so the bounds test never refuses a real overlap.
        var wide = cBox.Bounds.Expand(ShapeOverlap.Margin);
        Vec3 min = wide.Min, max = wide.Max;
        uint meets = world.Layers.CollisionMask(c.Entity.Layer);
        var index = _candidates;

        // Every pair has a trigger on one side: the triggers of the layers it meets first.
        for (uint layers = meets & index.WithTriggers; layers != 0; layers &= layers - 1)
        {
            var list = index[BitOperations.TrailingZeroCount(layers)].Triggers;
            _hits.Clear();
            list.Gather(min, max, _hits);
            for (int k = 0; k < _hits.Count; k++)
            {
                var o = list[_hits[k]];
                if (cStatic && IsStatic(o)) continue;
                Consider(c, in cBox, o);
            }
        }
        if (!c.IsTrigger) return;
        for (uint layers = meets & index.WithMovingSolids; layers != 0; layers &= layers - 1)
        {
            var list = index[BitOperations.TrailingZeroCount(layers)].MovingSolids;
            _hits.Clear();
            list.Gather(min, max, _hits);
            for (int k = 0; k < _hits.Count; k++) Consider(c, in cBox, list[_hits[k]]);
        }
        // Static solids meet only triggers that move. Short lists are read directly; the layers of
        // floors and walls, through Jitter2's tree under the collider's bounds.
        if (cStatic) return;
        bool throughTree = false;
        for (uint layers = meets & index.WithStaticSolids; layers != 0; layers &= layers - 1)
        {
            var list = index[BitOperations.TrailingZeroCount(layers)].StaticSolids;
            if (list.Count > TriggerCandidates.StaticListLimit)
            {
                throughTree = true;
                continue;
            }
            _hits.Clear();
            list.Gather(min, max, _hits);
            for (int k = 0; k < _hits.Count; k++) Consider(c, in cBox, list[_hits[k]]);
        }
        if (!throughTree) return;
        _treeHits.Clear();
        var sink = new ProxySink(_treeHits);
        var bounds = JitterConvert.ToJ(cBox.Bounds);
        world.Tree.Query(ref sink, in bounds);
        for (int k = 0; k < _treeHits.Count; k++)
        {
            if (_treeHits[k] is not ColliderShape { Owner: var o } || o.IsTrigger || !IsStatic(o) || !o.InWorld) continue;
            int layer = o.Entity.Layer;
            if ((meets & (1u << layer)) == 0 || index[layer].StaticSolids.Count <= TriggerCandidates.StaticListLimit) continue;
            if (wide.Intersects(BoxOf(o).Bounds)) Consider(c, in cBox, o);
        }
        _treeHits.Clear();
    }

    /// <summary>Whether <paramref name="c"/> (changed this pass) and <paramref name="o"/>, of a layer it meets, their bounds meeting and one of them a trigger, overlap; records a new or still-found pair.</summary>
    private void Consider(Collider c, in OrientedBox cBox, Collider o)
    {
        if (o == c) return;
        if (c.BoundBody is not null && c.BoundBody == o.BoundBody) return;
        long key = PhysicsWorld.PairKey(c, o);
        if (world.IsIgnored(key)) return;
        bool known = _pairIndex.TryGetValue(key, out var pair);
        if (known && pair!.FoundPass == _pass) return;
        bool overlaps = ShapeOverlap.Overlaps(in cBox, in BoxOf(o));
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

    private Func<Collider, Box3>? _boundsOf;
    private Action<Collider, CandidateEntries, int>? _placed;

    /// <summary>The candidates' lists are rebuilt if they must be; else the entries of the changed colliders take their new bounds.</summary>
    private void RefreshCandidates()
    {
        if (_candidates.Stale)
        {
            for (int i = 0; i < _slotsUsed; i++) _tracked[i].Entries = null;
            _boundsOf ??= c => BoxOf(c).Bounds;
            _placed ??= (c, entries, at) =>
            {
                ref var t = ref Of(c);
                t.Entries = entries;
                t.Entry = at;
            };
            _candidates.Rebuild(world.Colliders, _boundsOf, _placed);
            return;
        }
        for (int i = 0; i < _changed.Count; i++)
        {
            var c = _changed[i];
            ref var t = ref Of(c);
            if (t.Entries is { } entries) entries.Set(t.Entry, BoxOf(c).Bounds);
        }
    }

    private bool HasChanged(Collider c) => c.TriggerSlot >= 0 && Of(c).Changed;

    // Pairs that were not seen again end, unless neither side changed.
    private void EndPairsNotFound()
    {
        int keep = 0;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            bool stays = p.FoundPass == _pass || (!HasChanged(p.A) && !HasChanged(p.B));
            if (stays) _pairs[keep++] = p;
            else
            {
                _pairIndex.Remove(PhysicsWorld.PairKey(p.A, p.B));
                Events.Add(new TriggerEvent(p.A, p.B, p.BodyA, p.BodyB, Enter: false));
                ReturnPair(p);
            }
        }
        _pairs.RemoveRange(keep, _pairs.Count - keep);
    }

    // New pairs begin in collider order, whatever order the pass met them in.
    private void BeginNewPairs()
    {
        if (_newPairs.Count == 0) return;
        _newPairs.Sort(static (x, y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id));
        foreach (var p in _newPairs)
        {
            _pairs.Add(p);
            Events.Add(new TriggerEvent(p.A, p.B, p.BodyA, p.BodyB, Enter: true));
        }
        _newPairs.Clear();
    }

    /// <summary>
    /// The collider begins a new life where it stands: its overlaps end now, and it is looked at
    /// afresh when it is next listed (its entity moves).
    /// </summary>
    /// <summary>The collider leaves the world: its overlaps end, and it leaves the candidates.</summary>
    public void Leave(Collider c)
    {
        _candidates.MarkStale();
        EndOverlaps(c);
    }

    public void Restart(Collider c)
    {
        EndOverlaps(c);
        if (c.TriggerSlot >= 0) Of(c).Dirty = true;
    }

    /// <summary>The collider's overlaps end, reported after the next step.</summary>
    public void EndOverlaps(Collider c)
    {
        int keep = 0;
        bool removed = false;
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.A == c || p.B == c)
            {
                _pairIndex.Remove(PhysicsWorld.PairKey(p.A, p.B));
                Events.Add(new TriggerEvent(p.A, p.B, p.BodyA, p.BodyB, Enter: false));
                ReturnPair(p);
                removed = true;
            }
            else _pairs[keep++] = p;
        }
        if (removed) _pairs.RemoveRange(keep, _pairs.Count - keep);
    }

    /// <summary>Neither on a rigid body nor a character controller.</summary>
    internal static bool IsStatic(Collider c) => c.BoundBody is null && c is not CharacterController;

    /// <summary>
    /// The collider's shape as the pass sees it: worked out when first needed after its entity moved
    /// or it changed, and kept, so resting pieces and static volumes are read once, not every pass.
    /// Nothing moves during a pass.
    /// </summary>
    private ref readonly OrientedBox BoxOf(Collider c)
    {
        ref var t = ref Of(c);
        int version = c.Entity.TransformVersion;
        if (t.BoxStale || t.BoxVersion != version)
        {
            t.Box = OrientedBox.Of(c);
            t.BoxVersion = version;
            t.BoxStale = false;
        }
        return ref t.Box;
    }
}
