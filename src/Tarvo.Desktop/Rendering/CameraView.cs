using System.Numerics;
using Tarvo.Platform;
using Tarvo.Platform.Rendering;

namespace Tarvo.Desktop.Rendering;

// The game has a namespace of this name; the rendering camera is meant here.
using Camera = Tarvo.Platform.Rendering.Camera;

/// <summary>
/// The main camera as raylib's space sees it: the engine's world is left-handed, raylib's
/// right-handed, so x is mirrored on the way (the picture keeps +x on the right). The same
/// field of view, aspect and clip distances as <see cref="Camera.WorldToScreenPoint"/> uses, so
/// what is drawn lands on the pixel the platform's projection names.
/// </summary>
internal readonly struct CameraView
{
    public readonly Matrix4x4 ViewProjection;
    public readonly Vec3 Eye;          // engine space
    public readonly Vec3 Forward, Right, Up; // engine space
    public readonly float TanHalfY, TanHalfX, Near, Far;

    public CameraView(Camera camera, float aspect, Vec3 shake)
    {
        var rot = camera.Entity.Rotation;
        Forward = Vec3.Transform(Vec3.UnitZ, rot);
        Up = Vec3.Transform(Vec3.UnitY, rot);
        Right = Vec3.Transform(Vec3.UnitX, rot);
        Eye = camera.Entity.Position + Right * shake.X + Up * shake.Y;
        Near = MathF.Max(1e-3f, camera.NearClip);
        Far = MathF.Max(Near + 1e-3f, camera.FarClip);
        TanHalfY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad);
        TanHalfX = TanHalfY * aspect;

        var view = Matrix4x4.CreateLookAt(Mirror(Eye), Mirror(Eye + Forward), Mirror(Up));
        float f = 1f / TanHalfY;
        var proj = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (Far + Near) / (Near - Far), -1,
            0, 0, 2f * Far * Near / (Near - Far), 0);
        ViewProjection = view * proj;
    }

    /// <summary>Engine space to raylib space.</summary>
    public static Vec3 Mirror(Vec3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>Distance in front of the camera along its forward axis.</summary>
    public float Depth(Vec3 p) => Vec3.Dot(p - Eye, Forward);

    /// <summary>False when a sphere lies wholly outside the view.</summary>
    public bool SeesSphere(Vec3 center, float radius)
    {
        var d = center - Eye;
        float z = Vec3.Dot(d, Forward);
        if (z < Near - radius || z > Far + radius) return false;
        float x = MathF.Abs(Vec3.Dot(d, Right)), y = MathF.Abs(Vec3.Dot(d, Up));
        // Distance past the side planes, measured along their normals.
        if ((x - z * TanHalfX) / MathF.Sqrt(1f + TanHalfX * TanHalfX) > radius) return false;
        if ((y - z * TanHalfY) / MathF.Sqrt(1f + TanHalfY * TanHalfY) > radius) return false;
        return true;
    }

    /// <summary>
    /// True when a sphere lies wholly inside the view, with a small margin: nothing of it needs
    /// clipping, so the rasteriser can take it on its fast path.
    /// </summary>
    public bool ContainsSphere(Vec3 center, float radius)
    {
        radius = radius * 1.01f + 1e-3f;
        var d = center - Eye;
        float z = Vec3.Dot(d, Forward);
        if (z - radius < Near || z + radius > Far) return false;
        float x = MathF.Abs(Vec3.Dot(d, Right)), y = MathF.Abs(Vec3.Dot(d, Up));
        // Distance inside the side planes, measured along their normals.
        if ((z * TanHalfX - x) / MathF.Sqrt(1f + TanHalfX * TanHalfX) < radius) return false;
        if ((z * TanHalfY - y) / MathF.Sqrt(1f + TanHalfY * TanHalfY) < radius) return false;
        return true;
    }
}
