using Tarvo.Content.Templates.Stages;
using Tarvo.Difficulty;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Stages;

namespace Tarvo.Content.Templates.Gameplay;

/// <summary>
/// Builds the stage template of a <see cref="StageLayout"/>: its floor, rims, obstacles and ramp,
/// a fog veil on every stage but the first, the walkways or the summit past its lifts, a death
/// zone under the whole stage and what leaves it, and its data and position loader.
/// </summary>
public static class LayoutStageTemplate
{
    /// <summary>Registers the stage of each layout; a stage without its stage data is logged and left out.</summary>
    public static void Register(GameHost host, GameplayLayers layers, IEnumerable<StageLayout> stages, DifficultyCurve curve)
    {
        foreach (var layout in stages)
        {
            var data = host.Resources.Load<StageData>(layout.DataPath);
            if (data is null)
            {
                host.Log.Error($"The stage '{layout.Name}' has no stage data ({layout.DataPath}); it is not registered.");
                continue;
            }
            host.Content.Register(layout.Key, Create(layout, data, layers, curve));
        }
    }

    /// <summary>The stage of <paramref name="layout"/>, its bridges as long as the level being built asks (<paramref name="curve"/>).</summary>
    public static Template Create(StageLayout layout, StageData authored, GameplayLayers layers, DifficultyCurve curve) => Template.Create(layout.Name, root =>
    {
        var data = DifficultyContent.StageFor(authored, DifficultyContent.Current(root.Host, curve), out float shorter);
        var floor = new Material(Shader.Lit, layout.Name + " Floor") { Color = layout.FloorColor };
        var rim = new Material(Shader.Lit, layout.Name + " Rim") { Color = layout.RimColor };
        var obstacle = new Material(Shader.Lit, layout.Name + " Obstacle") { Color = layout.ObstacleColor };
        var walkway = new Material(Shader.Lit, layout.Name + " Walkway") { Color = layout.WalkwayColor };
        int ground = layers.Ground;

        float half = layout.Width * 0.5f, depth = layout.Edge - layout.Near, middle = (layout.Near + layout.Edge) * 0.5f;
        var floorBox = StageBuilder.Block(root, "Floor", new Vec3(0f, -0.25f, middle), new Vec3(layout.Width, 0.5f, depth), Quat.Identity, floor, ground);
        if (layout.First) DebugTools.AddGroundSwapper(root, floorBox.GetBehaviour<MeshRenderer>()!);
        float back = layout.BackRim ? layout.Near - 0.3f : layout.Near;
        StageBuilder.Rim(root, "Rim Left", -half - 0.15f, back, layout.Edge, layout.RimHeight, rim, ground);
        StageBuilder.Rim(root, "Rim Right", half + 0.15f, back, layout.Edge, layout.RimHeight, rim, ground);
        if (layout.BackRim) StageBuilder.Rim(root, "Rim Back", layout.Near - 0.15f, -half - 0.3f, half + 0.3f, layout.RimHeight, rim, ground, alongX: true);

        foreach (var (name, centre, size) in layout.Obstacles)
            StageBuilder.Block(root, name, centre, size, Quat.Identity, obstacle, ground);
        if (layout.Ramp is { } r) StageBuilder.RampAndDeck(root, r.X, r.Z, r.Width, r.Rise, r.Run, r.DeckDepth, obstacle, ground, r.FarRun);

        if (!layout.First) StageBuilder.FogVeil(root, layout.Width);

        float far;
        if (layout.Last)
        {
            float summit = StageBuilder.PastLift(layout.Edge, data.GridData);
            StageBuilder.Summit(root, data, summit, layout.SummitWidth, layout.SummitDepth, layout.EndLiftInset, walkway, ground);
            far = summit + layout.SummitDepth;
        }
        else
        {
            StageBuilder.Walkways(root, data, layout.BridgeX, layout.Edge, layout.NextStageZ - shorter, walkway, ground);
            far = layout.NextStageZ - shorter;
        }

        // Under the whole stage and what leaves it: whatever goes over an open edge or a rim falls into it.
        float from = layout.Near - 8f, to = far + 6f;
        DeathZoneTemplate.Build(root, new Vec3(0f, -4.5f, (from + to) * 0.5f), new Vec3(layout.Width + 28f, 2f, to - from));

        StageBuilder.StageData(root, data, layout.DataName, characters: layout.First);
    });
}
