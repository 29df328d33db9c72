using BenchmarkDotNet.Attributes;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Physics;

namespace Tarvo.Bench;

/// <summary>
/// Scanning a 160 x 160 layered graph (0.5-unit nodes) from the physics world: an 80 x 80 floor,
/// a deck over its north half, a ramp, 200 pillars and 400 brick-sized boxes. A full scan is what
/// a level costs once it is built; a repeated scan, with nothing moved since, is what its start
/// costs; an update over one brick is what every brick that is picked up, comes to rest or is
/// placed costs.
/// </summary>
[MemoryDiagnoser]
public class PathScanBenchmark
{
    private const int Ground = 8, Obstacle = 9;
    private GameHost _host = null!;
    private Box3 _brick;
    private GridGraph _graph = null!;
    private IGraphScanSource _source = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new GameHostOptions { Seed = 1, ContentRoot = Path.GetTempPath() });
        _host.Physics.Layers.SetName(Ground, "Ground");
        _host.Physics.Layers.SetName(Obstacle, "Obstacle");
        Box(new Vec3(40f, -0.5f, 40f), new Vec3(80f, 1f, 80f), Ground);
        Box(new Vec3(40f, 2.9f, 60f), new Vec3(80f, 0.2f, 40f), Ground);
        var tilt = MathX.Euler(-MathF.Atan2(3f, 15f) * MathX.Rad2Deg, 0f, 0f);
        Box(new Vec3(76f, 1.5f, 32.5f) - tilt.Rotate(Vec3.UnitY) * 0.1f, new Vec3(8f, 0.2f, 15.6f), Ground, tilt);
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            float x = random.Next(2, 156) * 0.5f, z = random.Next(2, 156) * 0.5f, bottom = z < 40f ? 0f : 3f;
            Box(new Vec3(x, bottom + 1f, z), new Vec3(0.5f + random.Next(0, 6) * 0.5f, 2f, 0.5f + random.Next(0, 3) * 0.5f), Obstacle);
        }
        for (int i = 0; i < 400; i++)
        {
            float x = (float)random.NextDouble() * 78f + 1f, z = (float)random.NextDouble() * 38f + 1f;
            Box(new Vec3(x, 0.316f, z), new Vec3(0.632f), Obstacle);
        }
        _brick = new Box3(new Vec3(20.3f, 0.316f, 20.3f), new Vec3(0.632f));
        _host.Pathing.Configure(new GridGraphSettings
        {
            Bounds = Box3.FromMinMax(new Vec3(0f, -1f, 0f), new Vec3(80f, 8f, 80f)),
            nodeSize = 0.5f,
            maxLayers = 3,
            maxClimb = 0.3f,
            characterHeight = 2f,
            characterRadius = 0.3f,
            walkableLayers = ["Ground"],
            obstacleLayers = ["Obstacle"],
        });
        _host.Step(1);
        _host.Pathing.Scan();
        _host.Pathing.ApplyPending();
        _graph = _host.Pathing.Graph!;
        _source = PhysicsScanSource.For(_host.Physics, _graph.Settings);
        Console.WriteLine($"// {_graph.WalkableCount} walkable nodes");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FullScan() => _graph.Scan(_source);

    [Benchmark]
    public void RepeatedScan()
    {
        _host.Pathing.Scan();
        _host.Pathing.ApplyPending();
    }

    [Benchmark]
    public void BrickUpdate()
    {
        _host.Pathing.UpdateGraph(_brick);
        _host.Pathing.ApplyPending();
    }

    private void Box(Vec3 center, Vec3 size, int layer, Quat? rotation = null)
    {
        var e = _host.CreateEntity("box");
        e.Layer = layer;
        e.SetPositionAndRotation(center, rotation ?? Quat.Identity);
        e.AddBehaviour(new BoxCollider { Size = size });
    }
}
