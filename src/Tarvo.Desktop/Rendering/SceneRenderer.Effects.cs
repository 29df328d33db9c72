/*
 * Turns shadows, particles and trails into vertices of the _clipped batch, mirrored into raylib's
 * space and tagged with a ShadeMode in Params.X. Draw calls EmitBlobShadows, flushes, and later
 * calls EmitParticles and EmitTrails before one last flush. It must set the shader and blend state
 * before these calls, because Reserve may draw what the batch holds at any point. Reserved
 * vertices keep old contents, so each field has to be written.
 */
using System.Numerics;
using Tarvo.Platform;
using Tarvo.Platform.Rendering;

namespace Tarvo.Desktop.Rendering;

/// <summary>Blob shadows, particles and trails.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>How far above the ground top a shadow floats, in world units, so it never fights the surface.</summary>
    private const float ShadowLift = 0.012f;

    /// <summary>
    /// Fades and widens a shadow as its entity rises. With MaxHeight 2, Radius 0.5 and Opacity 0.4,
    /// a height of 1 gives k = 0.5, a radius of 0.65 and an opacity of 0.1.
    /// </summary>
    private void EmitBlobShadows(RenderWorld world)
    {
        foreach (var shadow in world.BlobShadows)
        {
            var p = shadow.Entity.Position;
            if (!world.TryGetGroundBelow(p, shadow.Entity, out float ground)) continue;
            // An entity below the ground top counts as standing on it, which keeps k from going
            // negative.
            float height = MathF.Max(0f, p.Y - ground);
            // Rejecting a MaxHeight of zero or less here also guards the division that follows.
            if (height > shadow.MaxHeight || shadow.MaxHeight <= 0f) continue;
            float k = height / shadow.MaxHeight;
            float radius = shadow.Radius * (1f + 0.6f * k);
            float opacity = shadow.Opacity * (1f - k) * (1f - k);
            var center = new Vec3(p.X, ground + ShadowLift, p.Z);
            uint color = ColorPack.Pack(new Rgba(0.05f, 0.06f, 0.1f, opacity));
            var span = _clipped.Reserve(6);
            var quad = PrimitiveGeometry.Quad;
            for (int i = 0; i < 6; i++)
            {
                var c = quad[i];
                ref var v = ref span[i];
                v.Position = CameraView.Mirror(center + new Vec3(c.X * radius, 0f, c.Z * radius));
                v.Normal = Vec3.UnitY;
                v.Params = new Vector4((float)ShadeMode.Blob, 0f, c.X, c.Z);
                v.Color = color;
                v.Color2 = v.Color3 = 0;
            }
        }
    }

    /// <summary>
    /// Particles are written in list order, without sorting by depth.
    /// </summary>
    private void EmitParticles(RenderWorld world, in CameraView view)
    {
        foreach (var effect in world.ParticleEffects)
        {
            var particles = effect.Particles;
            if (particles.Length == 0) continue;
            bool cubes = effect.RenderMode == ParticleRenderMode.Cube;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                // A size of zero would also give a cube matrix with no inverse, which
                // EmitPrimitive needs for its normals.
                if (p.Size <= 0f || p.Color.A <= 0f) continue;
                if (cubes)
                {
                    // Vectors are rows here, so the order is scale, turn about the particle's own
                    // centre, then move.
                    var m = Matrix4x4.CreateScale(p.Size)
                            * Matrix4x4.CreateFromAxisAngle(p.Axis, p.Angle * MathX.Deg2Rad)
                            * Matrix4x4.CreateTranslation(p.Position);
                    // Back faces are kept, so the far sides of a see-through cube show as well.
                    EmitPrimitive(_clipped, PrimitiveGeometry.Box, m, Shading.Lit(p.Color), cullBack: false);
                }
                else
                {
                    // Size is the full width, as it is for the unit box, hence half of it as the
                    // radius.
                    EmitSprite(p.Position, p.Size * 0.5f, p.Color, view);
                }
            }
        }
    }

    /// <summary>
    /// Spans the quad along the camera's own right and up axes, so it faces the view however the
    /// camera turns. The corner values in Params tell the shader where on the round sprite a pixel
    /// lies.
    /// </summary>
    private void EmitSprite(Vec3 center, float radius, Rgba color, in CameraView view)
    {
        var right = view.Right * radius;
        var up = view.Up * radius;
        uint c = ColorPack.Pack(color);
        var span = _clipped.Reserve(6);
        ReadOnlySpan<Vector2> corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, -1), new(1, 1), new(-1, 1)];
        for (int i = 0; i < 6; i++)
        {
            var k = corners[i];
            ref var v = ref span[i];
            v.Position = CameraView.Mirror(center + right * k.X + up * k.Y);
            v.Normal = CameraView.Mirror(-view.Forward);
            v.Params = new Vector4((float)ShadeMode.Dot, 0f, k.X, k.Y);
            v.Color = c;
            v.Color2 = v.Color3 = 0;
        }
    }

    /// <summary>
    /// Shared by the trails in turn: each Build overwrites the last result, so a ribbon must be
    /// written out before the next is built.
    /// </summary>
    private readonly TrailRibbon _ribbon = new();

    private void EmitTrails(RenderWorld world, in CameraView view, float now)
    {
        foreach (var trail in world.Trails)
        {
            int n = _ribbon.Build(trail, view.Eye, now);
            // Read these only after Build, which may replace the arrays as it grows them. They can
            // be longer than n, with stale entries past it.
            var left = _ribbon.Left;
            var right = _ribbon.Right;
            var colors = _ribbon.Colors;
            // Joins each point to the next older one: 5 points give 4 quads, and n = 0 gives none.
            for (int k = 0; k + 1 < n; k++)
            {
                uint ca = ColorPack.Pack(colors[k]), cb = ColorPack.Pack(colors[k + 1]);
                var span = _clipped.Reserve(6);
                Put(ref span[0], left[k], ca); Put(ref span[1], right[k], ca); Put(ref span[2], right[k + 1], cb);
                Put(ref span[3], left[k], ca); Put(ref span[4], right[k + 1], cb); Put(ref span[5], left[k + 1], cb);
            }
        }

        static void Put(ref Vertex v, Vec3 p, uint color)
        {
            v.Position = CameraView.Mirror(p);
            v.Normal = Vec3.UnitY;
            v.Params = new Vector4((float)ShadeMode.Unlit, 0f, 0f, 0f);
            v.Color = color;
            v.Color2 = v.Color3 = 0;
        }
    }
}
