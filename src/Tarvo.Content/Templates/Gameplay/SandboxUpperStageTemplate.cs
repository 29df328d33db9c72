using Tarvo.CollectibleConsumers;
using Tarvo.Content.Templates.Stages;
using Tarvo.Difficulty;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Positions.DataHolders;
using Tarvo.Stages;

namespace Tarvo.Content.Templates.Gameplay;

/// <summary>
/// The sandbox's upper stages. Each is a floor 19 units wide, its top at the stage's origin,
/// reaching from z = 0 (where the riders of the stage below arrive, behind a fog veil) to its
/// open far edge, where its bridges leave; rims on both sides; a death zone under it all; the
/// stage's data and a position loader ("Sandbox_&lt;n&gt;") with its bridge and brick spots. The last
/// stage carries a summit beyond its bridges' lifts, at the top of their rides, with the end lift.
/// </summary>
public static class SandboxUpperStageTemplate
{
    /// <summary>Depth of stage 1's floor and of stage 2's, world units.</summary>
    public const float Stage1Depth = 10f, Stage2Depth = 8f;

    public const string EndLiftName = "End Lift", SummitName = "Summit";

    /// <summary>Depth of the summit of the last stage, and where on it the end lift stands (z beyond its near edge), world units.</summary>
    public const float SummitDepth = 6f, EndLiftInset = 3.5f;

    private static readonly Rgba FloorColor = Rgba.FromHex("#DCCFB4");
    private static readonly Rgba RimColor = Rgba.FromHex("#B7A78A");
    private static readonly Rgba SummitColor = Rgba.FromHex("#98A3AF");

    public static void Register(GameHost host, GameplayLayers layers, DifficultyCurve curve)
    {
        Register(host, layers, curve, ContentKeys.SandboxStage1, "Stages/Sandbox1", 1, Stage1Depth, last: false);
        Register(host, layers, curve, ContentKeys.SandboxStage2, "Stages/Sandbox2", 2, Stage2Depth, last: true);
    }

    private static void Register(GameHost host, GameplayLayers layers, DifficultyCurve curve, Platform.Assets.AssetKey key, string dataPath, int index, float depth, bool last)
    {
        var data = host.Resources.Load<StageData>(dataPath);
        if (data is null)
        {
            host.Log.Error($"Sandbox stage {index} has no stage data ({dataPath}); it is not registered.");
            return;
        }
        host.Content.Register(key, Create(data, layers, curve, index, depth, last));
    }

    /// <summary>Where the summit's near edge lies (stage-local z): just past the middle of the bridges' lifts.</summary>
    public static float SummitZ(StageData data, float depth) => StageBuilder.PastLift(depth, data.GridData);

    /// <summary>Upper stage <paramref name="index"/>, its bridges as long as the level being built asks (<paramref name="curve"/>).</summary>
    public static Template Create(StageData authored, GameplayLayers layers, DifficultyCurve curve, int index, float depth, bool last) => Template.Create($"Sandbox Stage {index}", root =>
    {
        var data = DifficultyContent.StageFor(authored, DifficultyContent.Current(root.Host, curve), out _);
        var floor = new Material(Shader.Lit, $"Sandbox Floor {index}") { Color = FloorColor };
        var rim = new Material(Shader.Lit, $"Sandbox Rim {index}") { Color = RimColor };

        Block(root, "Floor", new Vec3(0f, -0.25f, depth * 0.5f), new Vec3(19f, 0.5f, depth), floor, layers.Ground);
        float rimTop = SandboxStageTemplate.RimHeight, rimMiddle = (rimTop - 0.5f) * 0.5f, rimSize = rimTop + 0.5f;
        Block(root, "Rim Left", new Vec3(-9.65f, rimMiddle, depth * 0.5f), new Vec3(0.3f, rimSize, depth), rim, layers.Ground);
        Block(root, "Rim Right", new Vec3(9.65f, rimMiddle, depth * 0.5f), new Vec3(0.3f, rimSize, depth), rim, layers.Ground);

        // Hides this stage from the stage below until the player walks in.
        StageBuilder.FogVeil(root, 19f);

        float far = depth;
        if (last)
        {
            float summit = SummitZ(data, depth);
            var summitMaterial = new Material(Shader.Lit, "Sandbox Summit") { Color = SummitColor };
            StageBuilder.Summit(root, data, summit, 14f, SummitDepth, EndLiftInset, summitMaterial, layers.Ground);
            far = summit + SummitDepth;
        }

        // Under the whole stage and what leaves it, so whatever goes over an open edge falls into it.
        DeathZoneTemplate.Build(root, new Vec3(0f, -5f, far * 0.5f), new Vec3(48f, 2f, far + 12f));

        StageBuilder.StageData(root, data, $"{SandboxStageTemplate.DataPrefix}_{index}", characters: false);
    });

    private static void Block(Entity root, string name, Vec3 centre, Vec3 size, Material material, int layer) =>
        StageBuilder.Block(root, name, centre, size, Quat.Identity, material, layer);
}
