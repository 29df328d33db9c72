using GameLoop;
using Tarvo.CollectibleConsumers;
using Tarvo.CollectibleConsumers.Bridge;
using Tarvo.Lift;
using Tarvo.Platform;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.Content.Templates.Stages;

/// <summary>
/// The lifts: the bridge lift at the far end of every bridge (an elevator or, on a stage that
/// needs none, a flat pass) and the end lift on the last stage. Both stand on their origin with
/// the way in along +z; the floor of the lift is flush with y = 0. The bridge lift is made for a
/// bridge three cells wide (<see cref="BridgeWidth"/>) and widened by its lift on wider bridges.
/// The plate and the platform stand a little proud of the floor they sit in (<see cref="PlateTop"/>,
/// <see cref="PlatformTop"/>): tops level with the floor around them would flicker into it.
/// <para>
/// Each elevator is a <see cref="LiftUpper"/> turned so that its local z points up: its shaft
/// stretches and its platform rises by the ride's height in world units. The painted parts use the
/// fill shader and fill from the bottom in the owner's two shades, one after another.
/// </para>
/// </summary>
public static class LiftTemplates
{
    /// <summary>Width of a bridge three cells wide, world units: the width the bridge lift is made for.</summary>
    public const float BridgeWidth = 3 * GridData.CellSize;

    public const string ElevatorName = "Elevator", StandAreaName = "Stand Area", ShaftName = "Shaft", CenterName = "Center", MaxPointName = "Max Point";

    /// <summary>How far the plate's and the platform's tops stand above the floor, world units: below any step a character notices.</summary>
    public const float PlateTop = 0.012f, PlatformTop = 0.025f;

    /// <summary>Height of the bridge lift's trigger volume, world units: below any ride, so a released passenger is not inside it again.</summary>
    public const float TriggerHeight = 1.2f;

    /// <summary>Turns +z to world up: the elevator grows along its local z.</summary>
    public static readonly Quat ElevatorRotation = MathX.Euler(-90f, 0f, 0f);

    private static readonly Rgba Steel = Rgba.FromHex("#9AA3AD");
    private static readonly Rgba Unpainted = Rgba.FromHex("#D9D4CA");
    private static readonly Rgba ShaftColor = Rgba.FromHex("#6F7882");

    /// <summary>The bridge lift, to be placed at the far end of a bridge (under the bridge, so its colour picker and stage are found above it).</summary>
    public static readonly Template BridgeLift = Template.Create("Bridge Lift", BuildBridgeLift);

    /// <summary>The end lift of the level's last stage.</summary>
    public static readonly Template EndLift = Template.Create("End Lift", BuildEndLift);

    /// <summary>Builds a bridge lift on <paramref name="root"/>.</summary>
    public static void BuildBridgeLift(Entity root)
    {
        float w = BridgeWidth;
        var steel = new Material(Shader.Lit, "Lift Steel") { Color = Steel };
        var fill = new Material(Shader.Fill, "Lift Paint") { Color = Unpainted };

        // The floor plate shows the owner's dark shade.
        var plate = root.CreateChild("Plate");
        plate.LocalPosition = new Vec3(0f, PlateTop - 0.05f, 0f);
        plate.LocalScale = new Vec3(w, 0.1f, w);
        var plateRenderer = plate.AddBehaviour(new MeshRenderer { Mesh = Mesh.Box, SharedMaterial = steel });

        BuildElevator(root, w * 0.9f, steel);

        // The frame: two posts and a beam, painted one after the other when the bridge is full.
        float postHeight = 2.2f, post = 0.16f, half = w * 0.5f + post * 0.5f;
        var left = Part(root, "Left Post", new Vec3(-half, postHeight * 0.5f, 0f), new Vec3(post, postHeight, post), fill);
        var right = Part(root, "Right Post", new Vec3(half, postHeight * 0.5f, 0f), new Vec3(post, postHeight, post), fill);
        var beam = Part(root, "Beam", new Vec3(0f, postHeight + post * 0.5f, 0f), new Vec3(w + post * 2f, post, post), fill);

        var sparks = root.CreateChild("Sparks");
        sparks.LocalPosition = new Vec3(0f, postHeight, 0f);
        var effect = sparks.AddBehaviour(Confetti(30));

        root.CreateChild("Paint").AddBehaviour(new LiftColorFiller
        {
            _renderers = [left, right, beam],
            _particleSystems = [effect],
        });

        var maxPoint = root.CreateChild(MaxPointName);
        maxPoint.LocalPosition = new Vec3(0f, 0f, w * 0.5f);

        root.AddBehaviour(new BoxCollider
        {
            IsTrigger = true,
            Center = new Vec3(0f, TriggerHeight * 0.5f, 0.1f),
            Size = new Vec3(w * 0.8f, TriggerHeight, w * 0.6f),
        });
        root.AddBehaviour(new BridgeLift { _renderer = plateRenderer, maxPoint = maxPoint });
    }

    /// <summary>Builds the end lift on <paramref name="root"/>: a round platform in a frame of four painted rings, its centre, a crown that rises with the winner, and the end particles.</summary>
    public static void BuildEndLift(Entity root)
    {
        const float size = 2.2f;
        var steel = new Material(Shader.Lit, "End Lift Steel") { Color = Steel };
        var fill = new Material(Shader.Fill, "End Lift Paint") { Color = Unpainted };

        var plate = root.CreateChild("Plate");
        plate.LocalPosition = new Vec3(0f, PlateTop - 0.05f, 0f);
        plate.LocalScale = new Vec3(size + 0.4f, 0.1f, size + 0.4f);
        var plateRenderer = plate.AddBehaviour(new MeshRenderer { Mesh = Mesh.Box, SharedMaterial = steel });

        var upper = BuildElevator(root, size * 0.8f, steel);
        var center = upper.standArea.CreateChild(CenterName);

        // Four corner columns, painted one after another from the bottom when someone wins.
        float h = 3f, c = 0.22f, o = size * 0.5f + c * 0.5f;
        var parts = new[]
        {
            Part(root, "Column 1", new Vec3(-o, h * 0.5f, -o), new Vec3(c, h, c), fill),
            Part(root, "Column 2", new Vec3(o, h * 0.5f, -o), new Vec3(c, h, c), fill),
            Part(root, "Column 3", new Vec3(o, h * 0.5f, o), new Vec3(c, h, c), fill),
            Part(root, "Column 4", new Vec3(-o, h * 0.5f, o), new Vec3(c, h, c), fill),
        };

        // A crown hangs over the lift and rides up with the winner.
        var key = root.CreateChild("Crown");
        key.LocalPosition = new Vec3(0f, 2.6f, 0f);
        key.AddBehaviour(new MeshRenderer
        {
            Mesh = Mesh.Composed("Crown", [
                MeshPart.Box(new Vec3(0f, 0f, 0f), new Vec3(0.6f, 0.16f, 0.6f)),
                MeshPart.Box(new Vec3(-0.22f, 0.16f, 0f), new Vec3(0.12f, 0.18f, 0.12f)),
                MeshPart.Box(new Vec3(0.22f, 0.16f, 0f), new Vec3(0.12f, 0.18f, 0.12f)),
                MeshPart.Box(new Vec3(0f, 0.2f, 0f), new Vec3(0.14f, 0.26f, 0.14f)),
            ]),
            SharedMaterial = new Material(Shader.Lit, "Crown") { Color = Rgba.FromHex("#F2C94C") },
        });

        var burst = root.CreateChild("End Particles");
        burst.LocalPosition = new Vec3(0f, 0.4f, 0f);
        var endParticle = burst.AddBehaviour(Confetti(80));

        var sparks = root.CreateChild("Sparks");
        sparks.LocalPosition = new Vec3(0f, h, 0f);
        var fillSparks = sparks.AddBehaviour(Confetti(40));

        root.CreateChild("Paint").AddBehaviour(new LiftColorFiller
        {
            _renderers = parts,
            staticRenderers = [plateRenderer],
            _particleSystems = [fillSparks],
        });

        root.AddBehaviour(new BoxCollider { IsTrigger = true, Center = new Vec3(0f, 0.6f, 0f), Size = new Vec3(size, 1.2f, size) });
        root.AddBehaviour(new GameEndLift { center = center, key = key, keyParent = upper.standArea, endParticle = endParticle });
    }

    // The elevator: a platform (solid, its top flush with the floor) on a shaft that grows from the floor up to it.
    private static LiftUpper BuildElevator(Entity root, float width, Material material)
    {
        var elevator = root.CreateChild(ElevatorName);
        elevator.LocalRotation = ElevatorRotation;

        // In the elevator's axes x is across, z up and y along the way in.
        const float start = 0.02f;
        var shaft = elevator.CreateChild(ShaftName);
        shaft.LocalScale = new Vec3(1f, 1f, start);
        var shaftBox = shaft.CreateChild("Shaft Box");
        shaftBox.LocalPosition = new Vec3(0f, 0f, 0.5f);
        shaftBox.LocalScale = new Vec3(width * 0.7f, width * 0.7f, 1f);
        shaftBox.AddBehaviour(new MeshRenderer { Mesh = Mesh.Box, SharedMaterial = new Material(Shader.Lit, "Lift Shaft") { Color = ShaftColor } });

        var stand = elevator.CreateChild(StandAreaName);
        stand.LocalPosition = new Vec3(0f, 0f, start);
        var platform = stand.CreateChild("Platform");
        platform.LocalPosition = new Vec3(0f, 0f, PlatformTop - 0.05f - start);
        platform.LocalScale = new Vec3(width, width, 0.1f);
        platform.AddBehaviour(new MeshRenderer { Mesh = Mesh.Box, SharedMaterial = material });
        platform.AddBehaviour(new BoxCollider());

        return elevator.AddBehaviour(new LiftUpper { standArea = stand, elevatorArea = shaft });
    }

    private static MeshRenderer Part(Entity root, string name, Vec3 centre, Vec3 size, Material fill)
    {
        var e = root.CreateChild(name);
        e.LocalPosition = centre;
        e.LocalScale = size;
        return e.AddBehaviour(new MeshRenderer { Mesh = Mesh.Box, SharedMaterial = fill });
    }

    private static ParticleEffect Confetti(int count)
    {
        var effect = new ParticleEffect
        {
            PlayOnEnable = false,
            Duration = 1f,
            StartLifetime = new FloatRange(0.8f, 1.4f),
            StartSpeed = new FloatRange(3f, 6f),
            StartSize = new FloatRange(0.1f, 0.22f),
            GravityModifier = 0.9f,
            Drag = 0.6f,
            Shape = ParticleShape.Cone,
            ConeAngle = 40f,
            ShapeRadius = 0.4f,
            SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.3f),
        };
        effect.Bursts.Add(new ParticleBurst(0f, count));
        return effect;
    }
}
