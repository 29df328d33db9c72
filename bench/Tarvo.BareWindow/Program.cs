using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tarvo.Desktop.Rendering;

namespace Tarvo.BareWindow;

/// <summary>
/// The baseline the program's window is measured against: a bare raylib window of the same size.
/// By default it draws what the game's <c>--scene demo500</c> draws of its field: the same camera,
/// the floor and the 500 boxes in their places, sizes and five colours, lit as the game lights
/// them (sky-and-ground ambient and the sun per corner, distance fog per pixel), one draw per box
/// (colour by colour) or, with --instanced, one instanced draw per colour, or, with --streamed, written each frame
/// into one vertex buffer in world space (front faces only) and drawn with one call. It leaves out the demo's dozen showcase
/// objects, its particles, trail and interface. --plain draws the simpler first baseline: 500 cubes
/// with a plain diffuse light on a cleared background. With --timing it prints the mean and median
/// frame time after the first frame; --screenshot FILE saves the last frame as a PNG file. With --frames 1 --boxes 0 it is the bare start of a window:
/// start to exit of this process is what a window costs without the game.
/// </summary>
public static class Program
{
    // The demo's field drawn a box at a time (or instanced), lit as the world is; the streamed
    // field is drawn with the world's own lit program.
    private const string VertexSource = "#version 330\n" + WorldShading.Light + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform int instanced;
        uniform vec4 colDiffuse;
        out vec3 fragPos;
        out vec4 fragColor;
        void main()
        {
            mat4 model = instanced == 1 ? instanceTransform : matModel;
            fragColor = vec4(colDiffuse.rgb * worldLight(normalize(mat3(model) * vertexNormal)), 1.0);
            fragPos = (model * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = instanced == 1 ? mvp * instanceTransform * vec4(vertexPosition, 1.0) : mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PlainVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform int instanced;
        out vec3 fragNormal;
        void main()
        {
            mat4 model = instanced == 1 ? instanceTransform : matModel;
            fragNormal = normalize(mat3(model) * vertexNormal);
            gl_Position = instanced == 1 ? mvp * instanceTransform * vec4(vertexPosition, 1.0) : mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PlainFragmentSource = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 sun = normalize(vec3(-0.35, 1.0, -0.55));
            float diffuse = max(dot(normalize(fragNormal), sun), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.35 + 0.65 * diffuse), 1.0);
        }
        """;

    private static readonly Color Sky = Hex(0xA9D6EE);
    private static readonly Color[] FieldColors = [Hex(0xEF6F61), Hex(0x4F9BE0), Hex(0xF6C445), Hex(0x6DBE6A), Hex(0x9C7BDB)];

    public static unsafe int Main(string[] args)
    {
        int frames = 300, boxes = 500;
        bool timing = false, instanced = false, plain = false, streamed = false;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--boxes": boxes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--timing": timing = true; break;
                case "--instanced": instanced = true; break;
                case "--plain": plain = true; break;
                case "--streamed": streamed = true; break;
                case "--screenshot": screenshot = args[++i]; break;
                default: Console.Error.WriteLine($"bare-window: unknown option '{args[i]}' (--frames N --boxes N --timing --instanced --streamed --plain --screenshot FILE)"); return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare window");
        var scene = plain ? Plain(boxes) : LikeDemo(boxes);
        var mesh = Raylib.GenMeshCube(1f, 1f, 1f);
        if (plain && streamed)
        {
            Console.Error.WriteLine("bare-window: --streamed draws the demo's field only, not with --plain");
            return 2;
        }
        var shader = plain ? Raylib.LoadShaderFromMemory(PlainVertexSource, PlainFragmentSource)
            : Raylib.LoadShaderFromMemory(streamed ? WorldShading.LitVertex : VertexSource, WorldShading.LitFragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(shader, "colDiffuse");
        int instancedLoc = Raylib.GetShaderLocation(shader, "instanced");
        if (!plain)
        {
            // The demo's light and fog, in raylib's space (x mirrored, as the game hands its world to raylib).
            var sunRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 35f * MathF.PI / 180f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 55f * MathF.PI / 180f);
            var sunDir = Mirror(Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, sunRotation)));
            SetVec3(shader, "sunDir", sunDir);
            SetVec3(shader, "sunColor", new Vector3(1f, 0.95f, 0.86f) * 0.6f);
            SetVec3(shader, "ambient", new Vector3(0.5f, 0.54f, 0.62f));
            SetVec3(shader, "viewPos", scene.Camera.Position);
            SetVec3(shader, "fogColor", new Vector3(Sky.R, Sky.G, Sky.B) / 255f);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), new Vector2(30f, 80f), ShaderUniformDataType.Vec2);
        }
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        // The boxes of each colour, nearest first.
        var groups = new Matrix4x4[FieldColors.Length][];
        for (int c = 0; c < groups.Length; c++)
            groups[c] = Enumerable.Range(0, scene.Boxes.Length).Where(i => scene.Colors[i] == c).Select(i => scene.Boxes[i]).ToArray();

        var stream = streamed ? new StreamedBoxes(scene) : null;

        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(scene.Background);
            Raylib.BeginMode3D(scene.Camera);
            int draws = 0;
            if (instanced)
            {
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
                Raylib.SetShaderValue(shader, instancedLoc, 1, ShaderUniformDataType.Int);
                for (int c = 0; c < groups.Length; c++)
                {
                    if (groups[c].Length == 0) continue;
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = plain ? Color.White : FieldColors[c];
                    Raylib.DrawMeshInstanced(mesh, material, groups[c], groups[c].Length);
                    draws++;
                }
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
            }
            Raylib.SetShaderValue(shader, instancedLoc, 0, ShaderUniformDataType.Int);
            if (stream is not null)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
                draws += stream.Draw(shader, scene.Camera.Position);
            }
            else if (!instanced)
            {
                // Colour by colour, as a material's draws are batched: a colour changed between two draws
                // costs the software rasteriser more than the draw itself.
                for (int c = 0; c < groups.Length; c++)
                {
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = plain ? Color.White : FieldColors[c];
                    foreach (var box in groups[c])
                    {
                        Raylib.DrawMesh(mesh, material, box);
                        draws++;
                    }
                }
            }
            if (stream is null && scene.Floor is { } floor)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = Hex(0xDCCFB6);
                Raylib.DrawMesh(mesh, material, floor);
                draws++;
            }
            Raylib.EndMode3D();
            if (frame == frames - 1 && screenshot is not null)
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            double now = clock.Elapsed.TotalMilliseconds;
            if (frame > 0) times.Add(now - last);
            last = now;
            if (frame == frames - 1 && timing && times.Count > 0)
            {
                times.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"bare-window: {frames} frames, {times.Average():0.00} ms a frame after the first, median {times[times.Count / 2]:0.000} ms; " +
                    $"{(plain ? "plain" : "like the demo")}{(streamed ? ", streamed" : instanced ? ", instanced" : "")}, {scene.Boxes.Length} boxes, {draws} draw calls"));
            }
        }
        stream?.Dispose();
        Raylib.UnloadShader(shader);
        Raylib.UnloadMesh(mesh);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The field's boxes written each frame into a vertex buffer in world space, their faces turned
    /// away from the eye left out, and drawn with one call (a ring of buffers, so that writing one
    /// never waits for the last draw).
    /// </summary>
    private sealed unsafe class StreamedBoxes : IDisposable
    {
        private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, Stride = 28, Ring = 4;
        private static readonly Vector3[] Normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        private readonly Scene _scene;
        private readonly byte[] _data;
        private readonly uint[] _vao = new uint[Ring], _vbo = new uint[Ring];
        private int _ring;

        public StreamedBoxes(Scene scene)
        {
            _scene = scene;
            int boxes = scene.Boxes.Length + (scene.Floor is null ? 0 : 1);
            _data = new byte[boxes * 36 * Stride];
            for (int i = 0; i < Ring; i++)
            {
                _vao[i] = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(_vao[i]);
                _vbo[i] = Rlgl.LoadVertexBuffer(null, _data.Length, true);
                Rlgl.SetVertexAttribute(0, 3, GlFloat, false, Stride, 0);
                Rlgl.EnableVertexAttribute(0);
                Rlgl.SetVertexAttribute(2, 3, GlFloat, false, Stride, 12);
                Rlgl.EnableVertexAttribute(2);
                Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, Stride, 24);
                Rlgl.EnableVertexAttribute(3);
                Rlgl.DisableVertexArray();
            }
        }

        /// <summary>Writes and draws the boxes (then the floor) in the 3D mode in force; one draw call.</summary>
        public int Draw(Shader shader, Vector3 eye)
        {
            int n = 0;
            fixed (byte* p = _data)
            {
                for (int i = 0; i < _scene.Boxes.Length; i++) n = Box(p, n, Matrix4x4.Transpose(_scene.Boxes[i]), FieldColors[_scene.Colors[i]], eye);
                if (_scene.Floor is { } floor) n = Box(p, n, Matrix4x4.Transpose(floor), Hex(0xDCCFB6), eye);
                Rlgl.DrawRenderBatchActive();
                var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
                Rlgl.EnableShader(shader.Id);
                Raylib.SetShaderValueMatrix(shader, shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
                _ring = (_ring + 1) % Ring;
                Rlgl.EnableVertexArray(_vao[_ring]);
                Rlgl.UpdateVertexBuffer(_vbo[_ring], p, n * Stride, 0);
                Rlgl.DrawVertexArray(0, n);
                Rlgl.DisableVertexArray();
                Rlgl.DisableShader();
            }
            return 1;
        }

        /// <summary>The faces of a unit box under <paramref name="m"/> (System.Numerics layout) that face the eye.</summary>
        private static int Box(byte* p, int n, Matrix4x4 m, Color color, Vector3 eye)
        {
            uint rgba = (uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24);
            foreach (var normal in Normals)
            {
                var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                var v = Vector3.Cross(normal, u);
                var c = normal * 0.5f;
                var wn = Vector3.Normalize(Vector3.TransformNormal(normal, m));
                var center = Vector3.Transform(c, m);
                if (Vector3.Dot(wn, eye - center) <= 0f) continue;
                Vector3 a = Vector3.Transform(c - u * 0.5f - v * 0.5f, m), b = Vector3.Transform(c + u * 0.5f - v * 0.5f, m);
                Vector3 d = Vector3.Transform(c + u * 0.5f + v * 0.5f, m), e = Vector3.Transform(c - u * 0.5f + v * 0.5f, m);
                // Counter-clockwise seen from outside.
                bool flip = Vector3.Dot(Vector3.Cross(b - a, d - a), wn) < 0f;
                n = Put(p, n, a, wn, rgba);
                n = Put(p, n, flip ? d : b, wn, rgba);
                n = Put(p, n, flip ? b : d, wn, rgba);
                n = Put(p, n, a, wn, rgba);
                n = Put(p, n, flip ? e : d, wn, rgba);
                n = Put(p, n, flip ? d : e, wn, rgba);
            }
            return n;
        }

        private static int Put(byte* p, int n, Vector3 position, Vector3 normal, uint rgba)
        {
            var f = (float*)(p + n * Stride);
            f[0] = position.X; f[1] = position.Y; f[2] = position.Z;
            f[3] = normal.X; f[4] = normal.Y; f[5] = normal.Z;
            *(uint*)(f + 6) = rgba;
            return n + 1;
        }

        public void Dispose()
        {
            for (int i = 0; i < Ring; i++)
            {
                Rlgl.UnloadVertexBuffer(_vbo[i]);
                Rlgl.UnloadVertexArray(_vao[i]);
            }
        }
    }

    private readonly record struct Scene(Camera3D Camera, Color Background, Matrix4x4[] Boxes, int[] Colors, Matrix4x4? Floor);

    /// <summary>The demo's field of boxes and floor, seen through its camera.</summary>
    private static Scene LikeDemo(int boxes)
    {
        const int columns = 25, maxBoxes = 500;
        const float floorWidth = 30f, floorDepth = 46f;
        var eye = new Vector3(0f, 26f, -14f);
        float pitch = 48f * MathF.PI / 180f;
        var forward = new Vector3(0f, -MathF.Sin(pitch), MathF.Cos(pitch));
        var camera = new Camera3D(Mirror(eye), Mirror(eye + forward), Vector3.UnitY, 52f, CameraProjection.Perspective);
        var transforms = new Matrix4x4[boxes];
        var colors = new int[boxes];
        for (int i = 0; i < boxes; i++)
        {
            int col = i % columns, row = i / columns;
            float x = (col - (columns - 1) * 0.5f) * ((floorWidth - 2f) / columns);
            float z = 15f + row * ((floorDepth - 23f) / (maxBoxes / columns));
            float h = 0.5f + (i * 7 % 5) * 0.35f;
            transforms[i] = Place(new Vector3(x, h * 0.5f, z), new Vector3(0.9f, h, 0.9f), 0f);
            colors[i] = i * 3 % FieldColors.Length;
        }
        var floor = Place(new Vector3(0f, -0.25f, floorDepth * 0.5f - 6f), new Vector3(floorWidth, 0.5f, floorDepth), 0f);
        return new Scene(camera, Sky, transforms, colors, floor);
    }

    /// <summary>The first baseline: a grid of turned white cubes in front of a high camera, on a dark background.</summary>
    private static Scene Plain(int boxes)
    {
        var camera = new Camera3D(new Vector3(0f, 18f, -22f), new Vector3(0f, 0f, 12f), Vector3.UnitY, 55f, CameraProjection.Perspective);
        var transforms = new Matrix4x4[boxes];
        var colors = new int[boxes];
        for (int i = 0; i < boxes; i++)
        {
            float x = -12f + (i % 25) * 1f, z = (i / 25) * 1.6f;
            // raylib takes matrices transposed relative to System.Numerics.
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateRotationY(i * 0.3f) * Matrix4x4.CreateTranslation(x, 0.4f, z));
            colors[i] = i % FieldColors.Length;
        }
        return new Scene(camera, new Color(30, 34, 40, 255), transforms, colors, null);
    }

    /// <summary>A box's transform for raylib (transposed relative to System.Numerics), its position given in the game's space.</summary>
    private static Matrix4x4 Place(Vector3 position, Vector3 size, float yaw) =>
        Matrix4x4.Transpose(Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(Mirror(position)));

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static void SetVec3(Shader shader, string name, Vector3 value) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), value, ShaderUniformDataType.Vec3);

    private static Color Hex(int rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);
}
