using System.Numerics;
using Raylib_cs;
using Tarvo.Platform;
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Rendering;

namespace Tarvo.Desktop.Rendering;

/// <summary>
/// Draws a host's world through its main camera, in four batched passes: opaque renderers
/// (nearest first, so hidden surfaces cost little; the filling ones after the lit ones, which
/// have a leaner shader of their own; then the horizon's ground plane, over the
/// horizon's sky), blob shadows, see-through renderers
/// (farthest first), then particles and trails, and last the overlays (farthest first, over
/// everything drawn before them). Everything is written into streamed vertex
/// batches in world space, so a scene of hundreds of boxes takes a handful of draw calls.
/// Renderers outside the view are skipped. Opaque renderers wholly inside the view go into one
/// large batch that never needs clipping; the rest (those crossing the view's edges, the ground
/// plane, every blended pass) into a batch drawn in small pieces, because the software
/// rasteriser's clipping path costs time that grows with the square of a draw's size.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    private static readonly Rgba NoCameraColor = new(0.1f, 0.11f, 0.13f);
    private static readonly Platform.Rendering.Material DefaultMaterial = new(Platform.Rendering.Shader.Lit, "Default") { Color = new Rgba(0.8f, 0.8f, 0.8f) };

    private readonly WorldShader _shader = new();
    /// <summary>Vertices per draw of the clipped batch: about what the rasteriser clips at a time, so clipping stays cheap.</summary>
    private const int ClippedDrawVertices = 1024;

    private readonly VertexBatch _batch = new(48 * 1024);
    private readonly VertexBatch _clipped = new(4 * 1024, ClippedDrawVertices);
    private DepthItem[] _opaque = new DepthItem[256];
    private DepthItem[] _seeThrough = new DepthItem[64];
    private DepthItem[] _filled = new DepthItem[16];
    private DepthItem[] _overlay = new DepthItem[32];
    private int _opaqueCount, _seeThroughCount, _filledCount, _overlayCount;
    private Vec3 _eye;

    /// <summary>Figures of the last frame drawn.</summary>
    public int DrawCalls => _batch.DrawCalls + _clipped.DrawCalls;
    public int Triangles => _batch.Triangles + _clipped.Triangles;
    public int RenderersDrawn { get; private set; }

    public void Draw(GameHost host, Vec3 shake)
    {
        _batch.DrawCalls = _clipped.DrawCalls = 0;
        _batch.Triangles = _clipped.Triangles = 0;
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
        Rlgl.EnableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        // 1. Opaque, nearest first: the lit ones, then the filling ones.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _shader.UseLit();
        for (int i = 0; i < _opaqueCount; i++)
        {
            var item = _opaque[i];
            EmitRenderer(item.Inside ? _batch : _clipped, (MeshRenderer)host.Rendering.Renderers[item.Index]);
        }
        _clipped.Flush();
        _batch.Flush();
        if (_filledCount > 0)
        {
            _shader.UseFull();
            for (int i = 0; i < _filledCount; i++) EmitRenderer(_clipped, (MeshRenderer)host.Rendering.Renderers[_filled[i].Index]);
            _clipped.Flush();
            _shader.UseLit();
        }
        // The ground plane lies behind everything: last, so what covers it costs nothing more.
        if (horizon.Enabled)
        {
            EmitPrimitive(_clipped, HorizonPainter.Plane, HorizonPainter.GroundTransform(horizon, view.Eye), Shading.Lit(horizon.GroundColor with { A = 1f }));
            _clipped.Flush();
        }

        // 2-4. Blended: no depth writes, so they never hide one another. Each pass in its order, in one batch.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _shader.UseFull();
        EmitBlobShadows(host.Rendering);
        _clipped.Flush();

        Rlgl.EnableBackfaceCulling();
        _shader.UseLit();
        for (int i = 0; i < _seeThroughCount; i++) EmitRenderer(_clipped, (MeshRenderer)host.Rendering.Renderers[_seeThrough[i].Index]);
        _clipped.Flush();

        Rlgl.DisableBackfaceCulling();
        _shader.UseFull();
        EmitParticles(host.Rendering, view);
        EmitTrails(host.Rendering, view, host.Time.Time);
        _clipped.Flush();

        // 5. Overlays: markers that read over whatever stands in front of them (the player's own body too).
        if (_overlayCount > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            _shader.UseLit();
            for (int i = 0; i < _overlayCount; i++) EmitRenderer(_clipped, (MeshRenderer)host.Rendering.Renderers[_overlay[i].Index]);
            _clipped.Flush();
            Rlgl.EnableDepthTest();
        }

        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private void Sort(RenderWorld world, in CameraView view)
    {
        _opaqueCount = _seeThroughCount = _filledCount = _overlayCount = 0;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r) continue;
            var b = r.Bounds;
            float radius = b.Extents.Length();
            if (!view.SeesSphere(b.Center, radius)) continue;
            var item = new DepthItem(view.Depth(b.Center), i, view.ContainsSphere(b.Center, radius));
            var shader = (r.SharedMaterial ?? DefaultMaterial).Shader;
            if (shader.IsOverlay) Append(ref _overlay, ref _overlayCount, item);
            else if (shader.IsSeeThrough) Append(ref _seeThrough, ref _seeThroughCount, item);
            else if (shader == Platform.Rendering.Shader.Fill) Append(ref _filled, ref _filledCount, item);
            else Append(ref _opaque, ref _opaqueCount, item);
        }
        RenderersDrawn = _opaqueCount + _seeThroughCount + _filledCount + _overlayCount;
        Array.Sort(_opaque, 0, _opaqueCount);
        Array.Sort(_filled, 0, _filledCount);
        Array.Sort(_seeThrough, 0, _seeThroughCount);
        Array.Reverse(_seeThrough, 0, _seeThroughCount);
        Array.Sort(_overlay, 0, _overlayCount);
        Array.Reverse(_overlay, 0, _overlayCount);
    }

    private static void Append(ref DepthItem[] array, ref int count, DepthItem item)
    {
        if (count == array.Length) Array.Resize(ref array, array.Length * 2);
        array[count++] = item;
    }

    private void EmitRenderer(VertexBatch batch, MeshRenderer r)
    {
        var material = r.SharedMaterial ?? DefaultMaterial;
        var m = r.Entity.LocalToWorld;
        var shading = Shading.Of(material, r.Bounds);
        var mesh = r.Mesh;
        if (mesh.Kind != MeshKind.Composed)
        {
            EmitPrimitive(batch, PrimitiveGeometry.Of(mesh.Kind), m, shading);
            return;
        }
        var parts = mesh.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            EmitPrimitive(batch, PrimitiveGeometry.Of(part.Kind), part.Transform * m, shading.Tinted(part.Tint));
        }
    }

    /// <summary>
    /// Writes a primitive's triangles, transformed and mirrored, wound counter-clockwise from
    /// outside. With <paramref name="cullBack"/> the triangles facing away from the camera are left
    /// out here already: that halves what a software rasteriser has to set up. A triangle is
    /// placed and tested before anything else of it is written, and a normal shared by the corners
    /// before it (the flat faces of boxes) is transformed once.
    /// </summary>
    private void EmitPrimitive(VertexBatch batch, (Vec3 P, Vec3 N)[] geometry, Matrix4x4 m, in Shading s, bool cullBack = true)
    {
        Matrix4x4.Invert(m, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var span = batch.Reserve(geometry.Length);
        var parameters = new Vector4((float)s.Mode, s.FillAmount, 0f, 0f);
        var eye = CameraView.Mirror(_eye);
        var lastN = new Vector3(float.NaN);
        var lastWn = Vector3.Zero;
        int w = 0;
        for (int i = 0; i < geometry.Length; i += 3)
        {
            var (a, na) = geometry[i];
            var (b, nb) = geometry[i + 1];
            var (c, nc) = geometry[i + 2];
            var wa = Vector3.Transform(a, m);
            var wb = Vector3.Transform(b, m);
            var wc = Vector3.Transform(c, m);
            var ma = CameraView.Mirror(wa);
            var mb = CameraView.Mirror(wb);
            var mc = CameraView.Mirror(wc);
            var wna = WorldNormal(na, normalMatrix, ref lastN, ref lastWn);
            var wnb = WorldNormal(nb, normalMatrix, ref lastN, ref lastWn);
            var wnc = WorldNormal(nc, normalMatrix, ref lastN, ref lastWn);
            var mna = CameraView.Mirror(wna);
            var mnb = CameraView.Mirror(wnb);
            var mnc = CameraView.Mirror(wnc);

            // Front faces are counter-clockwise in raylib's space: swap two corners of a triangle that faces the other way.
            var face = Vector3.Cross(mb - ma, mc - ma);
            if (Vector3.Dot(face, mna + mnb + mnc) < 0f)
            {
                (wb, wc) = (wc, wb);
                (mb, mc) = (mc, mb);
                (mnb, mnc) = (mnc, mnb);
                face = -face;
            }
            if (cullBack && Vector3.Dot(face, eye - ma) <= 0f) continue;
            Write(ref span[w], ma, mna, wa.Y, parameters, s);
            Write(ref span[w + 1], mb, mnb, wb.Y, parameters, s);
            Write(ref span[w + 2], mc, mnc, wc.Y, parameters, s);
            w += 3;
        }
        batch.Trim(geometry.Length - w);
    }

    private static Vector3 WorldNormal(Vector3 n, in Matrix4x4 normalMatrix, ref Vector3 lastN, ref Vector3 lastWn)
    {
        if (n == lastN) return lastWn;
        lastN = n;
        lastWn = Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix));
        return lastWn;
    }

    private static void Write(ref Vertex v, Vector3 position, Vector3 normal, float worldY, Vector4 parameters, in Shading s)
    {
        v.Position = position;
        v.Normal = normal;
        v.Params = parameters with { Z = s.HeightFraction(worldY) };
        v.Color = s.Color;
        v.Color2 = s.Dark;
        v.Color3 = s.Light;
    }

    private static Vec3 Rgb(Rgba c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _batch.Dispose();
        _clipped.Dispose();
        _shader.Dispose();
    }

    /// <param name="Inside">Wholly inside the view: drawn without clipping.</param>
    private readonly record struct DepthItem(float Depth, int Index, bool Inside) : IComparable<DepthItem>
    {
        public int CompareTo(DepthItem other) => Depth.CompareTo(other.Depth);
    }
}
