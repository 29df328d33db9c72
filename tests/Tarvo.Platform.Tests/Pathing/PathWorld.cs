using Tarvo.Platform.Hosting;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Physics;

namespace Tarvo.Platform.Tests.Pathing;

/// <summary>
/// A headless host with a 20 x 20 floor (top at y = 0) on the layer "Ground", a path graph over
/// it (0.5-unit nodes, heights -2 to 6) walkable on "Ground" and blocked by "Obstacle", and
/// builders for walls, a deck, a ramp and walking characters.
/// </summary>
internal sealed class PathWorld : IDisposable
{
    public const int GroundLayer = 8, ObstacleLayer = 9;

    public PathWorld(Action<GridGraphSettings>? change = null)
    {
        Host = TestHosts.New();
        Host.Physics.Layers.SetName(GroundLayer, "Ground");
        Host.Physics.Layers.SetName(ObstacleLayer, "Obstacle");
        Box("floor", new Vec3(0f, -0.5f, 0f), new Vec3(20f, 1f, 20f), GroundLayer);
        Settings = new GridGraphSettings
        {
            Name = "test level",
            Bounds = new Box3(new Vec3(0f, 2f, 0f), new Vec3(20f, 8f, 20f)),
            nodeSize = 0.5f,
            maxLayers = 3,
            maxClimb = 0.3f,
            maxSlope = 30f,
            characterHeight = 2f,
            characterRadius = 0.4f,
            walkableLayers = ["Ground"],
            obstacleLayers = ["Obstacle"],
        };
        change?.Invoke(Settings);
        Host.Pathing.Configure(Settings);
    }

    public GameHost Host { get; }

    public GridGraphSettings Settings { get; }

    public GridGraph Graph => Host.Pathing.Graph!;

    /// <summary>Asks for a full scan and steps the frame that applies it.</summary>
    public void Scan()
    {
        Host.Pathing.Scan();
        Host.Step(1);
    }

    public BoxCollider Box(string name, Vec3 center, Vec3 size, int layer, Quat? rotation = null)
    {
        var e = Host.CreateEntity(name);
        e.Layer = layer;
        e.SetPositionAndRotation(center, rotation ?? Quat.Identity);
        return e.AddBehaviour(new BoxCollider { Size = size });
    }

    public BoxCollider Wall(Vec3 min, Vec3 max) => Box("wall", (min + max) * 0.5f, max - min, ObstacleLayer);

    /// <summary>
    /// A deck at x -4..4, z 4..10 with its top at y 2 (too low to stand under), and a ramp up to it
    /// at x -4..-1 from the floor at z -2, about 18 degrees steep.
    /// </summary>
    public void DeckAndRamp()
    {
        Box("deck", new Vec3(0f, 1.9f, 7f), new Vec3(8f, 0.2f, 6f), GroundLayer);
        float run = 6f, rise = 2f;
        var tilt = MathX.Euler(-MathF.Atan2(rise, run) * MathX.Rad2Deg, 0f, 0f);
        var topMiddle = new Vec3(-2.5f, rise * 0.5f, -2f + run * 0.5f);
        var center = topMiddle - tilt.Rotate(Vec3.UnitY) * 0.1f;
        Box("ramp", center, new Vec3(3f, 0.2f, MathF.Sqrt(run * run + rise * rise) + 0.3f), GroundLayer, tilt);
    }

    /// <summary>A walking character: a 2-unit capsule of radius 0.4 whose entity stands at its feet, with its agent.</summary>
    public PathAgent Walker(Vec3 feet)
    {
        var e = Host.CreateEntity("walker");
        e.Position = feet + new Vec3(0f, 0.08f, 0f);
        e.AddBehaviour(new CharacterController { Radius = 0.4f, Height = 2f, Center = new Vec3(0f, 1f, 0f), StepOffset = 0.3f });
        return e.AddBehaviour(new PathAgent());
    }

    /// <summary>What the game calls being on the way: a path, more than 0.3 of it left, destination not reached.</summary>
    public static bool OnTheWay(PathAgent a) => a.HasPath && a.RemainingDistance > 0.3f && !a.ReachedDestination;

    public void Dispose() => Host.Dispose();
}
