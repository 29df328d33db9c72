using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.CollectibleConsumers.Bridge;

/// <summary>
/// One ghost block: a translucent cube over a cell, right (<see cref="materials"/>[0]) or wrong
/// ([1]), or a solid block with its collider on and registered with the path graph. The
/// template's first child is scaled to the preview size; a solid block is full size.
/// </summary>
public sealed class GhostElement : Behaviour
{
    public AStarUpdater? updater;
    public Renderer? renderer;
    public Collider? collider;

    /// <summary>[0] for a right cell, [1] for a wrong cell.</summary>
    public Material[] materials = [];

    /// <summary>The block shows a free cell of a preview (not a taken cell, a gap, or a solid block).</summary>
    public bool ShowsFree { get; private set; }

    /// <summary>Shows the block at the world <paramref name="position"/>, in <paramref name="m"/> or the right or wrong material.</summary>
    public void Init(Vec3 position, bool isCorrect, bool hack, Material? m)
    {
        if (!Entity.ActiveSelf) Entity.SetActive(true);
        Entity.Position = position;
        ShowsFree = isCorrect && m is null;
        var material = m ?? (materials.Length > 1 ? materials[isCorrect ? 0 : 1] : null);
        if (renderer is not null && material is not null && renderer.SharedMaterial != material) renderer.SharedMaterial = material;
        if (!hack) return;
        if (Entity.ChildCount > 0) Entity.GetChild(0).LocalScale = Vec3.One;
        if (collider is not null) collider.Enabled = true;
        updater?.Init();
    }

    public void Deactivate()
    {
        if (Entity.ActiveSelf) Entity.SetActive(false);
    }
}
