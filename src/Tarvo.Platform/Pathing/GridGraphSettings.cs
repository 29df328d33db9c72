using System.Text.Json.Serialization;
using Tarvo.Platform.Assets;

namespace Tarvo.Platform.Pathing;

/// <summary>
/// How a <see cref="GridGraph"/> is laid out and what counts as walkable: the box it covers, the
/// side of its square nodes, how many walkable heights a cell may hold, and the character the
/// paths are for. Authored with the level; distances are world units, angles degrees.
/// <code>
/// { "center": [0, 4, 0], "size": [80, 12, 80], "nodeSize": 0.5, "maxLayers": 4, "maxClimb": 0.3,
///   "walkableLayers": ["Ground"], "obstacleLayers": ["Obstacle"] }
/// </code>
/// </summary>
public sealed class GridGraphSettings : DataAsset
{
    /// <summary>Highest number of walkable heights one cell can hold (the layers are stored in 4 bits).</summary>
    public const int LayerLimit = 15;

    /// <summary>Largest graph accepted, in nodes (cells times layers).</summary>
    public const int NodeLimit = 1 << 24;

    /// <summary>Centre of the world box the graph covers.</summary>
    public Vec3 center = Vec3.Zero;

    /// <summary>Size of the world box the graph covers; surfaces are looked for from its top down to its bottom.</summary>
    public Vec3 size = new(10f, 10f, 10f);

    /// <summary>Side of one square node, world units.</summary>
    public float nodeSize = 0.5f;

    /// <summary>How many walkable heights one cell keeps (stacked stages and bridges); the highest are kept.</summary>
    public int maxLayers = 4;

    /// <summary>
    /// Largest height difference between neighbouring nodes that a character walks, world units;
    /// also what lies lower than this above a surface is stepped over, not in the way. Match the
    /// character controller's step offset.
    /// </summary>
    public float maxClimb = 0.3f;

    /// <summary>Steepest surface that is walkable, degrees from level.</summary>
    public float maxSlope = 45f;

    /// <summary>Free height a character needs above a surface to stand on it, world units.</summary>
    public float characterHeight = 2f;

    /// <summary>Half the width of the space a character needs around a node, world units.</summary>
    public float characterRadius = 0.3f;

    /// <summary>Whether nodes link diagonally as well as along the axes.</summary>
    public bool diagonals = true;

    /// <summary>Physics layers whose colliders are walkable surfaces; none named means every layer.</summary>
    public string[] walkableLayers = [];

    /// <summary>Physics layers whose colliders block the space above a surface, besides the walkable ones.</summary>
    public string[] obstacleLayers = [];

    /// <summary>How far a point may lie from the nearest walkable node and still be on the graph, world units.</summary>
    public float maxNearestDistance = 3f;

    /// <summary>The world box the graph covers, from <see cref="center"/> and <see cref="size"/>.</summary>
    [JsonIgnore]
    public Box3 Bounds
    {
        get => new(center, size);
        set
        {
            center = value.Center;
            size = value.Size;
        }
    }

    /// <summary>Throws an <see cref="ArgumentException"/> naming the first value a graph cannot be built with.</summary>
    public void Validate()
    {
        string who = string.IsNullOrEmpty(Name) ? "Grid graph settings" : $"Grid graph settings '{Name}'";
        if (!(nodeSize > 0f) || !float.IsFinite(nodeSize))
            throw new ArgumentException($"{who}: nodeSize must be a positive number of world units, not {nodeSize}.");
        if (!MathX.IsFinite(center)) throw new ArgumentException($"{who}: center must be finite, not {center}.");
        if (!MathX.IsFinite(size) || !(size.X >= nodeSize) || !(size.Z >= nodeSize) || !(size.Y > 0f))
            throw new ArgumentException($"{who}: size must be at least one node wide and deep and have a height, not {size}.");
        if (maxLayers is < 1 or > LayerLimit)
            throw new ArgumentException($"{who}: maxLayers must be between 1 and {LayerLimit}, not {maxLayers}.");
        if (!(maxClimb >= 0f) || !float.IsFinite(maxClimb))
            throw new ArgumentException($"{who}: maxClimb must be zero or more, not {maxClimb}.");
        if (!(maxSlope >= 0f && maxSlope <= 90f))
            throw new ArgumentException($"{who}: maxSlope must be between 0 and 90 degrees, not {maxSlope}.");
        if (!(characterHeight > 0f) || !float.IsFinite(characterHeight))
            throw new ArgumentException($"{who}: characterHeight must be positive, not {characterHeight}.");
        if (!(characterRadius >= 0f) || !float.IsFinite(characterRadius))
            throw new ArgumentException($"{who}: characterRadius must be zero or more, not {characterRadius}.");
        if (!(maxNearestDistance >= 0f) || !float.IsFinite(maxNearestDistance))
            throw new ArgumentException($"{who}: maxNearestDistance must be zero or more, not {maxNearestDistance}.");
        if (walkableLayers is null || obstacleLayers is null || walkableLayers.Any(string.IsNullOrEmpty) || obstacleLayers.Any(string.IsNullOrEmpty))
            throw new ArgumentException($"{who}: walkableLayers and obstacleLayers must be lists of layer names (empty for none).");
        long nodes = (long)ColumnsAlong(size.X) * ColumnsAlong(size.Z) * maxLayers;
        if (nodes > NodeLimit)
            throw new ArgumentException($"{who}: {nodes} nodes is more than the {NodeLimit} a graph may hold; use larger nodes or fewer layers.");
    }

    /// <summary>Number of nodes along an extent: the nodes cover it, the last one may stick out.</summary>
    internal int ColumnsAlong(float extent) => Math.Max(1, (int)MathF.Ceiling(extent / nodeSize - 1e-3f));

    protected override DataAsset CloneCore()
    {
        var copy = (GridGraphSettings)MemberwiseClone();
        copy.walkableLayers = (string[])walkableLayers.Clone();
        copy.obstacleLayers = (string[])obstacleLayers.Clone();
        return copy;
    }
}
