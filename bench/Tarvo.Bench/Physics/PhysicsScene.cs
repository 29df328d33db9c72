using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.Bench.Physics;

/// <summary>
/// The bodies of a stage in play, built on a game host: a floor, walls and static trigger zones,
/// resting four-cell pieces (kinematic, each with its trigger volume), pieces in flight (thrown
/// again whenever they land) and characters walking circles through the pieces' triggers. The
/// counts are those of one stage times a scale; past one stage's worth the stage is repeated
/// side by side, so a larger scene has more of the same, not a denser one.
/// </summary>
internal static class PhysicsScene
{
    public const int RestingPerStage = 60, FlyingPerStage = 5, CharactersPerStage = 5, ZonesPerStage = 6;
    public const float StageSpacing = 44f;
    public const float Cell = 0.632f;

    /// <summary>The cells of the T every piece is built of, in the piece's frame.</summary>
    public static readonly Vec3[] Cells = [Vec3.Zero, new(Cell, 0f, 0f), new(-Cell, 0f, 0f), new(0f, 0f, Cell)];

    public static int Scaled(int count, double scale) => (int)Math.Round(count * scale, MidpointRounding.AwayFromZero);

    public static int Stages(double scale) => Math.Max(1, (int)Math.Ceiling(scale));

    /// <summary>Where stage <paramref name="stage"/> of a scene sits.</summary>
    public static Vec3 StageOrigin(int stage) => new(stage * StageSpacing, 0f, 0f);

    public static Vec3 FloorSize => new(40f, 1f, 40f);

    public static void Wall(int i, out Vec3 position, out Quat rotation, out Vec3 size)
    {
        float a = i * MathF.PI / 2f;
        position = new Vec3(MathF.Cos(a) * 20f, 1f, MathF.Sin(a) * 20f);
        rotation = MathX.Euler(0f, a * MathX.Rad2Deg, 0f);
        size = new Vec3(1f, 2f, 40f);
    }

    public static Vec3 Zone(int i) => new(-15f + i * 6f, 1f, 16f);
    public static Vec3 ZoneSize => new(4f, 2f, 4f);
    public static Vec3 Resting(int i) => new(-14f + (i % 10) * 3f, 0.32f, -12f + (i / 10) * 4f);
    public static Vec3 FlyingHome(int i) => new(-8f + i * 4f, 2f, 8f);
    public static Vec3 CharacterStart(int i) => new(-10f + i * 5f, 0.1f, -2f);

    /// <summary>The walk of character <paramref name="phase"/> at game time <paramref name="time"/>: a circle at 6 units a second, falling.</summary>
    public static Vec3 WalkVelocity(float time, float phase)
    {
        float t = time * 0.8f + phase;
        return new Vec3(MathF.Cos(t), 0f, MathF.Sin(t)) * 6f + new Vec3(0f, -9.81f, 0f);
    }

    /// <summary>The velocity change of throw number <paramref name="throws"/>.</summary>
    public static Vec3 Throw(int throws)
    {
        float a = throws * 1.7f;
        return new Vec3(MathF.Cos(a) * 4f, 6f, MathF.Sin(a) * 4f);
    }

    public static readonly Vec3 ThrowSpin = new(0f, 3f, 5f);

    private sealed class Walker : Behaviour
    {
        public float Phase;
        private CharacterController _controller = null!;

        protected override void OnCreate() => _controller = Entity.GetBehaviour<CharacterController>()!;

        protected override void OnFrame() => _controller.Move(WalkVelocity(Time.Time, Phase) * Time.DeltaTime);
    }

    private sealed class Flyer : Behaviour
    {
        public Vec3 Home;
        private RigidBody _body = null!;
        private int _throws;

        protected override void OnCreate() => _body = Entity.GetBehaviour<RigidBody>()!;

        protected override void OnFrame()
        {
            if (!_body.IsSleeping && Entity.Position.Y > 0.2f && _body.Velocity.LengthSquared() > 0.5f) return;
            if (!_body.IsSleeping && Time.Time < 1f) return;
            _throws++;
            Entity.SetPositionAndRotation(Home, Quat.Identity);
            _body.Velocity = Vec3.Zero;
            _body.AngularVelocity = Vec3.Zero;
            _body.AddForce(Throw(_throws), ForceMode.VelocityChange);
            _body.AddTorque(ThrowSpin, ForceMode.VelocityChange);
        }
    }

    /// <summary>A host with the layers the scene uses and nothing in it: floor, walls and zones come with <see cref="AddStage"/>.</summary>
    public static GameHost NewHost()
    {
        var host = new GameHost(new GameHostOptions { Seed = 1, ContentRoot = Path.GetTempPath() });
        var layers = host.Physics.Layers;
        layers.SetName(1, "Ground");
        layers.SetName(2, "Brick");
        layers.SetName(3, "Character");
        return host;
    }

    /// <summary>The whole scene at <paramref name="scale"/> times one stage's counts, settled for two seconds.</summary>
    public static GameHost Build(double scale)
    {
        var host = NewHost();
        int stages = Stages(scale);
        for (int s = 0; s < stages; s++) AddStatics(host, StageOrigin(s));
        Spread(Scaled(RestingPerStage, scale), RestingPerStage, (s, i) => RestingPiece(host, "resting", StageOrigin(s) + Resting(i)));
        Spread(Scaled(FlyingPerStage, scale), FlyingPerStage, (s, i) => FlyingPiece(host, StageOrigin(s) + FlyingHome(i)));
        Spread(Scaled(CharactersPerStage, scale), CharactersPerStage, (s, i) => Character(host, StageOrigin(s) + CharacterStart(i), s * CharactersPerStage + i));
        host.Step(120);
        return host;
    }

    /// <summary>Hands out <paramref name="total"/> things, <paramref name="perStage"/> to a stage, as (stage, index in the stage).</summary>
    public static void Spread(int total, int perStage, Action<int, int> add)
    {
        for (int n = 0; n < total; n++) add(n / perStage, n % perStage);
    }

    /// <summary>Floor, four walls and the trigger zones of one stage.</summary>
    public static void AddStatics(GameHost host, Vec3 origin, bool zones = true)
    {
        Static(host, "floor", origin + new Vec3(0f, -0.5f, 0f), Quat.Identity, FloorSize, 1);
        for (int i = 0; i < 4; i++)
        {
            Wall(i, out var p, out var q, out var size);
            Static(host, "wall " + i, origin + p, q, size, 1);
        }
        if (!zones) return;
        for (int i = 0; i < ZonesPerStage; i++)
            Static(host, "zone " + i, origin + Zone(i), Quat.Identity, ZoneSize, 0).IsTrigger = true;
    }

    public static BoxCollider Static(GameHost host, string name, Vec3 position, Quat rotation, Vec3 size, int layer)
    {
        var e = host.CreateEntity(name);
        e.Layer = layer;
        e.Position = position;
        e.Rotation = rotation;
        return e.AddBehaviour(new BoxCollider { Size = size });
    }

    public static RigidBody RestingPiece(GameHost host, string name, Vec3 position)
    {
        var piece = Piece(host, name, position);
        piece.IsKinematic = true;
        return piece;
    }

    public static RigidBody FlyingPiece(GameHost host, Vec3 home)
    {
        var piece = Piece(host, "flying", home);
        piece.Entity.AddBehaviour(new Flyer { Home = home });
        return piece;
    }

    public static void Character(GameHost host, Vec3 position, int phase)
    {
        var e = host.CreateEntity("character " + phase);
        e.Layer = 3;
        e.Position = position;
        e.AddBehaviour(new CharacterController { Radius = 0.4f, Height = 1.8f, Center = new Vec3(0f, 0.9f, 0f) });
        e.AddBehaviour(new Walker { Phase = phase });
    }

    /// <summary>A T of four cells of 0.632 with a trigger volume on the root, as the game's pieces are built.</summary>
    public static RigidBody Piece(GameHost host, string name, Vec3 position)
    {
        var root = host.CreateEntity(name);
        root.Layer = 2;
        root.Position = position;
        root.AddBehaviour(new BoxCollider { Size = new Vec3(Cell * 2f), IsTrigger = true });
        foreach (var at in Cells)
        {
            var part = root.CreateChild("part");
            part.LocalPosition = at;
            part.AddBehaviour(new BoxCollider { Size = new Vec3(Cell, Cell, Cell) });
        }
        return root.AddBehaviour(new RigidBody { Mass = 1f });
    }
}
