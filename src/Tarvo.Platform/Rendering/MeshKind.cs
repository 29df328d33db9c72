namespace Tarvo.Platform.Rendering;

/// <summary>The shapes a mesh is made of.</summary>
public enum MeshKind
{
    /// <summary>A cube of side 1 centred on the origin.</summary>
    Box,

    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    Sphere,

    /// <summary>A capsule along y: height 2 (tip to tip), diameter 1, centred on the origin.</summary>
    Capsule,

    /// <summary>A cylinder along y: height 2, diameter 1, centred on the origin.</summary>
    Cylinder,

    /// <summary>Several of the shapes above, each with its own placement (<see cref="Mesh.Parts"/>).</summary>
    Composed,
}
