using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.Colors.AtlasPickers;

/// <summary>A character's colour: its body shows the normal shade, opaque or see-through.</summary>
public sealed class CharacterAtlasPicker : AtlasPickerBase
{
    private Renderer? _renderer;
    private readonly List<MeshRenderer> _carried = new();

    /// <summary>The body renderer found by the last <see cref="SetColor"/>.</summary>
    public Renderer? BodyRenderer => _renderer;

    public override void SetColor(AtlasGroup group)
    {
        // Subscribers learn the colour before the body shows it.
        base.SetColor(group);
        _renderer = Entity.GetBehaviourInChildren<Renderer>();
        // The player's colour is worth a line; the opponents' are there for a developer.
        if (Entity.Name == "Player") Host.Log.Info($"{Entity.Name} plays {group.Name}");
        else Host.Log.Debug($"{Entity.Name} plays {group.Name}");
        if (_renderer is not null) _renderer.SharedMaterial = group.normal.atlasMaterial;
    }

    /// <summary>
    /// Makes the body, and the carried piece <paramref name="other"/> (or nothing), see-through or
    /// opaque again with the shades' shared materials.
    /// </summary>
    public void SetTransparency(Entity? other, bool isTransparent)
    {
        var atlas = Atlas!;
        _carried.Clear();
        other?.GetBehavioursInChildren(_carried);
        var pieceMaterial = isTransparent ? atlas.light.atlasMaterialT : atlas.light.atlasMaterial;
        foreach (var r in _carried) r.SharedMaterial = pieceMaterial;
        _carried.Clear();
        if (_renderer is not null) _renderer.SharedMaterial = isTransparent ? atlas.normal.atlasMaterialT : atlas.normal.atlasMaterial;
    }
}
