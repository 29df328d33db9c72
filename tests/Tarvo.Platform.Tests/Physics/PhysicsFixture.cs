using Tarvo.Platform.Hosting;
using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Tests.Physics;

/// <summary>A headless host with a 40 x 40 floor whose top is at y = 0, and builders for the usual bodies.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture(int seed = 1, bool floor = true)
    {
        Host = TestHosts.New(seed);
        if (floor) Floor = StaticBox("floor", new Vec3(0f, -0.5f, 0f), new Vec3(40f, 1f, 40f));
    }

    public GameHost Host { get; }

    public PhysicsWorld World => Host.Physics;

    public BoxCollider? Floor { get; }

    public BoxCollider StaticBox(string name, Vec3 position, Vec3 size, bool trigger = false, int layer = 0)
    {
        var e = Host.CreateEntity(name);
        e.Layer = layer;
        e.Position = position;
        return e.AddBehaviour(new BoxCollider { Size = size, IsTrigger = trigger });
    }

    public RigidBody DynamicBox(string name, Vec3 position, Vec3? size = null, float mass = 1f, bool kinematic = false)
    {
        var e = Host.CreateEntity(name);
        e.Position = position;
        e.AddBehaviour(new BoxCollider { Size = size ?? Vec3.One });
        return e.AddBehaviour(new RigidBody { Mass = mass, IsKinematic = kinematic });
    }

    /// <summary>A 2-unit capsule controller whose entity stands at <paramref name="feet"/> (the capsule bottom).</summary>
    public CharacterController Character(string name, Vec3 feet, int layer = 0)
    {
        var e = Host.CreateEntity(name);
        e.Layer = layer;
        e.Position = feet + new Vec3(0f, 0.08f, 0f);
        return e.AddBehaviour(new CharacterController { Radius = 0.4f, Height = 2f, Center = new Vec3(0f, 1f, 0f) });
    }

    /// <summary>Moves a controller once per frame for <paramref name="frames"/> frames, with gravity.</summary>
    public void Walk(CharacterController c, Vec3 velocity, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            c.Move((velocity + new Vec3(0f, -5f, 0f)) * PhysicsWorld.StepSeconds);
            Host.Step(1);
        }
    }

    public void Dispose() => Host.Dispose();
}
