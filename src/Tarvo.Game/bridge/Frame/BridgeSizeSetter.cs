using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.CollectibleConsumers.Bridge;

/// <summary>
/// A bridge's colour holder and its sizing: once the bridge knows its grid, the side rails, the
/// elevator, the consume trigger volume and both gates are moved and stretched to fit it. All
/// positions are the bridge's world position plus offsets along the world axes, world units.
/// </summary>
public sealed class BridgeSizeSetter : AtlasPickerBase
{
    /// <summary>The elevator at the far end of the bridge.</summary>
    public Entity? elevator;

    /// <summary>The side rails; each rail's parent is placed: even ones on the left, odd ones on the right.</summary>
    public Renderer[] borders = [];

    public BoxCollider? exitPermitter;
    public BoxCollider? enterPermitter;

    private BoxCollider? _collider;

    /// <summary>Sizes the bridge to <paramref name="gridData"/>.</summary>
    public void Init(GridData gridData)
    {
        const float c = GridData.CellSize;
        float w = gridData.xCount * c, length = gridData.zCount * c;
        var p = Entity.Position;
        for (int i = 0; i < borders.Length; i++)
        {
            var rail = borders[i].Entity.Parent ?? borders[i].Entity;
            float x = i % 2 == 0 ? -0.316f - w / 2f : w / 2f;
            rail.Position = p + new Vec3(x, 0f, 0f);
            rail.LocalScale = new Vec3(0.316f, 0.632f, length);
        }
        if (elevator is not null) elevator.Position = p + new Vec3(0f, 0.632f, length);

        _collider = GetBehaviour<BoxCollider>();
        if (_collider is not null)
        {
            var size = _collider.Size;
            var centre = _collider.Center;
            _collider.Size = new Vec3(w, size.Y, length + 2f);
            _collider.Center = new Vec3(centre.X, centre.Y, (length + 2f) / 2f - 2f);
        }
        if (enterPermitter is not null)
        {
            enterPermitter.Entity.Position = p;
            enterPermitter.Size = enterPermitter.Size with { X = w + 1f };
        }
        if (exitPermitter is not null)
        {
            exitPermitter.Entity.Position = p + new Vec3(0f, 0f, c * gridData.zCount);
            exitPermitter.Size = exitPermitter.Size with { X = w + 1f };
        }
    }

    /// <summary>Takes the colour (announcing it first, as every picker does) and paints the rails in its dark shade.</summary>
    public override void SetColor(AtlasGroup group)
    {
        base.SetColor(group);
        foreach (var rail in borders)
            if (rail.Exists) rail.SharedMaterial = group.dark.atlasMaterial;
    }
}
