using System.Numerics;
using Raylib_cs;
using Tarvo.Platform;
using Tarvo.Platform.Rendering;

namespace Tarvo.Desktop.Rendering;

/// <summary>
/// Paints a <see cref="Horizon"/>: the sky as a screen-wide gradient behind everything, and the
/// ground plane as one large quad under the camera, drawn with the world (lit and fogged), so
/// far away it meets the sky in the fog colour.
/// </summary>
internal static class HorizonPainter
{
    /// <summary>How far the ground plane reaches from under the camera, world units; the camera's far clip cuts it.</summary>
    public const float GroundReach = 2000f;

    /// <summary>Screen heights above the horizon at which the sky reaches its top colour.</summary>
    private const float SkyDepth = 0.9f;

    /// <summary>An upward unit quad, corners at -1..1, as a triangle list with normals.</summary>
    public static readonly (Vec3 P, Vec3 N)[] Plane =
    [
        (new(-1, 0, -1), Vec3.UnitY), (new(1, 0, -1), Vec3.UnitY), (new(1, 0, 1), Vec3.UnitY),
        (new(-1, 0, -1), Vec3.UnitY), (new(1, 0, 1), Vec3.UnitY), (new(-1, 0, 1), Vec3.UnitY),
    ];

    /// <summary>Draws the sky over the whole window; call before the world.</summary>
    public static void DrawSky(Horizon horizon, Rgba fogColor, in CameraView view, int width, int height)
    {
        // The horizon's row: where a point far ahead at the eye's height lands.
        var flat = new Vec3(view.Forward.X, 0f, view.Forward.Z);
        if (flat.LengthSquared() < 1e-6f) flat = new Vec3(view.Up.X, 0f, view.Up.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        var far = view.Eye + Vec3.Normalize(flat) * 1000f;
        var clip = Vector4.Transform(new Vector4(CameraView.Mirror(far), 1f), view.ViewProjection);
        float horizonRow = clip.W > 1e-4f ? (1f - clip.Y / clip.W) * 0.5f * height : float.NegativeInfinity;
        if (view.Forward.Y > 0.999f) horizonRow = float.PositiveInfinity; // looking straight up: all sky

        var fog = fogColor with { A = 1f };
        var top = horizon.SkyTopColor with { A = 1f };
        float skyTopRow = horizonRow - SkyDepth * height;
        if (horizonRow > 0f)
        {
            int bottom = (int)MathF.Ceiling(MathF.Min(horizonRow, height));
            // The colour at the window's top edge, where the sky's top lies above it.
            float k = skyTopRow >= 0f ? 1f : Math.Clamp(horizonRow / (SkyDepth * height), 0f, 1f);
            var upper = Rgba.Lerp(fog, top, k);
            int start = skyTopRow > 0f ? (int)skyTopRow : 0;
            if (start > 0) Raylib.DrawRectangle(0, 0, width, start, ColorPack.ToRaylib(top));
            Raylib.DrawRectangleGradientV(0, start, width, Math.Max(1, bottom - start), ColorPack.ToRaylib(upper), ColorPack.ToRaylib(fog));
        }
        if (horizonRow < height)
        {
            int from = (int)MathF.Max(0f, MathF.Floor(horizonRow));
            Raylib.DrawRectangle(0, from, width, height - from, ColorPack.ToRaylib(fog));
        }
    }

    /// <summary>The ground plane's transform: centred under the eye, at the horizon's ground height.</summary>
    public static Matrix4x4 GroundTransform(Horizon horizon, Vec3 eye) =>
        Matrix4x4.CreateScale(GroundReach, 1f, GroundReach) * Matrix4x4.CreateTranslation(eye.X, horizon.GroundHeight, eye.Z);
}
