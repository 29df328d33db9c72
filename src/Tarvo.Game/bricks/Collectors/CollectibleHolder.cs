using Tarvo.Platform.Scenes;

namespace Tarvo.Collectors;

/// <summary>The point of a character where a carried piece rests, at <see cref="pos"/> in the holder's own space.</summary>
public sealed class CollectibleHolder : Behaviour
{
    /// <summary>The resting place of a carried piece, local to the holder, world units.</summary>
    public Vec3 pos;

    public Entity holderTransform => Entity;

    /// <summary>Where the next piece rests; there is a single slot.</summary>
    public Vec3 NextPosition => pos;
}
