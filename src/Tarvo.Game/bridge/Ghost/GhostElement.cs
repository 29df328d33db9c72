using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.CollectibleConsumers.Bridge;

/// <summary>
/// One ghost block: a translucent cube over a cell, right (<see cref="materials"/>[0]) or wrong
/// ([1]), or a solid block with its collider on and registered with the path graph. The
/// template's first child is scaled to the preview size; a solid block is full size. A block can
/// flash (<see cref="Flash"/>): a second renderer blinks over it for a moment.
/// </summary>
public sealed class GhostElement : Behaviour
{
    /// <summary>Blinks per second of a flash.</summary>
    public const float FlashRate = 5f;

    public AStarUpdater? updater;
    public Renderer? renderer;
    public Collider? collider;

    /// <summary>[0] for a right cell, [1] for a wrong cell.</summary>
    public Material[] materials = [];

    /// <summary>The shapes that go with the materials: [0] right, [1] wrong, [2] a block in a given material. Optional.</summary>
    public Mesh[] meshes = [];

    /// <summary>The renderer that blinks while the block flashes; off otherwise. Optional.</summary>
    public Renderer? flash;

    private float _flashUntil = float.NegativeInfinity;

    /// <summary>The block is flashing now.</summary>
    public bool IsFlashing => Entity.ActiveInHierarchy && Host.Time.Time < _flashUntil;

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
        int shape = m is not null ? 2 : isCorrect ? 0 : 1;
        if (renderer is MeshRenderer mesh && shape < meshes.Length && mesh.Mesh != meshes[shape]) mesh.Mesh = meshes[shape];
        if (!hack) return;
        StopFlash();
        if (Entity.ChildCount > 0) Entity.GetChild(0).LocalScale = Vec3.One;
        if (collider is not null) collider.Enabled = true;
        updater?.Init();
    }

    public void Deactivate()
    {
        StopFlash();
        if (Entity.ActiveSelf) Entity.SetActive(false);
    }

    /// <summary>Makes the block blink for <paramref name="seconds"/> of game time (again from now if it already does).</summary>
    public void Flash(float seconds)
    {
        if (flash is null || !Entity.ActiveInHierarchy) return;
        _flashUntil = Host.Time.Time + seconds;
        flash.Enabled = true;
    }

    private void StopFlash()
    {
        _flashUntil = float.NegativeInfinity;
        if (flash is not null && flash.Enabled) flash.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (flash is null || !flash.Enabled && _flashUntil == float.NegativeInfinity) return;
        float left = _flashUntil - Host.Time.Time;
        if (left <= 0f)
        {
            StopFlash();
            return;
        }
        // On for the first half of every blink.
        bool on = (left * FlashRate) % 1f >= 0.5f;
        if (flash.Enabled != on) flash.Enabled = on;
    }
}
