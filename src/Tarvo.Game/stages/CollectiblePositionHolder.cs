using Tarvo.Platform.Scenes;

namespace Tarvo.Stages;

/// <summary>
/// A marker carrying an integer index, placed by the stage templates: each stage's root carries
/// one with the stage's number, marking it as the place of that stage's pieces. Nothing in the
/// game reads it; it is there for tools and content checks that look for it.
/// </summary>
public sealed class CollectiblePositionHolder : Behaviour
{
    /// <summary>The marked place's number: the stage's index on a stage root.</summary>
    public int index;
}
