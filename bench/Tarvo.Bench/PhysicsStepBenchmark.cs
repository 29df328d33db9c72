/*
 * Measures one host frame of a busy stage that this class builds itself. Setup creates the static
 * boxes, pieces and characters, then steps the host 120 times so that the measured frames start in
 * mid-play. From then on the behaviours keep the scene busy: Walker moves its controller each
 * frame, and Flyer throws its piece again once it has landed. Both look up a sibling component in
 * OnCreate, so that component has to be added to the entity before them.
 */
using BenchmarkDotNet.Attributes;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.Bench;

/// <summary>
/// One frame of a stage in play: 60 resting four-cell pieces (kinematic, with their trigger
/// volumes), 5 pieces in flight (thrown again whenever they land), 5 characters walking in
/// circles through the pieces' triggers, a floor, walls and a few static trigger zones.
/// A headless frame of 1/60 s is exactly one physics step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private sealed class Walker : Behaviour
    {
        public float Phase;
        private CharacterController _controller = null!;

        protected override void OnCreate() => _controller = Entity.GetBehaviour<CharacterController>()!;

        protected override void OnFrame()
        {
            // The heading turns 0.8 radians a second at speed 6, which gives a circle of radius
            // 7.5 when nothing is in the way.
            float t = Time.Time * 0.8f + Phase;
            var dir = new Vec3(MathF.Cos(t), 0f, MathF.Sin(t));
            // Move takes a displacement, hence the time factor: at 1/60 s it is 0.1 along the
            // heading and about 0.16 down, which presses the character to the floor.
            _controller.Move((dir * 6f + new Vec3(0f, -9.81f, 0f)) * Time.DeltaTime);
        }
    }

    private sealed class Flyer : Behaviour
    {
        public Vec3 Home;
        private RigidBody _body = null!;
        private int _throws;

        protected override void OnCreate() => _body = Entity.GetBehaviour<RigidBody>()!;

        protected override void OnFrame()
        {
            // Still in flight: awake, above 0.2 and faster than about 0.71 units a second.
            if (!_body.IsSleeping && Entity.Position.Y > 0.2f && _body.Velocity.LengthSquared() > 0.5f) return;
            // An awake piece gets one second to drop from its home before the first throw; a
            // sleeping one skips this wait.
            if (!_body.IsSleeping && Time.Time < 1f) return;
            _throws++;
            Entity.SetPositionAndRotation(Home, Quat.Identity);
            float a = _throws * 1.7f;
            // VelocityChange adds to the current velocity, so what is left from the landing is
            // cleared to make each throw start at exactly 4 sideways and 6 up.
            _body.Velocity = Vec3.Zero;
            _body.AngularVelocity = Vec3.Zero;
            _body.AddForce(new Vec3(MathF.Cos(a) * 4f, 6f, MathF.Sin(a) * 4f), ForceMode.VelocityChange);
            _body.AddTorque(new Vec3(0f, 3f, 5f), ForceMode.VelocityChange);
        }
    }

    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new GameHostOptions { Seed = 1, ContentRoot = Path.GetTempPath() });
        var layers = _host.Physics.Layers;
        layers.SetName(1, "Ground");
        layers.SetName(2, "Brick");
        layers.SetName(3, "Character");

        Static("floor", new Vec3(0f, -0.5f, 0f), new Vec3(40f, 1f, 40f), 1);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            var wall = Static("wall " + i, new Vec3(MathF.Cos(a) * 20f, 1f, MathF.Sin(a) * 20f), new Vec3(1f, 2f, 40f), 1);
            // The box is long in z. Walls 1 and 3 stand at z 20 and -20 and need the quarter turn
            // to run along x; walls 0 and 2 already lie along z.
            wall.Entity.Rotation = MathX.Euler(0f, a * MathX.Rad2Deg, 0f);
        }
        for (int i = 0; i < 6; i++)
            Static("zone " + i, new Vec3(-15f + i * 6f, 1f, 16f), new Vec3(4f, 2f, 4f), 0).IsTrigger = true;

        for (int i = 0; i < 60; i++)
        {
            // Ten to a row: piece 23 is column 3, row 2, at x -5, z -4. A centre at 0.32 leaves
            // the 0.632 cells 0.004 above the floor.
            var piece = Piece("resting " + i, new Vec3(-14f + (i % 10) * 3f, 0.32f, -12f + (i / 10) * 4f));
            piece.IsKinematic = true;
        }
        for (int i = 0; i < 5; i++)
        {
            var home = new Vec3(-8f + i * 4f, 2f, 8f);
            var piece = Piece("flying " + i, home);
            piece.Entity.AddBehaviour(new Flyer { Home = home });
        }
        for (int i = 0; i < 5; i++)
        {
            var e = _host.CreateEntity("character " + i);
            e.Layer = 3;
            e.Position = new Vec3(-10f + i * 5f, 0.1f, -2f);
            e.AddBehaviour(new CharacterController { Radius = 0.4f, Height = 1.8f, Center = new Vec3(0f, 0.9f, 0f) });
            // The index serves as a phase in radians, so the five characters head in different
            // directions.
            e.AddBehaviour(new Walker { Phase = i });
        }
        // Runs past the first second, when Flyer still holds back awake pieces.
        _host.Step(120);
    }

    private BoxCollider Static(string name, Vec3 position, Vec3 size, int layer)
    {
        var e = _host.CreateEntity(name);
        e.Layer = layer;
        e.Position = position;
        return e.AddBehaviour(new BoxCollider { Size = size });
    }

    /// <summary>A T of four cells of 0.632 with a trigger volume on the root, as the game's pieces are built.</summary>
    private RigidBody Piece(string name, Vec3 position)
    {
        const float cell = 0.632f;
        var root = _host.CreateEntity(name);
        root.Layer = 2;
        root.Position = position;
        // The cube reaches 0.632 from the root, while the outer cells reach 0.948 along x, so the
        // arms stick out of the trigger.
        root.AddBehaviour(new BoxCollider { Size = new Vec3(cell * 2f), IsTrigger = true });
        Vec3[] cells = [Vec3.Zero, new(cell, 0f, 0f), new(-cell, 0f, 0f), new(0f, 0f, cell)];
        foreach (var at in cells)
        {
            var part = root.CreateChild("part");
            part.LocalPosition = at;
            part.AddBehaviour(new BoxCollider { Size = new Vec3(cell, cell, cell) });
        }
        return root.AddBehaviour(new RigidBody { Mass = 1f });
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void PhysicsFrameStep() => _host.Step(1f / 60f);
}
