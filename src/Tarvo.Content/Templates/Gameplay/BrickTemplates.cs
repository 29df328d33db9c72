using Effects;
using Tarvo.CollectibleConsumers;
using Tarvo.Collectibles.BrickCollectibles;
using Tarvo.Colors.AtlasPickers;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.Content.Templates.Gameplay;

/// <summary>
/// The brick piece templates, one per kind: a root with the piece's behaviours, its rigid body
/// (resting, so kinematic) and its trigger volume, a cube of one cell with its collider for every
/// cell of the kind's visual, and a trail child. The orientations are the authored assets of
/// data/Bricks/&lt;kind&gt;, in the order of their angles.
/// </summary>
public static class BrickTemplates
{
    /// <summary>The piece kinds, with the cells of each kind's visual (column, row), pivot first.</summary>
    public static readonly IReadOnlyDictionary<string, Int2[]> Kinds = new Dictionary<string, Int2[]>
    {
        ["Single"] = [new(0, 0)],
        ["Domino"] = [new(0, 0), new(0, 1)],
        ["Straight3"] = [new(0, 0), new(0, -1), new(0, 1)],
        ["Straight4"] = [new(0, 0), new(0, -1), new(0, 1), new(0, 2)],
        ["L"] = [new(0, 0), new(0, -1), new(0, 1), new(1, -1)],
        // Every orientation of J and Z is mirrored, so their visuals are authored mirrored and never move.
        ["J"] = [new(0, 0), new(0, -1), new(0, 1), new(-1, -1)],
        ["T"] = [new(0, 0), new(-1, 0), new(1, 0), new(0, 1)],
        ["S"] = [new(0, 0), new(-1, 0), new(0, 1), new(1, 1)],
        ["Z"] = [new(0, 0), new(1, 0), new(0, 1), new(-1, 1)],
        ["Square"] = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
    };

    /// <summary>Mass of a piece, kilograms.</summary>
    public const float Mass = 1f;

    /// <summary>Friction of a piece: a thrown piece bites into the floor, tips over and tumbles to rest instead of skating away.</summary>
    public const float Friction = 1f;

    /// <summary>How far the trigger volume of a resting piece reaches beyond its cells, world units on each side.</summary>
    public const float TriggerMargin = 0.3f;

    /// <summary>Height of the trigger volume of a resting piece, world units: it reaches up a character's legs.</summary>
    public const float TriggerHeight = 1.2f;

    private const float VisualFraction = 0.94f;

    /// <summary>How long a thrown piece's trail is, seconds, and how wide it starts, world units.</summary>
    public const float TrailSeconds = 0.22f, TrailWidth = 0.55f;

    private static readonly Mesh CellMesh = Mesh.Composed("Brick Cell", [MeshPart.Box(Vec3.Zero, new Vec3(GridData.CellSize * VisualFraction))]);

    public static void Register(GameHost host, GameplayLayers layers)
    {
        var neutral = host.Resources.Load<AtlasGroup>("Colors/Neutral");
        var material = neutral?.light.atlasMaterial ?? new Material(Shader.Lit, "Brick") { Color = Rgba.FromHex("#D9D4CC") };
        foreach (var (kind, cells) in Kinds)
        {
            // A name without an angle goes last; the piece fails when it is turned to that orientation.
            var orientations = host.Resources.LoadAll<BrickGridData>("Bricks/" + kind)
                .OrderBy(o => BrickGridDataSetterBase.TryGetAngle(o.Name, out int angle) ? angle : int.MaxValue).ToArray();
            if (orientations.Length == 0) host.Log.Error($"No orientations were found for the brick piece kind '{kind}' under Bricks/{kind}.");
            host.Content.Register(ContentKeys.Brick(kind), Create(kind, cells, orientations, material, layers));
        }
    }

    public static Template Create(string kind, Int2[] cells, BrickGridData[] orientations, Material material, GameplayLayers layers) =>
        Template.Create("Brick " + kind, root =>
        {
            const float c = GridData.CellSize;
            root.Layer = layers.BrickTrigger;
            root.AddBehaviour(new BrickCollectibleBase());
            root.AddBehaviour(new BrickGridDataSetterBase
            {
                _gridDatas = orientations,
                mirrorData = new BrickMirrorData { isMirroredByDefault = orientations.Length > 0 && orientations[0].IsMirrored },
            });
            root.AddBehaviour(new BrickForceAdder());
            root.AddBehaviour(new BrickColorChanger());
            root.AddBehaviour(new RigidBody { Mass = Mass, IsKinematic = true, Drag = 0.05f, AngularDrag = 0.3f, MaxAngularVelocity = 12f, Friction = Friction });

            var min = new Vec3(float.MaxValue);
            var max = new Vec3(float.MinValue);
            for (int i = 0; i < cells.Length; i++)
            {
                var centre = cells[i].GetLocalPositionFromGrid();
                min = Vec3.Min(min, centre - new Vec3(c * 0.5f));
                max = Vec3.Max(max, centre + new Vec3(c * 0.5f));
                var cell = root.CreateChild($"Cell {i}");
                cell.Layer = layers.Brick;
                cell.LocalPosition = centre;
                var box = cell.AddBehaviour(new BoxCollider { Size = new Vec3(c) });
                cell.AddBehaviour(new MeshRenderer { Mesh = CellMesh, SharedMaterial = material });
                // Placed into a bridge a part is floor to walk on; loose or carried it is walked through.
                cell.AddBehaviour(new AStarUpdater { _boxCollider = box, targetLayerOnPlace = layers.Ground, targetLayerOnCollect = layers.Brick, targetLayerOnDrop = layers.Brick });
            }
            var bounds = Box3.FromMinMax(min, max);
            root.AddBehaviour(new BoxCollider
            {
                IsTrigger = true,
                Center = bounds.Center,
                Size = new Vec3(bounds.Size.X + TriggerMargin * 2f, TriggerHeight, bounds.Size.Z + TriggerMargin * 2f),
            });
            root.AddBehaviour(new BlobShadow { Radius = MathF.Max(bounds.Size.X, bounds.Size.Z) * 0.45f, Opacity = 0.3f });

            // A short ribbon about a cell wide from the piece's middle, which a tumbling piece turns
            // about: from its pivot cell it would wave, a thin line that reads as a debug line.
            var trail = root.CreateChild("Trail");
            var middle = Vec3.Zero;
            foreach (var cell in cells) middle += cell.GetLocalPositionFromGrid();
            trail.LocalPosition = middle / cells.Length;
            trail.AddBehaviour(new Trail
            {
                Lifetime = TrailSeconds,
                StartWidth = TrailWidth,
                EndWidth = TrailWidth * 0.3f,
                MinVertexDistance = 0.1f,
                ColorGradient = new Gradient([new(Rgba.FromHex("#FFFFFF"), 0f)], [new(0.6f, 0f), new(0f, 1f)]),
            });
            trail.AddBehaviour(new BrickTrailEffect());
        });
}
