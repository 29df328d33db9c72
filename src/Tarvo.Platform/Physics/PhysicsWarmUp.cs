using Tarvo.Platform.Hosting;
using Tarvo.Platform.Pathing;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Physics;

/// <summary>
/// Runs every path of the physics once in a small world of its own: contacts landing and being
/// solved, trigger enters and exits, a thrown compound piece, a character walking into it, the
/// queries, a moving trigger of its own, awaited game-time delays, a path graph scanned, updated
/// and searched. Much of that code is compiled on its first call (the engine's contact solver always
/// is, fully optimised, and so are its generic collections over its own types), which would
/// otherwise make the first landing of a game (or the first level's graph scan) a frame of tens of milliseconds. The program starts
/// it on a thread of its own while it loads; nothing of it is kept.
/// </summary>
public static class PhysicsWarmUp
{
    /// <summary>Starts the warm-up on the thread pool.</summary>
    public static Task Start() => Task.Run(Run);

    /// <summary>Runs the warm-up on the calling thread.</summary>
    public static void Run()
    {
        using var host = new GameHost(new GameHostOptions { Seed = 1, ContentRoot = Path.GetTempPath() });
        var floor = host.CreateEntity("floor");
        floor.Position = new Vec3(0f, -0.5f, 0f);
        floor.AddBehaviour(new BoxCollider { Size = new Vec3(20f, 1f, 20f) });
        var zone = host.CreateEntity("zone");
        zone.Position = new Vec3(0f, 1f, 2f);
        zone.AddBehaviour(new BoxCollider { Size = new Vec3(3f, 2f, 3f), IsTrigger = true });

        var piece = host.CreateEntity("piece");
        piece.Position = new Vec3(0f, 1.5f, 0f);
        piece.AddBehaviour(new BoxCollider { Size = new Vec3(1.2f), IsTrigger = true });
        for (int i = -1; i <= 1; i++)
        {
            var part = piece.CreateChild("part");
            part.LocalPosition = new Vec3(i * 0.6f, 0f, 0f);
            part.AddBehaviour(new BoxCollider { Size = new Vec3(0.6f) });
        }
        var body = piece.AddBehaviour(new RigidBody());
        piece.AddBehaviour(new Listener());
        var resting = host.CreateEntity("resting");
        resting.Position = new Vec3(3f, 0.3f, 0f);
        resting.AddBehaviour(new BoxCollider { Size = new Vec3(0.6f) });
        resting.AddBehaviour(new RigidBody { IsKinematic = true });

        // A trigger of its own that moves, stops and is asked for: left behind, found from the list, caught up.
        var sensor = host.CreateEntity("sensor");
        sensor.Position = new Vec3(-6f, 1f, 0f);
        sensor.AddBehaviour(new BoxCollider { Size = new Vec3(4f, 2f, 4f), IsTrigger = true });

        var character = host.CreateEntity("character");
        character.Position = new Vec3(-3f, 0.1f, 0f);
        var controller = character.AddBehaviour(new CharacterController { Radius = 0.4f, Height = 1.8f, Center = new Vec3(0f, 0.9f, 0f) });
        character.AddBehaviour(new Listener());
        // Game-time delays awaited on the loop: the delay list and the loop's queue of continuations.
        character.AddBehaviour(new Waiter());

        for (int frame = 0; frame < 120; frame++)
        {
            if (frame == 40) body.AddForce(new Vec3(0f, 4f, 3f), ForceMode.VelocityChange);
            if (frame == 41) body.AddTorque(new Vec3(0f, 2f, 4f), ForceMode.VelocityChange);
            controller.Move(new Vec3(0.08f, -0.15f, 0f));
            if (frame < 20) sensor.Position += new Vec3(0.1f, 0f, 0f);
            if (frame == 100) host.Physics.Raycast(new Vec3(-4f, 5f, 0f), -Vec3.UnitY, out _, 10f, LayerMask.All, QueryTriggers.Collide);
            host.Physics.Raycast(new Vec3(0f, 5f, 0f), -Vec3.UnitY, out _, 10f);
            host.Physics.BoxCast(new Vec3(0f, 5f, 0f), new Vec3(0.3f), -Vec3.UnitY, out _, Quat.Identity, 10f);
            host.Step(1f / 60f);
        }
        WarmPathing(host);
    }

    // Scans run a level's whole graph at once, at the start tap: several scans of a small graph
    // get their column and link code past its first, unoptimised compilation.
    private static void WarmPathing(GameHost host)
    {
        var deck = host.CreateEntity("deck");
        deck.Position = new Vec3(4f, 2.9f, 4f);
        deck.AddBehaviour(new BoxCollider { Size = new Vec3(8f, 0.2f, 6f) });
        host.Pathing.Configure(new GridGraphSettings
        {
            Bounds = new Box3(new Vec3(0f, 3f, 0f), new Vec3(20f, 8f, 20f)),
            nodeSize = 0.5f,
            maxLayers = 3,
            maxClimb = 0.35f,
        });
        var waypoints = new List<Vec3>();
        for (int i = 0; i < 6; i++)
        {
            host.Pathing.Scan();
            host.Pathing.ApplyPending();
            host.Pathing.UpdateGraph(new Box3(new Vec3(i - 3f, 0.3f, 1f), new Vec3(0.6f)));
            host.Pathing.ApplyPending();
            host.Pathing.FindPath(new Vec3(-8f, 0f, -8f), new Vec3(8f, 0f, 8f), waypoints);
        }
    }

    private sealed class Waiter : Behaviour
    {
        protected internal override void OnFirstFrame() => _ = Wait();

        private async Task Wait()
        {
            await Host.Delay(100);
            await Host.Delay(50);
        }
    }

    /// <summary>Hears every notification, so that their delivery is run too.</summary>
    private sealed class Listener : Behaviour
    {
        public int Heard;

        protected internal override void OnTriggerEnter(Collider other) => Heard++;

        protected internal override void OnTriggerExit(Collider other) => Heard++;

        protected internal override void OnCollisionEnter(Collision collision) => Heard++;

        protected internal override void OnControllerHit(ControllerHit hit) => Heard++;
    }
}
