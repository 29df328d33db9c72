using Jitter2.LinearMath;

namespace Tarvo.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The solid colliders of some layers as queries see them: each one's shape, its layer (a query
    /// may ask for only some of the layers), and the pose of it and its body. Equal records mean every ray and box test against those layers answers as it did.
    /// </summary>
    internal sealed class SolidsRecord
    {
        internal readonly List<SolidPose> Poses = new();
    }

    internal readonly record struct SolidPose(ColliderShape Shape, int Layer, JVector BodyPosition, JQuaternion BodyOrientation, JVector Translation, JMatrix Transformation);

    /// <summary>Records the solid colliders of the mask's layers as they are now.</summary>
    internal void RecordSolids(int layerMask, SolidsRecord record)
    {
        Sync();
        record.Poses.Clear();
        for (int i = 0; i < _colliders.Count; i++)
            if (SolidPoseOf(_colliders[i], layerMask) is { } pose) record.Poses.Add(pose);
    }

    /// <summary>Whether the solid colliders of the mask's layers are exactly as <paramref name="record"/> has them.</summary>
    internal bool SolidsMatch(int layerMask, SolidsRecord record)
    {
        Sync();
        var poses = record.Poses;
        int n = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            if (SolidPoseOf(_colliders[i], layerMask) is not { } pose) continue;
            if (n == poses.Count || !Same(poses[n], pose)) return false;
            n++;
        }
        return n == poses.Count;

        static bool Same(in SolidPose a, in SolidPose b) =>
            ReferenceEquals(a.Shape, b.Shape) && a.Layer == b.Layer && a.BodyPosition == b.BodyPosition && a.BodyOrientation == b.BodyOrientation
            && a.Translation == b.Translation && a.Transformation == b.Transformation;
    }

    // What Accepts lets a query see, with the pose the query tests it at.
    private static SolidPose? SolidPoseOf(Collider c, int layerMask)
    {
        if (!c.InWorld || c.IsTrigger || c.Shape is not { RigidBody: { } body } s || !LayerMask.Contains(layerMask, c.Entity.Layer)) return null;
        return new SolidPose(s, c.Entity.Layer, body.Position, body.Orientation, s.Translation, s.Transformation);
    }
}
