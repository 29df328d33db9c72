using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace Tarvo.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Filters are made once and read the current query's settings from these fields: queries do not nest.
    private int _queryMask;
    private QueryTriggers _queryTriggers;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    private readonly List<IDynamicTreeProxy> _queryCandidates = new();
    private readonly List<Collider> _overlapBuffer = new();

    private void InitQueries()
    {
        _rayPre = proxy => proxy is ColliderShape s && Accepts(s.Owner);
        // A ray that starts inside a collider does not hit it.
        _rayPost = result => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;
        _sweepPre = proxy => proxy is ColliderShape s && Accepts(s.Owner);
        // A cast does not report what it overlaps where it starts (CheckBox and OverlapBox do).
        _sweepPost = result => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;
        InitControllerFilters();
    }

    private bool Accepts(Collider c) =>
        c.InWorld
        && LayerMask.Contains(_queryMask, c.Entity.Layer)
        && (_queryTriggers == QueryTriggers.Collide || !c.IsTrigger);

    /// <summary>
    /// The nearest collider along a ray from <paramref name="origin"/> within <paramref name="maxDistance"/>
    /// (world units), among the layers of <paramref name="layerMask"/>. Colliders that contain the
    /// origin are not hit. A zero or non-finite direction hits nothing.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!PrepareCast(origin, direction, maxDistance, out var dir)) return false;
        Sync();
        if (triggers == QueryTriggers.Collide) _triggers.CatchUpSensors();
        _queryMask = layerMask;
        _queryTriggers = triggers;
        if (!_world.DynamicTree.RayCast(JitterConvert.ToJ(origin), JitterConvert.ToJ(dir), maxDistance, _rayPre, _rayPost,
                out var proxy, out var normal, out float lambda)) return false;
        var collider = ((ColliderShape)proxy!).Owner;
        hit = new RaycastHit(collider, origin + dir * lambda, Vec3.Normalize(JitterConvert.ToVec3(normal)), lambda);
        return true;
    }

    /// <summary>
    /// Every collider along the ray within <paramref name="maxDistance"/>, nearest first (ties by
    /// collider order), into <paramref name="results"/>, which is cleared first; answers how many.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int RaycastAll(Vec3 origin, Vec3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!PrepareCast(origin, direction, maxDistance, out var dir)) return 0;
        Sync();
        if (triggers == QueryTriggers.Collide) _triggers.CatchUpSensors();
        _queryMask = layerMask;
        _queryTriggers = triggers;
        var o = JitterConvert.ToJ(origin);
        var d = JitterConvert.ToJ(dir);
        _queryCandidates.Clear();
        var sink = new ProxySink(_queryCandidates);
        _world.DynamicTree.Query(ref sink, in o, in d);
        foreach (var proxy in _queryCandidates)
        {
            if (proxy is not ColliderShape s || !Accepts(s.Owner)) continue;
            if (!s.RayCast(in o, in d, out var normal, out float lambda)) continue;
            if (lambda > maxDistance || (lambda <= 0f && normal.LengthSquared() == 0f)) continue;
            results.Add(new RaycastHit(s.Owner, origin + dir * lambda, Vec3.Normalize(JitterConvert.ToVec3(normal)), lambda));
        }
        _queryCandidates.Clear();
        results.Sort(static (x, y) => x.Distance != y.Distance ? x.Distance.CompareTo(y.Distance) : x.Collider.Id.CompareTo(y.Collider.Id));
        return results.Count;
    }

    /// <summary>
    /// Sweeps a box (centre, half extents, orientation) along <paramref name="direction"/> and
    /// answers the first collider it meets within <paramref name="maxDistance"/>. Colliders the
    /// box overlaps where it starts are not reported.
    /// </summary>
    public bool BoxCast(Vec3 center, Vec3 halfExtents, Vec3 direction, out RaycastHit hit, Quat orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        CheckHalfExtents(halfExtents);
        if (!PrepareCast(center, direction, maxDistance, out var dir)) return false;
        Sync();
        if (triggers == QueryTriggers.Collide) _triggers.CatchUpSensors();
        _queryMask = layerMask;
        _queryTriggers = triggers;
        var half = JitterConvert.ToJ(Vec3.Max(halfExtents, new Vec3(MinBoxSize * 0.5f)));
        var q = JitterConvert.ToJ(Quat.Normalize(orientation));
        var p = JitterConvert.ToJ(center);
        var d = JitterConvert.ToJ(dir);
        if (!_world.DynamicTree.SweepCastBox(in half, in q, in p, in d, maxDistance, _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        var collider = ((ColliderShape)proxy!).Owner;
        // Jitter2's sweep normal points from the cast toward what it hit.
        hit = new RaycastHit(collider, JitterConvert.ToVec3(pointB), -Vec3.Normalize(JitterConvert.ToVec3(normal)), lambda);
        return true;
    }

    /// <summary>Whether any collider of the mask overlaps the box.</summary>
    public bool CheckBox(Vec3 center, Vec3 halfExtents, Quat orientation, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        _overlapBuffer.Clear();
        bool any = CollectOverlaps(center, halfExtents, orientation, layerMask, triggers, _overlapBuffer, stopAtFirst: true) > 0;
        _overlapBuffer.Clear();
        return any;
    }

    /// <summary>Every collider of the mask that overlaps the box, in collider order, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapBox(Vec3 center, Vec3 halfExtents, Quat orientation, List<Collider> results, int layerMask = LayerMask.All, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectOverlaps(center, halfExtents, orientation, layerMask, triggers, results, stopAtFirst: false);
        results.Sort(static (x, y) => x.Id.CompareTo(y.Id));
        return results.Count;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int CollectOverlaps(Vec3 center, Vec3 halfExtents, Quat orientation, int layerMask, QueryTriggers triggers, List<Collider> results, bool stopAtFirst)
    {
        CheckHalfExtents(halfExtents);
        CheckFinite(center, nameof(center));
        Sync();
        if (triggers == QueryTriggers.Collide) _triggers.CatchUpSensors();
        _queryMask = layerMask;
        _queryTriggers = triggers;
        var rotation = Quat.Normalize(orientation);
        var half = Vec3.Max(halfExtents, new Vec3(MinBoxSize * 0.5f));
        var box = SupportPrimitives.CreateBox(JitterConvert.ToJ(half));
        var q = JitterConvert.ToJ(rotation);
        var p = JitterConvert.ToJ(center);
        var bounds = JitterConvert.ToJ(BoxCollider.TurnedBounds(center, rotation, half));
        _queryCandidates.Clear();
        var sink = new ProxySink(_queryCandidates);
        _world.DynamicTree.Query(ref sink, in bounds);
        foreach (var proxy in _queryCandidates)
        {
            if (proxy is not ColliderShape s || !Accepts(s.Owner)) continue;
            var jb = s.RigidBody;
            var bq = jb.Orientation;
            var bp = jb.Position;
            if (!NarrowPhase.Overlap(in box, in s, in q, in bq, in p, in bp)) continue;
            results.Add(s.Owner);
            if (stopAtFirst) break;
        }
        _queryCandidates.Clear();
        return results.Count;
    }

    private static bool PrepareCast(Vec3 origin, Vec3 direction, float maxDistance, out Vec3 dir)
    {
        CheckFinite(origin, nameof(origin));
        dir = default;
        if (!(maxDistance > 0f)) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        dir = direction / length;
        return true;
    }

    private static void CheckHalfExtents(Vec3 halfExtents)
    {
        if (!(halfExtents.X >= 0f && halfExtents.Y >= 0f && halfExtents.Z >= 0f) || !float.IsFinite(halfExtents.X + halfExtents.Y + halfExtents.Z))
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "Half extents are finite and not negative.");
    }

    private static void CheckFinite(Vec3 v, string name)
    {
        if (!MathX.IsFinite(v)) throw new ArgumentException("The position must be finite.", name);
    }
}
