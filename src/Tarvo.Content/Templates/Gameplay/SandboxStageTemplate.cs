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
/// The sandbox's first stage: a floor of 19 by 16 units with a low rim on three sides and an open
/// far edge, where five bridges of different sizes leave over the open gap, each ending in its
/// elevator; walkways at the top of the rides lead on to the next stage. Two crates, a deck with a
/// ramp at either end, a death zone under everything, the stage's data and a position loader ("Sandbox_0") with
/// the bridge spots, the brick spots and the five character spots.
/// </summary>
public static class SandboxStageTemplate
{
    public const string DataPrefix = "Sandbox", DataName = DataPrefix + "_0";

    /// <summary>Where the next stage's floor begins (stage-local z): beyond the landing of the longest bridge.</summary>
    public const float NextStageZ = 22f;

    /// <summary>The bridge positions: the middle of each bridge's entry edge (as in "PositionHolders/Bridge/Sandbox_0"), in slot order.</summary>
    public static readonly float[] BridgeX = [-7.72f, -4.176f, 0f, 3.86f, 7.404f];

    /// <summary>How high the rim stands above the floor, world units.</summary>
    public const float RimHeight = 0.8f;

    /// <summary>The floor's top is at y = 0; it spans x in [-9.5, 9.5] and z in [-4, 12].</summary>
    public static readonly Box3 FloorTop = new(new Vec3(0f, 0f, 4f), new Vec3(19f, 0f, 16f));

    private static readonly Rgba FloorColor = Rgba.FromHex("#E4D8C0");
    private static readonly Rgba RimColor = Rgba.FromHex("#B7A78A");
    private static readonly Rgba CrateColor = Rgba.FromHex("#7E6A5A");
    private static readonly Rgba DeckColor = Rgba.FromHex("#98A3AF");

    public static void Register(GameHost host, GameplayLayers layers, DifficultyCurve curve)
    {
        var data = host.Resources.Load<StageData>("Stages/Sandbox");
        if (data is null)
        {
            host.Log.Error("The sandbox stage has no stage data (Stages/Sandbox); it is not registered.");
            return;
        }
        host.Content.Register(ContentKeys.SandboxStage, Create(data, layers, curve));
    }

    /// <summary>The stage, its bridges as long as the level being built asks (<paramref name="curve"/>).</summary>
    public static Template Create(StageData authored, GameplayLayers layers, DifficultyCurve curve) => Template.Create("Sandbox Stage", root =>
    {
        var data = DifficultyContent.StageFor(authored, DifficultyContent.Current(root.Host, curve), out float shorter);
        var floor = new Material(Shader.Lit, "Sandbox Floor") { Color = FloorColor };
        var rim = new Material(Shader.Lit, "Sandbox Rim") { Color = RimColor };
        var crate = new Material(Shader.Lit, "Sandbox Crate") { Color = CrateColor };
        var deck = new Material(Shader.Lit, "Sandbox Deck") { Color = DeckColor };

        var ground = Block(root, "Floor", new Vec3(0f, -0.25f, 4f), new Vec3(19f, 0.5f, 16f), Quat.Identity, floor, layers.Ground);
        // Everything here is walked on or bumped into, so the ground swapper has no set dressing to hide.
        DebugTools.AddGroundSwapper(root, ground.GetBehaviour<MeshRenderer>()!);
        // The rim stands higher than a character can climb (its step offset plus the round of its capsule).
        float rimTop = RimHeight, rimMiddle = (rimTop - 0.5f) * 0.5f, rimSize = rimTop + 0.5f;
        Block(root, "Rim Left", new Vec3(-9.65f, rimMiddle, 3.85f), new Vec3(0.3f, rimSize, 16.3f), Quat.Identity, rim, layers.Ground);
        Block(root, "Rim Right", new Vec3(9.65f, rimMiddle, 3.85f), new Vec3(0.3f, rimSize, 16.3f), Quat.Identity, rim, layers.Ground);
        Block(root, "Rim Back", new Vec3(0f, rimMiddle, -4.15f), new Vec3(19.6f, rimSize, 0.3f), Quat.Identity, rim, layers.Ground);

        Block(root, "Crate A", new Vec3(-3f, 0.3f, 2f), new Vec3(1.2f, 0.6f, 1.2f), Quat.Identity, crate, layers.Ground);
        Block(root, "Crate B", new Vec3(-2f, 0.3f, 7.8f), new Vec3(1f, 0.6f, 1.6f), Quat.Identity, crate, layers.Ground);

        // A ramp from z = 2 at floor level up to the deck at z = 6, 0.8 high, and down again from z = 8.4 to 10, clear of the room before the bridges.
        StageBuilder.RampAndDeck(root, 4f, 2f, 3f, 0.8f, 4f, 2.4f, deck, layers.Ground, farRun: 1.6f);

        // Past the far end of each bridge's lift, at the top of its ride: a walkway on to the next stage.
        StageBuilder.Walkways(root, data, BridgeX, FloorTop.Max.Z, NextStageZ - shorter, deck, layers.Ground);

        // Under everything, so whatever goes over the open edge (or a rim) falls into it.
        DeathZoneTemplate.Build(root, new Vec3(0f, -4f, 4f), new Vec3(48f, 2f, 52f));

        StageBuilder.StageData(root, data, DataName, characters: true);
    });

    private static Entity Block(Entity root, string name, Vec3 centre, Vec3 size, Quat rotation, Material material, int layer) =>
        StageBuilder.Block(root, name, centre, size, rotation, material, layer);
}
