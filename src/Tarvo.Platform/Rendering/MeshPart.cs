namespace Tarvo.Platform.Rendering;

/// <summary>
/// One shape of a composed mesh: a primitive scaled by <paramref name="Size"/> (world units for
/// a box; a sphere, capsule or cylinder is scaled like its unit shape), turned by
/// <paramref name="Rotation"/> and placed at <paramref name="Center"/>, all in the mesh's own space.
/// <paramref name="Tint"/> multiplies the material's colour for this part only.
/// </summary>
public readonly record struct MeshPart(MeshKind Kind, Vec3 Center, Vec3 Size, Quat Rotation, Rgba Tint)
{
    public static MeshPart Box(Vec3 center, Vec3 size) => new(MeshKind.Box, center, size, Quat.Identity, Rgba.White);

    public static MeshPart Box(Vec3 center, Vec3 size, Rgba tint) => new(MeshKind.Box, center, size, Quat.Identity, tint);

    public static MeshPart Of(MeshKind kind, Vec3 center, Vec3 size) => new(kind, center, size, Quat.Identity, Rgba.White);

    /// <summary>The part's placement in the mesh's space: scale, then rotation, then translation.</summary>
    public System.Numerics.Matrix4x4 Transform =>
        System.Numerics.Matrix4x4.CreateScale(Size)
        * System.Numerics.Matrix4x4.CreateFromQuaternion(Rotation)
        * System.Numerics.Matrix4x4.CreateTranslation(Center);
}
