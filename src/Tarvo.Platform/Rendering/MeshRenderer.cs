namespace Tarvo.Platform.Rendering;

/// <summary>Draws a <see cref="Mesh"/> with the entity's world transform (position, rotation, scale).</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh Mesh { get; set; } = Mesh.Box;

    public override Box3 Bounds => Mesh.TransformBox(Mesh.LocalBounds, Entity.LocalToWorld);
}
