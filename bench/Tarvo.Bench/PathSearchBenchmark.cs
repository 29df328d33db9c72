using BenchmarkDotNet.Attributes;
using Tarvo.Platform;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Services;

namespace Tarvo.Bench;

/// <summary>
/// A* across a 160 x 160 layered grid (0.5-unit nodes): a floor, a deck over its north half and
/// a ramp up to the deck on the east side. "Open" runs from the floor's south-west corner to its
/// north-east corner, under the deck, past scattered pillars; "Ramp" runs to the same corner of
/// the deck, so the search must find the ramp; "Maze" walls both levels into winding corridors,
/// the worst case, where the search looks at nearly every node.
/// </summary>
[MemoryDiagnoser]
public class PathSearchBenchmark
{
    private readonly List<int> _nodes = new(1024);
    private readonly List<Vec3> _waypoints = new(256);
    private readonly AStarSearch _search = new();
    private PathService _service = null!;
    private GridGraph _graph = null!;
    private Vec3 _start, _end;
    private int _from, _to;

    [Params("Open", "Ramp", "Maze")]
    public string Case { get; set; } = "Open";

    [GlobalSetup]
    public void Setup()
    {
        var world = new LayeredWorld(maze: Case == "Maze");
        _service = new PathService(new Log(), _ => world);
        _graph = _service.Configure(new GridGraphSettings
        {
            Bounds = Box3.FromMinMax(new Vec3(0f, -1f, 0f), new Vec3(80f, 8f, 80f)),
            nodeSize = 0.5f,
            maxLayers = 3,
            maxClimb = 0.4f,
            characterHeight = 2f,
            characterRadius = 0.3f,
        });
        _service.Scan();
        _service.ApplyPending();
        _start = new Vec3(1f, 0f, 1f);
        _end = Case switch
        {
            "Open" => new Vec3(79f, 0f, 79f),
            "Ramp" => new Vec3(79f, 3f, 79f),
            _ => new Vec3(1f, 3f, 79f),  // where the maze's corridors end
        };
        _from = _graph.GetNearest(_start);
        _to = _graph.GetNearest(_end);
        if (_search.Search(_graph, _from, _to, _nodes) != PathStatus.Complete)
            throw new InvalidOperationException("The benchmark's world has no path from corner to corner.");
        Console.WriteLine($"// {_graph.Width} x {_graph.Depth} cells, {_graph.WalkableCount} walkable nodes, "
                          + $"path of {_nodes.Count} nodes, {_search.Expanded} expanded");
    }

    /// <summary>The search alone, node to node.</summary>
    [Benchmark]
    public int Search() => _search.Search(_graph, _from, _to, _nodes) == PathStatus.Complete ? _nodes.Count : -1;

    /// <summary>What an agent asks for: nearest nodes, the search, and the corners of the path.</summary>
    [Benchmark]
    public int FindPath() => _service.FindPath(_start, _end, _waypoints) == PathStatus.Complete ? _waypoints.Count : -1;

    /// <summary>Boxes and one ramp; solid boxes obstruct, walkable ones are also surfaces.</summary>
    private sealed class LayeredWorld : IGraphScanSource
    {
        private const float DeckTop = 3f;
        private readonly List<(Box3 Box, bool Walkable)> _boxes = new();

        public LayeredWorld(bool maze)
        {
            _boxes.Add((Box3.FromMinMax(new Vec3(0f, -0.5f, 0f), new Vec3(80f, 0f, 80f)), true));
            // The deck over z 40..80, thin enough to stand under.
            _boxes.Add((Box3.FromMinMax(new Vec3(0f, DeckTop - 0.2f, 40f), new Vec3(80f, DeckTop, 80f)), true));
            if (!maze)
            {
                var random = new Random(7);
                for (int i = 0; i < 240; i++)
                {
                    float x = random.Next(2, 156) * 0.5f, z = random.Next(2, 156) * 0.5f;
                    if (OnRamp(x, z) || OnRamp(x + 2f, z + 2f)) continue;
                    float bottom = z < 40f ? 0f : DeckTop;
                    _boxes.Add((Box3.FromMinMax(new Vec3(x, bottom, z), new Vec3(x + 0.5f + random.Next(0, 6) * 0.5f, bottom + 2f, z + 0.5f + random.Next(0, 3) * 0.5f)), false));
                }
                return;
            }
            // Floor walls along z, each open at alternate ends: a winding way east to the ramp.
            for (int i = 1; i < 9; i++)
            {
                float x = i * 8f;
                bool openNorth = i % 2 == 1;
                if (i == 1) _boxes.Add((Box3.FromMinMax(new Vec3(0f, 0f, 40f), new Vec3(80f, 2.5f, 40.5f)), false));  // shut the floor under the deck off
                _boxes.Add((Box3.FromMinMax(new Vec3(x, 0f, openNorth ? 0f : 4f), new Vec3(x + 0.5f, 2.5f, openNorth ? 36f : 40f)), false));
            }
            // Deck walls along x, open at alternate ends: a winding way north and back west.
            for (int i = 1; i < 5; i++)
            {
                float z = 40f + i * 8f;
                bool openEast = i % 2 == 0;
                _boxes.Add((Box3.FromMinMax(new Vec3(openEast ? 0f : 6f, DeckTop, z), new Vec3(openEast ? 70f : 80f, DeckTop + 2f, z + 0.5f)), false));
            }
        }

        // The ramp: x 72..80, rising along +z from the floor at z 25 to the deck at z 40.
        private static bool OnRamp(float x, float z) => x >= 72f && x <= 80f && z >= 25f && z < 40f;

        private static float RampHeight(float z) => DeckTop * (z - 25f) / 15f;

        public void SampleColumn(Vec3 top, float length, List<SurfaceSample> surfaces)
        {
            float bottom = top.Y - length;
            int from = surfaces.Count;
            foreach (var (box, walkable) in _boxes)
            {
                if (!walkable || top.X < box.Min.X || top.X > box.Max.X || top.Z < box.Min.Z || top.Z > box.Max.Z) continue;
                if (box.Max.Y <= top.Y && box.Max.Y >= bottom) surfaces.Add(new SurfaceSample(box.Max.Y, Vec3.UnitY));
            }
            if (OnRamp(top.X, top.Z)) surfaces.Add(new SurfaceSample(RampHeight(top.Z), Vec3.Normalize(new Vec3(0f, 15f, -DeckTop))));
            surfaces.Sort(from, surfaces.Count - from, Comparer<SurfaceSample>.Create((a, b) => b.Height.CompareTo(a.Height)));
        }

        public bool IsObstructed(Vec3 center, Vec3 halfExtents)
        {
            Vec3 min = center - halfExtents, max = center + halfExtents;
            foreach (var (box, _) in _boxes)
                if (min.X < box.Max.X && max.X > box.Min.X && min.Y < box.Max.Y && max.Y > box.Min.Y && min.Z < box.Max.Z && max.Z > box.Min.Z)
                    return true;
            return false;
        }
    }
}
