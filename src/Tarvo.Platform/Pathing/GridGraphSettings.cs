using Tarvo.Platform.Assets;

namespace Tarvo.Platform.Pathing;

/// <summary>
/// How a <see cref="GridGraph"/> is laid out and what counts as walkable: the box it covers, the
/// side of its square nodes, how many walkable heights a cell may hold, and the character the
/// paths are for. Authored with the level; distances are world units, angles degrees.
/// </summary>
public sealed class GridGraphSettings : DataAsset
{
    /// <summary>Highest number of walkable heights one cell can hold (the layers are stored in 4 bits).</summary>
    public const int LayerLimit = 15;

    /// <summary>Largest graph accepted, in nodes (cells times layers).</summary>
    public const int NodeLimit = 1 << 24;

    /// <summary>The world box the graph covers; surfaces are looked for from its top down to its bottom.</summary>
    public Box3 Bounds { get; set; } = new(Vec3.Zero, new Vec3(10f, 10f, 10f));

    /// <summary>Side of one square node, world units.</summary>
    public float NodeSize { get; set; } = 0.5f;

    /// <summary>How many walkable heights one cell keeps (stacked stages and bridges); the highest are kept.</summary>
    public int MaxLayers { get; set; } = 4;

    /// <summary>Largest height difference between neighbouring nodes that a character walks, world units.</summary>
    public float MaxClimb { get; set; } = 0.4f;

    /// <summary>Steepest surface that is walkable, degrees from level.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Free height a character needs above a surface to stand on it, world units.</summary>
    public float CharacterHeight { get; set; } = 2f;

    /// <summary>Half the width of the space a character needs around a node, world units.</summary>
    public float CharacterRadius { get; set; } = 0.3f;

    /// <summary>Whether nodes link diagonally as well as along the axes.</summary>
    public bool Diagonals { get; set; } = true;

    /// <summary>Physics layers whose colliders are walkable surfaces.</summary>
    public string[] WalkableLayers { get; set; } = [];

    /// <summary>Physics layers whose colliders block the space above a surface.</summary>
    public string[] ObstacleLayers { get; set; } = [];

    /// <summary>How far a point may lie from the nearest walkable node and still be on the graph, world units.</summary>
    public float MaxNearestDistance { get; set; } = 3f;

    /// <summary>Throws an <see cref="ArgumentException"/> naming the first value a graph cannot be built with.</summary>
    public void Validate()
    {
        static bool Finite(float v) => float.IsFinite(v);
        string who = string.IsNullOrEmpty(Name) ? "Grid graph settings" : $"Grid graph settings '{Name}'";
        if (!(NodeSize > 0f) || !Finite(NodeSize))
            throw new ArgumentException($"{who}: NodeSize must be a positive number of world units, not {NodeSize}.");
        var size = Bounds.Size;
        if (!Finite(Bounds.Center.X) || !Finite(Bounds.Center.Y) || !Finite(Bounds.Center.Z))
            throw new ArgumentException($"{who}: the centre of Bounds must be finite.");
        if (!(size.X >= NodeSize) || !(size.Z >= NodeSize) || !(size.Y > 0f) || !Finite(size.X) || !Finite(size.Y) || !Finite(size.Z))
            throw new ArgumentException($"{who}: Bounds must be at least one node wide and deep and have a height, not {size}.");
        if (MaxLayers is < 1 or > LayerLimit)
            throw new ArgumentException($"{who}: MaxLayers must be between 1 and {LayerLimit}, not {MaxLayers}.");
        if (!(MaxClimb >= 0f) || !Finite(MaxClimb))
            throw new ArgumentException($"{who}: MaxClimb must be zero or more, not {MaxClimb}.");
        if (!(MaxSlope >= 0f && MaxSlope <= 90f))
            throw new ArgumentException($"{who}: MaxSlope must be between 0 and 90 degrees, not {MaxSlope}.");
        if (!(CharacterHeight > 0f) || !Finite(CharacterHeight))
            throw new ArgumentException($"{who}: CharacterHeight must be positive, not {CharacterHeight}.");
        if (!(CharacterRadius >= 0f) || !Finite(CharacterRadius))
            throw new ArgumentException($"{who}: CharacterRadius must be zero or more, not {CharacterRadius}.");
        if (!(MaxNearestDistance >= 0f) || !Finite(MaxNearestDistance))
            throw new ArgumentException($"{who}: MaxNearestDistance must be zero or more, not {MaxNearestDistance}.");
        if (WalkableLayers is null || ObstacleLayers is null)
            throw new ArgumentException($"{who}: WalkableLayers and ObstacleLayers must be lists (empty for none).");
        long nodes = (long)ColumnsAlong(size.X) * ColumnsAlong(size.Z) * MaxLayers;
        if (nodes > NodeLimit)
            throw new ArgumentException($"{who}: {nodes} nodes is more than the {NodeLimit} a graph may hold; use larger nodes or fewer layers.");
    }

    /// <summary>Number of nodes along an extent: the nodes cover it, the last one may stick out.</summary>
    internal int ColumnsAlong(float extent) => Math.Max(1, (int)MathF.Ceiling(extent / NodeSize - 1e-3f));

    protected override DataAsset CloneCore()
    {
        var copy = (GridGraphSettings)MemberwiseClone();
        copy.WalkableLayers = (string[])WalkableLayers.Clone();
        copy.ObstacleLayers = (string[])ObstacleLayers.Clone();
        return copy;
    }
}
