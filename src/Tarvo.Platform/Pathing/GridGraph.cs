namespace Tarvo.Platform.Pathing;

/// <summary>
/// A layered grid graph: square cells over the box of its <see cref="GridGraphSettings"/>, each
/// holding up to <see cref="MaxLayers"/> nodes, one per walkable height, so stacked stages and
/// bridges are separate places. A node links to the node of each neighbouring cell whose height
/// is within the maximum climb of its own.
/// <para>
/// Node ids are dense: <c>(z * Width + x) * MaxLayers + layer</c>, the layers of a cell ordered
/// from the highest down. An id stays valid while the graph lives, but what it stands for may
/// change with every <see cref="Scan"/> or <see cref="Update"/>; keep positions, not ids.
/// </para>
/// </summary>
public sealed partial class GridGraph
{
    /// <summary>Link directions: 0 to 3 along the axes (+x, +z, -x, -z), 4 to 7 diagonal (+x+z, -x+z, -x-z, +x-z).</summary>
    public const int DirectionCount = 8;

    internal static readonly int[] DirX = [1, 0, -1, 0, 1, -1, -1, 1];
    internal static readonly int[] DirZ = [0, 1, 0, -1, 1, 1, -1, -1];

    // What the search reads of a node, side by side: one cache line holds eight of them.
    internal struct Node
    {
        public uint Links;    // one nibble per direction: the neighbour's layer + 1, 0 for none
        public float Height;  // of its surface, world units
    }

    private readonly Node[] _nodes;
    private readonly int[] _directionStep = new int[DirectionCount];  // node id offset of the neighbouring cell
    private readonly bool[] _walkable;    // per node
    private readonly byte[] _layerCount;  // per cell

    /// <param name="settings">Copied: later changes to it do not reach this graph.</param>
    public GridGraph(GridGraphSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        Settings = settings.Clone<GridGraphSettings>();
        Settings.Name = settings.Name;
        var bounds = Settings.Bounds;
        NodeSize = Settings.nodeSize;
        MaxLayers = Settings.maxLayers;
        Width = Settings.ColumnsAlong(bounds.Size.X);
        Depth = Settings.ColumnsAlong(bounds.Size.Z);
        Origin = new Vec3(bounds.Min.X + NodeSize * 0.5f, bounds.Min.Y, bounds.Min.Z + NodeSize * 0.5f);
        NodeCount = Width * Depth * MaxLayers;
        _nodes = new Node[NodeCount];
        for (int d = 0; d < DirectionCount; d++) _directionStep[d] = (DirX[d] + DirZ[d] * Width) * MaxLayers;
        _walkable = new bool[NodeCount];
        _layerCount = new byte[Width * Depth];
    }

    /// <summary>A private copy of the settings the graph was made with.</summary>
    public GridGraphSettings Settings { get; }

    /// <summary>Cells along x.</summary>
    public int Width { get; }

    /// <summary>Cells along z.</summary>
    public int Depth { get; }

    public int MaxLayers { get; }

    /// <summary>Side of a cell, world units.</summary>
    public float NodeSize { get; }

    /// <summary>The centre of cell (0, 0) at the bottom of the graph's box.</summary>
    public Vec3 Origin { get; }

    /// <summary>The size of the id range: every node id is below it.</summary>
    public int NodeCount { get; }

    /// <summary>Grows with every scan and every update that re-tested something; paths made before are stale.</summary>
    public int Version { get; private set; }

    /// <summary>True once a full scan has run.</summary>
    public bool IsScanned { get; private set; }

    /// <summary>Walkable nodes after the last scan or update.</summary>
    public int WalkableCount { get; private set; }

    /// <summary>How many heights cell (x, z) holds.</summary>
    public int LayerCount(int x, int z) => _layerCount[CellIndex(x, z)];

    /// <summary>The id of the node at a layer of cell (x, z), or -1 when the cell holds no such layer.</summary>
    public int NodeAt(int x, int z, int layer)
    {
        int cell = CellIndex(x, z);
        return (uint)layer < _layerCount[cell] ? cell * MaxLayers + layer : -1;
    }

    /// <summary>Whether the id names a node that exists now.</summary>
    public bool Exists(int node) => (uint)node < (uint)NodeCount && node % MaxLayers < _layerCount[node / MaxLayers];

    public bool IsWalkable(int node) => Exists(node) && _walkable[node];

    /// <summary>The point on the node's surface above the centre of its cell.</summary>
    public Vec3 NodePosition(int node)
    {
        int cell = node / MaxLayers;
        int z = Math.DivRem(cell, Width, out int x);
        return new Vec3(Origin.X + x * NodeSize, _nodes[node].Height, Origin.Z + z * NodeSize);
    }

    /// <summary>The cell (x, z) and layer of a node.</summary>
    public (int X, int Z, int Layer) Locate(int node)
    {
        int cell = Math.DivRem(node, MaxLayers, out int layer);
        int z = Math.DivRem(cell, Width, out int x);
        return (x, z, layer);
    }

    /// <summary>The node that <paramref name="node"/> links to in a direction (see <see cref="DirectionCount"/>), or -1.</summary>
    public int Neighbour(int node, int direction)
    {
        if (!Exists(node) || (uint)direction >= DirectionCount) return -1;
        return LinkedNode(node, direction);
    }

    /// <summary>The cell whose square holds the point's x and z, clamped to the grid; false when the point lies outside it.</summary>
    public bool TryGetCell(Vec3 point, out int x, out int z)
    {
        float fx = (point.X - Origin.X) / NodeSize + 0.5f, fz = (point.Z - Origin.Z) / NodeSize + 0.5f;
        x = Math.Clamp((int)MathF.Floor(fx), 0, Width - 1);
        z = Math.Clamp((int)MathF.Floor(fz), 0, Depth - 1);
        return fx >= 0f && fz >= 0f && fx <= Width && fz <= Depth;
    }

    /// <summary>The centre of cell (x, z) in x and z, at height <paramref name="y"/>.</summary>
    public Vec3 CellCenter(int x, int z, float y) => new(Origin.X + x * NodeSize, y, Origin.Z + z * NodeSize);

    internal int CellIndex(int x, int z)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth)
            throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {z}) lies outside the {Width} x {Depth} grid.");
        return z * Width + x;
    }

    /// <summary>No checks: <paramref name="node"/> must exist.</summary>
    internal int LinkedNode(int node, int direction)
    {
        int layer = (int)((_nodes[node].Links >> (direction * 4)) & 0xF) - 1;
        if (layer < 0) return -1;
        int cell = node / MaxLayers + DirX[direction] + DirZ[direction] * Width;
        return cell * MaxLayers + layer;
    }

    internal uint LinksOf(int node) => _nodes[node].Links;

    internal float HeightOf(int node) => _nodes[node].Height;

    // The search reads the nodes directly in its inner loop.
    internal Node[] NodeArray => _nodes;
}
