using Tarvo.Platform.Scenes;

namespace Tarvo.Stages;

/// <summary>
/// The height a character's stage index says it stands at: a stage's floor is the height of its
/// data holder, and past the last stage it is the top of that stage's rides (its summit). A
/// character well under that height was knocked off onto a stage it has passed already, and must
/// ride its lift there again.
/// </summary>
public static class StageFloor
{
    /// <summary>How far under its stage's floor a character counts as fallen off it, world units: below any step or ramp of a stage.</summary>
    public const float FallenMargin = 1f;

    private static readonly List<StageDataHolder> Holders = new();

    /// <summary>The floor height of stage <paramref name="stageIndex"/> in <paramref name="scene"/>; null while the scene has no such stage and none below it.</summary>
    public static float? HeightOf(Scene scene, int stageIndex)
    {
        try
        {
            StageDataHolder? last = null;
            foreach (var root in scene.RootEntities)
            {
                Holders.Clear();
                root.GetBehavioursInChildren(Holders, includeInactive: true);
                foreach (var h in Holders)
                {
                    if (h.StageData.stageIndex == stageIndex) return h.Entity.Position.Y;
                    if (last is null || h.StageData.stageIndex > last.StageData.stageIndex) last = h;
                }
            }
            return last is not null && stageIndex > last.StageData.stageIndex ? last.Entity.Position.Y + last.StageData.nextStageUp : null;
        }
        finally
        {
            Holders.Clear();
        }
    }

    /// <summary>A character at world height <paramref name="y"/> fell off the stage whose floor is <paramref name="floor"/>: it is more than <see cref="FallenMargin"/> under it.</summary>
    public static bool IsBelow(float y, float? floor) => floor is float f && y < f - FallenMargin;
}
