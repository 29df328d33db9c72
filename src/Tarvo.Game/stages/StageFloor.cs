namespace Tarvo.Stages;

/// <summary>
/// How a character's height tells that it was knocked off its stage: the height its stage index
/// says it stands at comes from the level model (a stage's floor, the summit past the last stage),
/// and a character well under it was knocked onto a stage it has passed already, and must ride its
/// lift there again.
/// </summary>
public static class StageFloor
{
    /// <summary>How far under its stage's floor a character counts as fallen off it, world units: below any step or ramp of a stage.</summary>
    public const float FallenMargin = 1f;

    /// <summary>A character at world height <paramref name="y"/> fell off the stage whose floor is <paramref name="floor"/>: it is more than <see cref="FallenMargin"/> under it.</summary>
    public static bool IsBelow(float y, float? floor) => floor is float f && y < f - FallenMargin;
}
