using System.Numerics;
using Raylib_cs;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Rendering;

namespace Tarvo.Desktop.Rendering;

/// <summary>
/// Draws a host's world through its main camera, in four batched passes: opaque renderers
/// (nearest first, so hidden surfaces cost little; then the horizon's ground plane, over the
/// horizon's sky), blob shadows, see-through renderers
/// (farthest first), then particles and trails. Everything is written into one streamed vertex
/// batch in world space, so a scene of hundreds of boxes takes a handful of draw calls.
/// Renderers outside the view are skipped.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    private static readonly Rgba NoCameraColor = new(0.1f, 0.11f, 0.13f);
    private static readonly Platform.Rendering.Material DefaultMaterial = new(Platform.Rendering.Shader.Lit, "Default") { Color = new Rgba(0.8f, 0.8f, 0.8f) };

    private readonly WorldShader _shader = new();
    private readonly VertexBatch _batch = new(48 * 1024);
    private DepthItem[] _opaque = new DepthItem[256];
    private DepthItem[] _seeThrough = new DepthItem[64];
    private int _opaqueCount, _seeThroughCount;
    private Vec3 _eye;

    /// <summary>Figures of the last frame drawn.</summary>
    public int DrawCalls => _batch.DrawCalls;
    public int Triangles => _batch.Triangles;
    public int RenderersDrawn { get; private set; }

    public void Draw(GameHost host, Vec3 shake)
    {
        _batch.DrawCalls = 0;
        _batch.Triangles = 0;
        RenderersDrawn = 0;
        var camera = host.Rendering.MainCamera;
        Raylib.ClearBackground(ColorPack.ToRaylib((camera?.BackgroundColor ?? NoCameraColor) with { A = 1f }));
        if (camera is null) return;

        var view = new CameraView(camera, host.Screen.Aspect, shake);
        _eye = view.Eye;
        Sort(host.Rendering, view);

        var settings = host.RenderSettings;
        var horizon = settings.Horizon;
        if (horizon.Enabled) HorizonPainter.DrawSky(horizon, settings.FogColor, view, host.Screen.Width, host.Screen.Height);
        var sun = host.Rendering.Sun;
        var sunDir = sun is null ? Vec3.Normalize(new Vec3(0.35f, -1f, 0.55f)) : Vec3.Normalize(sun.Direction);
        var sunColor = sun is null ? new Rgba(1f, 0.96f, 0.9f) : sun.Color * sun.Intensity;
        var fog = settings.FogEnabled ? new Vector2(settings.FogStart, settings.FogEnd) : new Vector2(0f, 0f);

        Rlgl.DrawRenderBatchActive();
        _shader.SetFrame(view.ViewProjection, CameraView.Mirror(view.Eye), CameraView.Mirror(sunDir),
            Rgb(sunColor), Rgb(settings.AmbientColor), Rgb(settings.FogColor), fog);
        Rlgl.EnableShader(_shader.Shader.Id);
        Rlgl.EnableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        // 1. Opaque, nearest first.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        for (int i = 0; i < _opaqueCount; i++) EmitRenderer((MeshRenderer)host.Rendering.Renderers[_opaque[i].Index]);
        // The ground plane lies behind everything: last, so what covers it costs nothing more.
        if (horizon.Enabled) EmitPrimitive(HorizonPainter.Plane, HorizonPainter.GroundTransform(horizon, view.Eye), Shading.Lit(horizon.GroundColor with { A = 1f }));
        _batch.Flush();

        // 2-4. Blended: no depth writes, so they never hide one another.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        EmitBlobShadows(host.Rendering);
        _batch.Flush();

        Rlgl.EnableBackfaceCulling();
        for (int i = 0; i < _seeThroughCount; i++) EmitRenderer((MeshRenderer)host.Rendering.Renderers[_seeThrough[i].Index]);
        _batch.Flush();

        Rlgl.DisableBackfaceCulling();
        EmitParticles(host.Rendering, view);
        EmitTrails(host.Rendering, view, host.Time.Time);
        _batch.Flush();

        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private void Sort(RenderWorld world, in CameraView view)
    {
        _opaqueCount = _seeThroughCount = 0;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r) continue;
            var b = r.Bounds;
            if (!view.SeesSphere(b.Center, b.Extents.Length())) continue;
            var item = new DepthItem(view.Depth(b.Center), i);
            if ((r.SharedMaterial ?? DefaultMaterial).IsSeeThrough) Append(ref _seeThrough, ref _seeThroughCount, item);
            else Append(ref _opaque, ref _opaqueCount, item);
        }
        RenderersDrawn = _opaqueCount + _seeThroughCount;
        Array.Sort(_opaque, 0, _opaqueCount);
        Array.Sort(_seeThrough, 0, _seeThroughCount);
        Array.Reverse(_seeThrough, 0, _seeThroughCount);
    }

    private static void Append(ref DepthItem[] array, ref int count, DepthItem item)
    {
        if (count == array.Length) Array.Resize(ref array, array.Length * 2);
        array[count++] = item;
    }

    private void EmitRenderer(MeshRenderer r)
    {
        var material = r.SharedMaterial ?? DefaultMaterial;
        var m = r.Entity.LocalToWorld;
        var shading = Shading.Of(material, r.Bounds);
        var mesh = r.Mesh;
        if (mesh.Kind != MeshKind.Composed)
        {
            EmitPrimitive(PrimitiveGeometry.Of(mesh.Kind), m, shading);
            return;
        }
        var parts = mesh.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            EmitPrimitive(PrimitiveGeometry.Of(part.Kind), part.Transform * m, shading.Tinted(part.Tint));
        }
    }

    /// <summary>
    /// Writes a primitive's triangles, transformed and mirrored, wound counter-clockwise from
    /// outside. With <paramref name="cullBack"/> the triangles facing away from the camera are left
    /// out here already: that halves what a software rasteriser has to set up.
    /// </summary>
    private void EmitPrimitive((Vec3 P, Vec3 N)[] geometry, Matrix4x4 m, in Shading s, bool cullBack = true)
    {
        Matrix4x4.Invert(m, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var span = _batch.Reserve(geometry.Length);
        var parameters = new Vector4((float)s.Mode, s.FillAmount, 0f, 0f);
        var eye = CameraView.Mirror(_eye);
        int w = 0;
        for (int i = 0; i < geometry.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                var (p, n) = geometry[i + k];
                var wp = Vector3.Transform(p, m);
                var wn = Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix));
                ref var v = ref span[w + k];
                v.Position = CameraView.Mirror(wp);
                v.Normal = CameraView.Mirror(wn);
                v.Params = parameters with { Z = s.HeightFraction(wp.Y) };
                v.Color = s.Color;
                v.Color2 = s.Dark;
                v.Color3 = s.Light;
            }
            var face = FixWinding(span.Slice(w, 3));
            if (cullBack && Vector3.Dot(face, eye - span[w].Position) <= 0f) continue;
            w += 3;
        }
        _batch.Trim(geometry.Length - w);
    }

    /// <summary>
    /// Front faces are counter-clockwise in raylib's space: swaps two corners of a triangle that
    /// faces the other way. Answers the face normal (not unit length) of the triangle as wound now.
    /// </summary>
    private static Vector3 FixWinding(Span<Vertex> tri)
    {
        var face = Vector3.Cross(tri[1].Position - tri[0].Position, tri[2].Position - tri[0].Position);
        if (Vector3.Dot(face, tri[0].Normal + tri[1].Normal + tri[2].Normal) < 0f)
        {
            (tri[1], tri[2]) = (tri[2], tri[1]);
            return -face;
        }
        return face;
    }

    private static Vec3 Rgb(Rgba c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _batch.Dispose();
        _shader.Dispose();
    }

    private readonly record struct DepthItem(float Depth, int Index) : IComparable<DepthItem>
    {
        public int CompareTo(DepthItem other) => Depth.CompareTo(other.Depth);
    }
}
