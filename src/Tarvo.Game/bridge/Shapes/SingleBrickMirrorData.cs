using Tarvo.Platform.Scenes;

namespace Tarvo.Collectibles.BrickCollectibles;

/// <summary>A part of a piece's visual that moves between two authored local positions when the handedness changes.</summary>
public struct SingleBrickMirrorData
{
    /// <summary>The part, an entity below the piece.</summary>
    public Entity? toMove;

    /// <summary>Its local position (world units) when the visual must differ from the authored handedness.</summary>
    public Vec3 moveLocalPos;

    /// <summary>Its local position (world units) as authored.</summary>
    public Vec3 originalPos;
}
