using Tarvo.CollectibleConsumers;
using Tarvo.Difficulty;
using Tarvo.Content.Templates.Stages;
using Tarvo.Platform;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;
using Tarvo.Positions.DataHolders;
using Tarvo.Spawners;
using Tarvo.Stages;
using Utility;

namespace Tarvo.Content.Templates.Gameplay;

/// <summary>
/// The pieces every arena's stages are built from: solid boxes, rims, ramps, the walkways at the
/// top of the lifts, the fog veil, the summit with the end lift and the stage's position loader.
/// </summary>
public static class StageBuilder
{
    /// <summary>A solid box on <paramref name="layer"/>, walked on or bumped into.</summary>
    public static Entity Block(Entity root, string name, Vec3 centre, Vec3 size, Quat rotation, Material material, int layer)
    {
        var e = root.CreateChild(name);
        e.Layer = layer;
        e.SetLocalPositionAndRotation(centre, rotation);
        e.LocalScale = size;
        e.AddBehaviour(new BoxCollider());
        e.AddBehaviour(new MeshRenderer { Mesh = Mesh.Box, SharedMaterial = material });
        return e;
    }

    /// <summary>
    /// A rim wall along z at <paramref name="x"/> (or, with <paramref name="alongX"/>, along x at
    /// z = <paramref name="x"/>), 0.3 thick, reaching <paramref name="height"/> above the floor and
    /// half a unit into it.
    /// </summary>
    public static Entity Rim(Entity root, string name, float x, float from, float to, float height, Material material, int layer, bool alongX = false)
    {
        float middle = (height - 0.5f) * 0.5f, size = height + 0.5f, length = to - from, centre = (from + to) * 0.5f;
        return alongX
            ? Block(root, name, new Vec3(centre, middle, x), new Vec3(length, size, 0.3f), Quat.Identity, material, layer)
            : Block(root, name, new Vec3(x, middle, centre), new Vec3(0.3f, size, length), Quat.Identity, material, layer);
    }

    /// <summary>
    /// A ramp <paramref name="width"/> wide rising <paramref name="rise"/> over <paramref name="run"/>
    /// toward +z from (x, 0, z), the deck it leads onto and, with <paramref name="farRun"/> above 0,
    /// a second ramp down from the deck's far end over that run. The camera looks along +z and never
    /// sees a deck's far face: without the far ramp that end is a wall that looks like flat floor.
    /// Its long sides stay walls, which the camera high above sees edge on: a shadow on the floor
    /// along each (<see cref="SideShadowName"/>, drawn only) shows them as the step they are.
    /// </summary>
    public static void RampAndDeck(Entity root, float x, float z, float width, float rise, float run, float deckDepth, Material material, int layer, float farRun = 0f)
    {
        Ramp(root, "Ramp", x, z, width, rise, run, material, layer, up: true);
        Block(root, "Deck", new Vec3(x, rise * 0.5f, z + run + deckDepth * 0.5f), new Vec3(width, rise, deckDepth), Quat.Identity, material, layer);
        if (farRun > 0f) Ramp(root, "Far Ramp", x, z + run + deckDepth, width, rise, farRun, material, layer, up: false);
        float length = run + deckDepth + farRun;
        var shade = new Material(Shader.LitSeeThrough, SideShadowName) { Color = SideShadowColor };
        for (int side = -1; side <= 1; side += 2)
        {
            var shadow = root.CreateChild(SideShadowName);
            shadow.LocalPosition = new Vec3(x + side * (width + SideShadowWidth) * 0.5f, SideShadowLift, z + length * 0.5f);
            shadow.LocalScale = new Vec3(SideShadowWidth, 0.004f, length);
            shadow.AddBehaviour(new MeshRenderer { Mesh = Mesh.Box, SharedMaterial = shade });
        }
    }

    public const string SideShadowName = "Deck Side Shadow";

    /// <summary>The side shadows' width and the height of their middle over the floor (clear of it, so the two never flicker).</summary>
    public const float SideShadowWidth = 0.45f, SideShadowLift = 0.012f;

    /// <summary>The side shadows' colour: a quarter black over the floor.</summary>
    public static readonly Rgba SideShadowColor = new(0f, 0f, 0f, 0.28f);

    // A slab from z to z + run, rising (up) or falling by rise toward +z.
    private static void Ramp(Entity root, string name, float x, float z, float width, float rise, float run, Material material, int layer, bool up)
    {
        float slope = MathF.Atan2(rise, run);
        // Down to the floor at its high end: a thinner slab leaves a low wedge of room under it where
        // characters pushed in from the side are caught fast.
        float thickness = rise / MathF.Cos(slope) + 0.05f;
        var rotation = MathX.Euler((up ? -slope : slope) * MathX.Rad2Deg, 0f, 0f);
        var topMiddle = new Vec3(x, rise * 0.5f, z + run * 0.5f);
        var centre = topMiddle - rotation.Rotate(Vec3.UnitY) * (thickness * 0.5f);
        Block(root, name, centre, new Vec3(width, thickness, MathF.Sqrt(rise * rise + run * run)), rotation, material, layer);
    }

    /// <summary>The grid of the bridge in <paramref name="slot"/>: its own, or the stage's.</summary>
    public static GridData? BridgeGrid(StageData data, int slot) =>
        slot < data.bridgeGrids.Length && data.bridgeGrids[slot] is { } own ? own : data.GridData;

    /// <summary>Where the lift of a bridge of <paramref name="grid"/> leaving at <paramref name="edge"/> hands its riders on (stage-local z): just past its middle.</summary>
    public static float PastLift(float edge, GridData? grid) =>
        edge + (grid?.zCount ?? 0) * GridData.CellSize + BridgeTemplates.LiftDistance + 0.3f;

    /// <summary>
    /// One walkway per bridge, as wide as the bridge, at the height its lift rises to, from just
    /// past the lift's middle up to <paramref name="nextStageZ"/>: the lifts of the shorter
    /// bridges stop short of the next stage.
    /// </summary>
    public static void Walkways(Entity root, StageData data, float[] bridgeX, float edge, float nextStageZ, Material material, int layer)
    {
        float top = data.nextStageUp;
        for (int i = 0; i < bridgeX.Length; i++)
        {
            var grid = BridgeGrid(data, i);
            if (grid is null) continue;
            float from = PastLift(edge, grid);
            float length = nextStageZ - from;
            if (length <= 0f) continue;
            Block(root, $"Walkway {i}", new Vec3(bridgeX[i], top - 0.15f, from + length * 0.5f), new Vec3(grid.xCount * GridData.CellSize, 0.3f, length), Quat.Identity, material, layer);
        }
    }

    /// <summary>The veil that hides a stage from the stage below until a character walks in, across the stage's near edge.</summary>
    public static void FogVeil(Entity root, float width)
    {
        var fog = root.CreateChild("Fog Veil");
        fog.LocalPosition = new Vec3(0f, 1.4f, 0.35f);
        fog.LocalScale = new Vec3(width, 2.8f, 0.3f);
        FogVeilTemplate.Build(fog);
    }

    /// <summary>The summit of a last stage, from <paramref name="z"/> on at the top of its bridges' rides, with the end lift <paramref name="liftInset"/> beyond its near edge.</summary>
    public static void Summit(Entity root, StageData data, float z, float width, float depth, float liftInset, Material material, int layer)
    {
        float top = data.nextStageUp;
        Block(root, SandboxUpperStageTemplate.SummitName, new Vec3(0f, top - 0.15f, z + depth * 0.5f), new Vec3(width, 0.3f, depth), Quat.Identity, material, layer);
        var endLift = root.CreateChild(SandboxUpperStageTemplate.EndLiftName);
        endLift.LocalPosition = new Vec3(0f, top, z + liftInset);
        LiftTemplates.BuildEndLift(endLift);
    }

    /// <summary>The stage's data and its position loader ("&lt;prefix&gt;_&lt;n&gt;"): bridge and brick spots, and on a first stage the character spots.</summary>
    public static void StageData(Entity root, StageData data, string dataName, bool characters)
    {
        root.AddBehaviour(new StageDataHolder(data));
        root.AddBehaviour(new CollectiblePositionHolder { index = data.stageIndex });
        var load = new List<PositionData>
        {
            new() { positionDataType = PositionDataType.Bridge },
            new() { positionDataType = PositionDataType.Block },
        };
        if (characters) load.Add(new PositionData { positionDataType = PositionDataType.Character });
        root.AddBehaviour(new PositionDataLoader { dataName = dataName, dataToLoad = [.. load] });
    }

    /// <summary>
    /// The level's path graph over an arena: half-unit nodes, up to three walkable heights a cell
    /// (floor, bridge or walkway, lift), climbing what a character steps over, walking only "Ground".
    /// </summary>
    public static GridGraphSettings ArenaGraph(Vec3 center, Vec3 size) => new()
    {
        center = center,
        size = size,
        nodeSize = 0.5f,
        maxLayers = 3,
        maxClimb = 0.35f,
        walkableLayers = [Core.LayerNames.Ground],
        obstacleLayers = [],
    };

    /// <summary>
    /// An arena's root: its stage position loader ("&lt;n&gt;_Arena"), from which the stage spawner
    /// builds its stages, the level's path graph, scanned when the level starts, and the piece
    /// weights of the level being built (<paramref name="curve"/>) over the arena's own, or over the
    /// block spawner's for an arena without weights of its own, and its music loop.
    /// </summary>
    public static Template Arena(string name, string dataName, GridGraphSettings graph, string music, DifficultyCurve curve, (string Kind, int Weight)[]? pieceWeights = null) => Template.Create(name, root =>
    {
        root.AddBehaviour(new Audio.ArenaMusic { loop = music });
        var weights = DifficultyContent.Current(root.Host, curve).PieceWeights(pieceWeights is { Length: > 0 } ? pieceWeights : GameplayServicesTemplate.Weights);
        root.AddBehaviour(new ArenaPieceWeights { weights = BlockSpawner.BlockSpawnData.FromWeights(weights.Select(w => (ContentKeys.Brick(w.Kind), w.Weight)).ToArray()) });
        root.AddBehaviour(new PositionDataLoader
        {
            dataName = dataName,
            dataToLoad = [new PositionData { positionDataType = PositionDataType.Stage }],
        });
        var holder = root.CreateChild("Path Graph");
        holder.AddBehaviour(new PathGraphHolder { Settings = graph });
        holder.AddBehaviour(new AStarScanner());
    });
}
