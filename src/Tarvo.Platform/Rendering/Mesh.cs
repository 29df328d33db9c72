using System.Numerics;

namespace Tarvo.Platform.Rendering;

/// <summary>
/// The shape a <see cref="MeshRenderer"/> draws, as data: one primitive, or a composed mesh of
/// several primitives (a low-poly figure, a brick piece made of cells). Meshes are immutable and
/// may be shared by any number of renderers.
/// </summary>
public sealed class Mesh
{
    public static readonly Mesh Box = new("Box", MeshKind.Box, []);
    public static readonly Mesh Sphere = new("Sphere", MeshKind.Sphere, []);
    public static readonly Mesh Capsule = new("Capsule", MeshKind.Capsule, []);
    public static readonly Mesh Cylinder = new("Cylinder", MeshKind.Cylinder, []);

    private readonly MeshPart[] _parts;

    private Mesh(string name, MeshKind kind, MeshPart[] parts)
    {
        Name = name;
        Kind = kind;
        _parts = parts;
        LocalBounds = kind == MeshKind.Composed ? ComposedBounds(parts) : PrimitiveBounds(kind, Matrix4x4.Identity);
    }

    public string Name { get; }

    public MeshKind Kind { get; }

    /// <summary>The shapes of a composed mesh; empty for a primitive.</summary>
    public IReadOnlyList<MeshPart> Parts => _parts;

    /// <summary>The box around the mesh in its own space (world units before the entity's scale).</summary>
    public Box3 LocalBounds { get; }

    /// <summary>A mesh of several primitives. Parts may not themselves be composed.</summary>
    public static Mesh Composed(string name, IEnumerable<MeshPart> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var array = parts.ToArray();
        if (array.Length == 0) throw new ArgumentException($"Composed mesh '{name}' needs at least one part.", nameof(parts));
        foreach (var p in array)
            if (p.Kind == MeshKind.Composed) throw new ArgumentException($"A part of composed mesh '{name}' cannot itself be composed.", nameof(parts));
        return new Mesh(name, MeshKind.Composed, array);
    }

    /// <summary>The primitive of a kind (<see cref="MeshKind.Composed"/> has none).</summary>
    public static Mesh Primitive(MeshKind kind) => kind switch
    {
        MeshKind.Box => Box,
        MeshKind.Sphere => Sphere,
        MeshKind.Capsule => Capsule,
        MeshKind.Cylinder => Cylinder,
        _ => throw new ArgumentException("A composed mesh is made with Mesh.Composed.", nameof(kind)),
    };

    private static Box3 ComposedBounds(MeshPart[] parts)
    {
        var b = PrimitiveBounds(parts[0].Kind, parts[0].Transform);
        for (int i = 1; i < parts.Length; i++) b = b.Encapsulate(PrimitiveBounds(parts[i].Kind, parts[i].Transform));
        return b;
    }

    /// <summary>The bounds of a primitive under a transform: the transformed corners of its unit box.</summary>
    internal static Box3 PrimitiveBounds(MeshKind kind, Matrix4x4 transform)
    {
        var half = kind is MeshKind.Capsule or MeshKind.Cylinder ? new Vec3(0.5f, 1f, 0.5f) : new Vec3(0.5f);
        return TransformBox(new Box3(Vec3.Zero, half * 2f), transform);
    }

    /// <summary>The axis-aligned box around a box under an affine transform.</summary>
    public static Box3 TransformBox(Box3 box, Matrix4x4 m) => box.Transformed(m);

    public override string ToString() => $"Mesh '{Name}' ({Kind})";
}
