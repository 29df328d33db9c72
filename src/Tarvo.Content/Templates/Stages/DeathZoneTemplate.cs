using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Platform;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.Content.Templates.Stages;

/// <summary>
/// A death zone: an invisible trigger volume tagged "DeathTrigger" under an open edge. A character
/// that falls into it is out of the level; a piece that falls into it is replaced.
/// </summary>
public static class DeathZoneTemplate
{
    /// <summary>Adds a death zone of <paramref name="size"/> centred at <paramref name="centre"/> under <paramref name="parent"/>.</summary>
    public static Entity Build(Entity parent, Vec3 centre, Vec3 size, string name = "Death Zone")
    {
        var zone = parent.CreateChild(name);
        zone.Tag = BrickCollectibleBase.DeathTriggerTag;
        zone.LocalPosition = centre;
        zone.AddBehaviour(new BoxCollider { IsTrigger = true, Size = size });
        return zone;
    }
}
