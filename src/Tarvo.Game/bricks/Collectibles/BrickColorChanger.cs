using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.Collectibles.BrickCollectibles;

/// <summary>
/// Paints a piece: every mesh renderer of its hierarchy gets the light shade of a colour group,
/// as a shared material. It paints on every pick-up; the physics paints it neutral when it leaves
/// a character.
/// </summary>
public sealed class BrickColorChanger : Behaviour
{
    private AtlasGroup? _atlasMaterialSO;
    private MeshRenderer[] _renderers = [];
    private BrickCollectibleBase? _piece;

    /// <summary>The colour the piece shows now; null until it is first painted.</summary>
    public AtlasGroup? AtlasMaterialSO => _atlasMaterialSO;

    protected override void OnCreate()
    {
        _piece = GetBehaviour<BrickCollectibleBase>();
        if (_piece is not null) _piece.OnCollect += SetMaterial;
        _renderers = Entity.GetBehavioursInChildren<MeshRenderer>(includeInactive: true).ToArray();
    }

    protected override void OnDestroy()
    {
        if (_piece is not null) _piece.OnCollect -= SetMaterial;
    }

    /// <summary>The piece is drawn see-through (it stands between the camera and its carrier).</summary>
    public bool IsSeeThrough { get; private set; }

    /// <summary>Shows <paramref name="group"/>'s light shade; the second argument matches the pick-up event and is ignored.</summary>
    public void SetMaterial(AtlasGroup group, bool isPlayer)
    {
        _atlasMaterialSO = group;
        IsSeeThrough = false;
        var material = group.light.atlasMaterial;
        foreach (var r in _renderers) r.SharedMaterial = material;
    }

    /// <summary>Shows the present colour's light shade see-through, or solid again; nothing before the first painting.</summary>
    public void SetSeeThrough(bool seeThrough)
    {
        if (_atlasMaterialSO is null || seeThrough == IsSeeThrough) return;
        IsSeeThrough = seeThrough;
        var shade = _atlasMaterialSO.light;
        var material = seeThrough ? shade.GetTransparentMaterial() : shade.GetMaterial();
        foreach (var r in _renderers) r.SharedMaterial = material;
    }
}
