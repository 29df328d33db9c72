using Tarvo.Platform.Assets;

namespace Tarvo.Platform.Physics;

/// <summary>
/// The authored form of <see cref="PhysicsLayers"/>: layer names by number and the pairs of
/// layers that do not collide. Every other pair collides.
/// <code>
/// { "names": ["Default", "Ground", "Brick", "Character"], "ignore": [["Brick", "Character"]] }
/// </code>
/// </summary>
public sealed class PhysicsLayerSettings : DataAsset
{
    /// <summary>Layer names; the index is the layer number. Empty entries leave a layer unnamed. Entry 0 is "Default".</summary>
    public string[] names = [PhysicsLayers.DefaultName];

    /// <summary>Pairs of layer names whose colliders neither collide nor trigger each other.</summary>
    public string[][] ignore = [];
}
