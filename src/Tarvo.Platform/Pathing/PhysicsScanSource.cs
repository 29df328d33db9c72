using System.Runtime.CompilerServices;
using Tarvo.Platform.Physics;

namespace Tarvo.Platform.Pathing;

/// <summary>
/// Scans a graph from the physics world: walkable surfaces are where a ray straight down meets a
/// collider on a walkable layer, and the space above a surface is obstructed by any collider on a
/// walkable or obstacle layer. Triggers are never seen.
/// </summary>
public sealed class PhysicsScanSource : IGraphScanSource
{
    private readonly PhysicsWorld _world;
    private readonly List<RaycastHit> _hits = new(8);
    private readonly PhysicsWorld.SolidsRecord _scanned = new();
    private bool _noted;

    /// <param name="walkableMask">Layers whose colliders are surfaces.</param>
    /// <param name="obstacleMask">Layers whose colliders only block.</param>
    public PhysicsScanSource(PhysicsWorld world, int walkableMask, int obstacleMask)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        WalkableMask = walkableMask;
        BlockingMask = walkableMask | obstacleMask;
    }

    /// <summary>Layers whose colliders are surfaces.</summary>
    public int WalkableMask { get; }

    /// <summary>Layers whose colliders obstruct the space above a surface: the walkable and the obstacle layers.</summary>
    public int BlockingMask { get; }

    /// <summary>
    /// The source for a graph's settings, its layer names looked up in the world's layers. No
    /// walkable layers named means every layer is walkable; no obstacle layers, none.
    /// </summary>
    /// <exception cref="ArgumentException">A layer name the world does not have.</exception>
    public static PhysicsScanSource For(PhysicsWorld world, GridGraphSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        int walkable = settings.walkableLayers.Length == 0 ? LayerMask.All : MaskOf(world, settings, settings.walkableLayers, "walkableLayers");
        int obstacles = settings.obstacleLayers.Length == 0 ? LayerMask.None : MaskOf(world, settings, settings.obstacleLayers, "obstacleLayers");
        return new PhysicsScanSource(world, walkable, obstacles);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SampleColumn(Vec3 top, float length, List<SurfaceSample> surfaces)
    {
        _world.RaycastAll(top, -Vec3.UnitY, _hits, length, WalkableMask, QueryTriggers.Ignore);
        foreach (var hit in _hits) surfaces.Add(new SurfaceSample(hit.Point.Y, hit.Normal));
        _hits.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool IsObstructed(Vec3 center, Vec3 halfExtents) =>
        _world.CheckBox(center, halfExtents, Quat.Identity, BlockingMask, QueryTriggers.Ignore);

    public void NoteScanned()
    {
        _world.RecordSolids(BlockingMask, _scanned);
        _noted = true;
    }

    public bool UnchangedSinceNoted() => _noted && _world.SolidsMatch(BlockingMask, _scanned);

    private static int MaskOf(PhysicsWorld world, GridGraphSettings settings, string[] names, string field)
    {
        try
        {
            return world.Layers.Mask(names);
        }
        catch (ArgumentException ex)
        {
            string who = string.IsNullOrEmpty(settings.Name) ? "Grid graph settings" : $"Grid graph settings '{settings.Name}'";
            throw new ArgumentException($"{who}, {field}: {ex.Message}", ex);
        }
    }
}
