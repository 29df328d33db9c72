using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Physics;

/// <summary>A volume of the physics world: solid, or a trigger that only reports overlaps.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Triggers never push or block; they report enter and exit.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The world-space axis-aligned bounds of the volume.</summary>
    public abstract Box3 Bounds { get; }
}
