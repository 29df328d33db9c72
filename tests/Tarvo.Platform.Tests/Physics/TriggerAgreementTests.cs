using Tarvo.Platform.Physics;
using Tarvo.Platform.Scenes;

namespace Tarvo.Platform.Tests.Physics;

/// <summary>
/// The trigger pass, which looks only at what changed and only among the candidates a layer meets,
/// against its exact form: after every step, every pair of colliders in the world with a trigger
/// on one side, layers that meet, not both static, not on one body and not told to ignore each other,
/// whose shapes overlap by the engine's general test.
/// </summary>
public class TriggerAgreementTests
{
    private const int Zones = 0, Pieces = 1, Cells = 2, Walkers = 3, Eyes = 4, Posts = 5;

    [Theory]
    [InlineData(1, 30)]
    [InlineData(2, 30)]
    // Enough pieces that the candidates are filed in a grid.
    [InlineData(3, CandidateEntries.GridFrom + 10)]
    public void The_pairs_the_pass_keeps_are_those_of_the_exact_test_after_every_step(int seed, int pieceCount)
    {
        using var f = new PhysicsFixture(seed);
        var random = new Random(seed);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        var layers = f.World.Layers;
        // As in a level: a piece's volume looks for walkers and sensors, a sensor only for pieces' volumes.
        layers.SetCollision(Pieces, Cells, false);
        layers.SetCollision(Pieces, Pieces, false);
        layers.SetCollision(Eyes, Cells, false);
        layers.SetCollision(Eyes, Walkers, false);
        layers.SetCollision(Eyes, Eyes, false);
        layers.SetCollision(Cells, Walkers, false);

        var zones = new List<BoxCollider>();
        for (int i = 0; i < 6; i++)
            zones.Add(f.StaticBox("zone", new Vec3(R(-12f, 12f), R(0.5f, 2f), R(-12f, 12f)), new Vec3(R(1f, 5f), R(1f, 3f), R(1f, 5f)), trigger: true, layer: Zones));
        // Enough static solids on one layer that the pass looks for them through the tree.
        for (int i = 0; i < TriggerCandidates.StaticListLimit + 6; i++)
            f.StaticBox("post", new Vec3(R(-12f, 12f), 0.5f, R(-12f, 12f)), new Vec3(0.4f, 1f, 0.4f), layer: Posts);
        var pieces = new List<RigidBody>();
        for (int i = 0; i < pieceCount; i++) pieces.Add(Piece(f, new Vec3(R(-10f, 10f), 0.32f, R(-10f, 10f)), R(0f, 360f), dynamic: i % 6 == 0));
        var walkers = new List<CharacterController>();
        var sensors = new List<Entity>();
        for (int i = 0; i < 4; i++)
        {
            var c = f.Character("walker", new Vec3(R(-8f, 8f), 0f, R(-8f, 8f)), Walkers);
            walkers.Add(c);
            var eye = c.Entity.CreateChild("eye");
            eye.Layer = Eyes;
            eye.AddBehaviour(new BoxCollider { IsTrigger = true, Center = new Vec3(0f, 1f, 0f), Size = new Vec3(R(2f, 8f), 2f, R(2f, 8f)) });
            sensors.Add(eye);
        }
        f.World.IgnoreCollision(walkers[0], pieces[1].Entity.GetBehaviour<BoxCollider>()!);

        for (int frame = 0; frame < 240; frame++)
        {
            for (int i = 0; i < walkers.Count; i++)
            {
                // The last walker stands still for a while: what meets it then is found from the other side only.
                if (i == walkers.Count - 1 && frame % 80 < 40) continue;
                float t = frame * 0.04f + i;
                walkers[i].Move(new Vec3(MathF.Cos(t), -1f, MathF.Sin(t)) * (5f * PhysicsWorld.StepSeconds));
                walkers[i].Entity.Rotation = MathX.Euler(0f, frame * 3f + i * 40f, 0f);
            }
            // Now and then a piece is carried off by hand, switched off and on, or thrown.
            var piece = pieces[frame % pieces.Count];
            if (frame % 7 == 0) piece.Entity.Position += new Vec3(R(-1f, 1f), 0f, R(-1f, 1f));
            if (frame % 31 == 0) piece.Entity.GetBehaviour<BoxCollider>()!.Enabled = frame % 62 != 0;
            if (frame % 45 == 0 && !piece.IsKinematic) piece.AddForce(new Vec3(R(-3f, 3f), 5f, R(-3f, 3f)), ForceMode.VelocityChange);
            if (frame == 120) sensors[2].Parent!.SetParent(null, keepWorldPose: true);
            // A zone sweeps across the resting pieces; another is switched off and on.
            zones[0].Entity.Position = new Vec3(MathF.Sin(frame * 0.05f) * 10f, 0.5f, MathF.Cos(frame * 0.03f) * 10f);
            if (frame % 50 == 25) zones[1].Enabled = !zones[1].Enabled;
            f.Host.Step(1);
            AssertAgrees(f.World, frame);
        }
    }

    private static RigidBody Piece(PhysicsFixture f, Vec3 at, float yaw, bool dynamic)
    {
        var root = f.Host.CreateEntity("piece");
        root.Layer = Pieces;
        root.Position = at;
        root.Rotation = MathX.Euler(0f, yaw, 0f);
        root.AddBehaviour(new BoxCollider { IsTrigger = true, Size = new Vec3(1.9f, 0.8f, 1.3f) });
        foreach (var x in new[] { -0.632f, 0f, 0.632f })
        {
            var cell = root.CreateChild("cell");
            cell.Layer = Cells;
            cell.LocalPosition = new Vec3(x, 0f, 0f);
            cell.AddBehaviour(new BoxCollider { Size = new Vec3(0.632f) });
        }
        return root.AddBehaviour(new RigidBody { IsKinematic = !dynamic });
    }

    private static void AssertAgrees(PhysicsWorld world, int frame)
    {
        var kept = world.TriggerPairs.Select(p => Key(p.A, p.B)).ToHashSet();
        var colliders = world.Colliders.Where(c => c.InWorld && c.Shape is not null).ToList();
        for (int i = 0; i < colliders.Count; i++)
            for (int k = i + 1; k < colliders.Count; k++)
            {
                var (a, b) = (colliders[i], colliders[k]);
                bool pair = (a.IsTrigger || b.IsTrigger)
                    && world.Layers.Collides(a.Entity.Layer, b.Entity.Layer)
                    && !(IsStatic(a) && IsStatic(b))
                    && !(a.BoundBody is not null && a.BoundBody == b.BoundBody)
                    && !world.IsCollisionIgnored(a, b);
                var boxA = OrientedBox.Of(a);
                var boxB = OrientedBox.Of(b);
                bool exact = pair && ShapeOverlap.GeneralOverlap(in boxA, in boxB);
                bool found = kept.Contains(Key(a, b));
                if (exact == found) continue;
                // Within the quick test's margin of touching either answer is right.
                if (pair && Borderline(boxA, boxB)) continue;
                Assert.Fail($"frame {frame}: {Name(a)} and {Name(b)} overlap {(exact ? "" : "not ")}by the exact test, but the pass {(found ? "keeps" : "does not keep")} the pair");
            }
    }

    private static bool IsStatic(Collider c) => c.BoundBody is null && c is not CharacterController;

    private static bool Borderline(OrientedBox a, OrientedBox b)
    {
        var grown = new OrientedBox(a.Center, a.Rotation, a.Half + new Vec3(ShapeOverlap.Margin * 2f), a.IsBox, a.Bounds);
        var shrunk = new OrientedBox(a.Center, a.Rotation, Vec3.Max(a.Half - new Vec3(ShapeOverlap.Margin * 2f), new Vec3(1e-4f)), a.IsBox, a.Bounds);
        return ShapeOverlap.GeneralOverlap(in grown, in b) != ShapeOverlap.GeneralOverlap(in shrunk, in b);
    }

    private static (int, int) Key(Collider a, Collider b) => (System.Math.Min(a.Id, b.Id), System.Math.Max(a.Id, b.Id));

    private static string Name(Collider c) => $"{c.Entity.Name} {c.GetType().Name} #{c.Id}{(c.IsTrigger ? " (trigger)" : "")}";
}
