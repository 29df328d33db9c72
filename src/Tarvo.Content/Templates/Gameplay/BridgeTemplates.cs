using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Content.Templates.Stages;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.Content.Templates.Gameplay;

/// <summary>
/// The bridge template, sized at run time to its grid, and the ghost block template. A bridge's
/// entity stands at the middle of its grid's entry edge, one half cell below the floor it leaves
/// from, so that settled parts lie flush with that floor; the grid itself is open until pieces
/// fill it. Around it: the consume volume (on the root), the rails, the entry gate, the exit gate
/// with its trigger, the elevator landing and the far point opponents walk to.
/// </summary>
public static class BridgeTemplates
{
    /// <summary>How far below the floor the bridge's entity stands: a settled part's top is then the floor's height.</summary>
    public const float SurfaceDrop = GridData.CellSize * 0.5f;

    /// <summary>Height of the consume volume and of the gate walls, world units.</summary>
    public const float VolumeHeight = 3f, GateHeight = 2.2f, GateDepth = 0.2f;

    /// <summary>How far beyond the bridge's far end its lift stands, world units: the middle of the landing.</summary>
    public const float LiftDistance = 1.2f, LandingDepth = 2.4f;

    /// <summary>The preview size of a ghost block, as a fraction of a cell.</summary>
    public const float GhostPreviewScale = 0.86f;

    /// <summary>
    /// The ghost's own two colours, none of the playable groups' (they stay apart from every shade
    /// of every group for colour-blind players too): a free cell in white with a bright rim, a
    /// taken cell or a gap in deep crimson with a cross.
    /// </summary>
    public static readonly Rgba GhostFreeColor = Rgba.FromHex("#FFFFFF"), GhostTakenColor = Rgba.FromHex("#7A0018");

    private static readonly Rgba RailColor = Rgba.FromHex("#8C8C8C");
    private static readonly Rgba LandingColor = Rgba.FromHex("#A9B4BE");

    // The parts of a ghost block carry its opacity: a faint body under a rim (and a cross) drawn solid.
    private static readonly Rgba Body = new(1f, 1f, 1f, 0.3f), TakenBody = new(1f, 1f, 1f, 0.45f), Rim = new(1f, 1f, 1f, 0.95f);

    private static readonly Mesh CellMesh = Mesh.Composed("Ghost Cell", [MeshPart.Box(Vec3.Zero, new Vec3(GridData.CellSize))]);
    private static readonly Mesh FreeMesh = Mesh.Composed("Ghost Free", [MeshPart.Box(Vec3.Zero, new Vec3(GridData.CellSize), Body), .. RimParts()]);
    private static readonly Mesh TakenMesh = Mesh.Composed("Ghost Taken", [MeshPart.Box(Vec3.Zero, new Vec3(GridData.CellSize), TakenBody), .. RimParts(), .. CrossParts()]);
    private static readonly Mesh FlashMesh = Mesh.Composed("Ghost Flash", [MeshPart.Box(Vec3.Zero, new Vec3(GridData.CellSize * 1.12f), new Rgba(1f, 1f, 1f, 0.92f))]);

    public static void Register(GameHost host, GameplayLayers layers)
    {
        var ghost = CreateGhost(layers);
        host.Content.Register(ContentKeys.GhostBlock, ghost);
        host.Content.Register(ContentKeys.Bridge, CreateBridge(ghost, layers));
    }

    public static Template CreateGhost(GameplayLayers layers)
    {
        // Shared by every block of every bridge. Drawn as overlays, so the player's own body and
        // its carried piece never hide where the piece goes.
        var right = new Material(Shader.Overlay, "Ghost Right") { Color = GhostFreeColor };
        var wrong = new Material(Shader.Overlay, "Ghost Wrong") { Color = GhostTakenColor };
        var flash = new Material(Shader.Overlay, "Ghost Flash") { Color = GhostTakenColor };
        return Template.Create("Ghost Block", root => BuildGhost(root, layers, right, wrong, flash));
    }

    private static void BuildGhost(Entity root, GameplayLayers layers, Material right, Material wrong, Material flashMaterial)
    {
        root.Layer = layers.Brick;
        var collider = root.AddBehaviour(new BoxCollider { Size = new Vec3(GridData.CellSize) });
        collider.Enabled = false;
        var updater = root.AddBehaviour(new AStarUpdater { _boxCollider = collider, targetLayerOnPlace = layers.Ground });
        var visual = root.CreateChild("Visual");
        visual.LocalScale = new Vec3(GhostPreviewScale);
        var renderer = visual.AddBehaviour(new MeshRenderer { Mesh = FreeMesh, SharedMaterial = right });
        var flash = visual.CreateChild("Flash").AddBehaviour(new MeshRenderer { Mesh = FlashMesh, SharedMaterial = flashMaterial });
        flash.Enabled = false;
        root.AddBehaviour(new GhostElement
        {
            updater = updater, renderer = renderer, collider = collider, materials = [right, wrong],
            meshes = [FreeMesh, TakenMesh, CellMesh], flash = flash,
        });
    }

    // The twelve edges of a cell, thin bars just inside its faces.
    private static IEnumerable<MeshPart> RimParts()
    {
        const float c = GridData.CellSize, t = 0.07f, h = (c - t) * 0.5f;
        foreach (float a in new[] { -h, h })
        {
            foreach (float b in new[] { -h, h })
            {
                yield return MeshPart.Box(new Vec3(0f, a, b), new Vec3(c, t, t), Rim);
                yield return MeshPart.Box(new Vec3(a, 0f, b), new Vec3(t, c, t), Rim);
                yield return MeshPart.Box(new Vec3(a, b, 0f), new Vec3(t, t, c), Rim);
            }
        }
    }

    // A cross over the top face: the mark of a cell that cannot take the piece.
    private static IEnumerable<MeshPart> CrossParts()
    {
        const float c = GridData.CellSize;
        var size = new Vec3(c * 1.2f, 0.06f, 0.09f);
        var top = new Vec3(0f, c * 0.5f, 0f);
        yield return new MeshPart(MeshKind.Box, top, size, MathX.Euler(0f, 45f, 0f), Rim);
        yield return new MeshPart(MeshKind.Box, top, size, MathX.Euler(0f, -45f, 0f), Rim);
    }

    public static Template CreateBridge(Template ghost, GameplayLayers layers)
    {
        var rail = new Material(Shader.Lit, "Bridge Rail") { Color = RailColor };
        var landing = new Material(Shader.Lit, "Bridge Landing") { Color = LandingColor };
        return Template.Create("Bridge", root => BuildBridge(root, ghost, layers, rail, landing));
    }

    private static void BuildBridge(Entity root, Template ghost, GameplayLayers layers, Material rail, Material landing)
    {
        root.AddBehaviour(new BoxCollider { IsTrigger = true, Center = new Vec3(0f, VolumeHeight * 0.5f, 0f), Size = new Vec3(1f, VolumeHeight, 1f) });

        // Rails: the pivot of each is its near outer corner, so the sizing puts them just outside the grid.
        var borders = new Renderer[2];
        for (int i = 0; i < 2; i++)
        {
            var pivot = root.CreateChild(i == 0 ? "Rail Left" : "Rail Right");
            pivot.Layer = layers.Ground;
            var body = pivot.CreateChild("Rail");
            body.Layer = layers.Ground;
            body.LocalPosition = new Vec3(0.5f, 0.5f, 0.5f);
            body.AddBehaviour(new BoxCollider());
            borders[i] = body.AddBehaviour(new MeshRenderer { Mesh = Mesh.Box, SharedMaterial = rail });
        }

        // The gates stand on the default layer, outside the path graph's walkable floors: the graph
        // leads the owner through them (they let it pass), where a floor layer would make each gate
        // a wall top that nobody can climb.
        var enter = root.CreateChild("Entry Gate");
        var enterWall = enter.AddBehaviour(new BoxCollider { Center = new Vec3(0f, SurfaceDrop + GateHeight * 0.5f, -GateDepth * 0.5f), Size = new Vec3(1f, GateHeight, GateDepth) });
        enter.AddBehaviour(new BridgeEnterPermitter { collider = enterWall });

        var exit = root.CreateChild("Exit Gate");
        var exitWall = exit.AddBehaviour(new BoxCollider { Center = new Vec3(0f, SurfaceDrop + GateHeight * 0.5f, GateDepth * 0.5f), Size = new Vec3(1f, GateHeight, GateDepth) });
        var exitTriggerEntity = exit.CreateChild("Exit Trigger");
        var exitTrigger = exitTriggerEntity.AddBehaviour(new BoxCollider { IsTrigger = true, Center = new Vec3(0f, SurfaceDrop + 1f, -0.5f), Size = new Vec3(1f, 2f, 1.2f) });
        exit.AddBehaviour(new BridgeExitPermitter { c = exitWall, exitTrigger = exitTrigger });

        // The landing beyond the exit; its lift comes with the stage's elevator.
        var elevator = root.CreateChild("Elevator");
        var deck = elevator.CreateChild("Landing");
        deck.Layer = layers.Ground;
        deck.LocalPosition = new Vec3(0f, -GridData.CellSize - 0.15f + SurfaceDrop, 1.2f);
        deck.LocalScale = new Vec3(2.6f, 0.3f, LandingDepth);
        deck.AddBehaviour(new BoxCollider());
        deck.AddBehaviour(new MeshRenderer { Mesh = Mesh.Box, SharedMaterial = landing });
        // The bridge's lift stands on the landing, its floor flush with the landing's top.
        var lift = elevator.CreateChild("Bridge Lift");
        lift.LocalPosition = new Vec3(0f, -GridData.CellSize + SurfaceDrop, LiftDistance);
        LiftTemplates.BuildBridgeLift(lift);
        // Opponents walk here once the bridge is full: inside the lift's trigger, both as an elevator and as a flat pass.
        var far = elevator.CreateChild("Max Point");
        far.LocalPosition = new Vec3(0f, -GridData.CellSize + SurfaceDrop, LiftDistance + 0.2f);

        root.AddBehaviour(new BridgeSizeSetter { borders = borders, elevator = elevator, enterPermitter = enterWall, exitPermitter = exitWall });
        root.AddBehaviour(new BridgeGhostShower { ghostTemplate = ghost });
        root.AddBehaviour(new BridgeConsumer
        {
            maxDistance = 17f,
            maxPoint = far,
            placementXZCurve = Curve.EaseInOut(0f, 0f, 1f, 1f),
            // Keeps its height over the first part of the flight, then drops onto the cells.
            placementHeightCurve = new Curve([new CurveKey(0f, 0f), new CurveKey(0.45f, 0.12f, 0.5f, 0.5f), new CurveKey(1f, 1f, 2.2f, 0f)]),
        });
    }
}
