using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Tarvo.BareWindow;

/// <summary>
/// The baseline the program's window is measured against: a bare raylib window of the same size
/// that draws N lit cubes (one mesh, one lighting shader, one draw per cube, or one instanced draw)
/// and, with --timing, prints the mean frame time. With --frames 1 --boxes 0 it is the bare start
/// of a window: start to exit of this process is what a window costs without the game.
/// </summary>
public static class Program
{
    private const string VertexSource = """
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

    private const string FragmentSource = """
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

    public static unsafe int Main(string[] args)
    {
        int frames = 300, boxes = 500;
        bool timing = false, instanced = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--boxes": boxes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--timing": timing = true; break;
                case "--instanced": instanced = true; break;
                default: Console.Error.WriteLine($"bare-window: unknown option '{args[i]}' (--frames N --boxes N --timing --instanced)"); return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare window");
        var camera = new Camera3D(new Vector3(0f, 18f, -22f), new Vector3(0f, 0f, 12f), Vector3.UnitY, 55f, CameraProjection.Perspective);
        var mesh = Raylib.GenMeshCube(1f, 1f, 1f);
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced ? Raylib.GetShaderLocationAttrib(shader, "instanceTransform") : Raylib.GetShaderLocation(shader, "matModel");
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "instanced"), instanced ? 1 : 0, ShaderUniformDataType.Int);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var transforms = new Matrix4x4[boxes];
        for (int i = 0; i < boxes; i++)
        {
            float x = -12f + (i % 25) * 1f, z = (i / 25) * 1.6f;
            // raylib takes matrices transposed relative to System.Numerics.
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateRotationY(i * 0.3f) * Matrix4x4.CreateTranslation(x, 0.4f, z));
        }

        var clock = Stopwatch.StartNew();
        double first = 0;
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(30, 34, 40, 255));
            Raylib.BeginMode3D(camera);
            if (instanced) Raylib.DrawMeshInstanced(mesh, material, transforms, boxes);
            else for (int i = 0; i < boxes; i++) Raylib.DrawMesh(mesh, material, transforms[i]);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (frame == 0) first = clock.Elapsed.TotalMilliseconds;
        }
        double total = clock.Elapsed.TotalMilliseconds;
        if (timing && frames > 1)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bare-window: {frames} frames, {(total - first) / (frames - 1):0.00} ms a frame after the first, {boxes} cubes, {(instanced ? 1 : boxes)} draw calls"));
        Raylib.UnloadShader(shader);
        Raylib.UnloadMesh(mesh);
        Raylib.CloseWindow();
        return 0;
    }
}
