using System.Numerics;
using Raylib_cs;

namespace Tarvo.Desktop.Rendering;

/// <summary>
/// The shader programs the world is drawn with. The full program shades every mode per vertex:
/// the engine's "lit" and "lit see-through" (ambient from a sky-and-ground blend plus the sun's
/// diffuse light), "fill" (the part's colour, painted from the bottom up to the fill amount in a
/// blend from its dark to its light colour), and unlit trails, soft blob shadows and round
/// particles; distance fog on everything. The lit program does the lit modes alone with two
/// values carried to each pixel instead of six, which is what most of the world's pixels need:
/// a software rasteriser pays for every value it interpolates.
/// </summary>
internal sealed class WorldShader : IDisposable
{
    private const string VertexSource = "#version 330\n" + WorldShading.Light + """
        in vec3 vertexPosition;
        in vec4 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec4 vertexTexCoord2;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec3 fragShade;
        out vec4 fragColor;
        out vec4 fragParams;
        out vec4 fragDark;
        out vec4 fragLight;
        void main()
        {
            fragPos = vertexPosition;
            // The sun and sky light per corner: the world's faces are flat, so that is what every pixel would get.
            fragShade = worldLight(normalize(vertexNormal));
            fragColor = vertexColor;
            fragParams = vertexTexCoord;
            fragDark = vertexTangent;
            fragLight = vertexTexCoord2;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = "#version 330\n" + WorldShading.Fog + """
        in vec3 fragPos;
        in vec3 fragShade;
        in vec4 fragColor;
        in vec4 fragParams;
        in vec4 fragDark;
        in vec4 fragLight;
        out vec4 finalColor;
        void main()
        {
            int mode = int(fragParams.x + 0.5);
            vec4 base = fragColor;
            if (mode == 1)
            {
                float h = fragParams.z;
                float fill = fragParams.y;
                if (h <= fill)
                {
                    base = vec4(mix(fragDark.rgb, fragLight.rgb, clamp(h, 0.0, 1.0)), 1.0);
                    // A bright rim at the rising edge.
                    if (fill < 0.999 && fill - h < 0.025) base.rgb = mix(base.rgb, vec3(1.0), 0.45);
                }
            }
            vec3 rgb = base.rgb;
            float alpha = base.a;
            if (mode <= 1) rgb = base.rgb * fragShade;
            else if (mode >= 3)
            {
                float r = length(fragParams.zw);
                float k = mode == 3 ? 1.0 - smoothstep(0.0, 1.0, r) : 1.0 - smoothstep(0.5, 1.0, r);
                alpha *= k * k;
                if (alpha < 0.004) discard;
            }
            float fog = worldFog(fragPos);
            if (mode == 3) alpha *= 1.0 - fog;
            else rgb = mix(rgb, fogColor, fog);
            finalColor = vec4(rgb, alpha);
        }
        """;

    private readonly Program _full, _lit;

    public WorldShader()
    {
        _full = new Program(VertexSource, FragmentSource, "full");
        try
        {
            _lit = new Program(WorldShading.LitVertex, WorldShading.LitFragment, "lit");
        }
        catch
        {
            _full.Dispose();
            throw;
        }
    }

    /// <summary>Sets the frame's uniforms of both programs; <paramref name="mvp"/> is a System.Numerics (row-vector) matrix.</summary>
    public void SetFrame(Matrix4x4 mvp, Vec3 viewPos, Vec3 sunDir, Vec3 sunColor, Vec3 ambient, Vec3 fogColor, Vector2 fogRange)
    {
        // raylib hands matrices to GL transposed relative to System.Numerics' layout.
        var glMvp = Matrix4x4.Transpose(mvp);
        _full.Set(glMvp, viewPos, sunDir, sunColor, ambient, fogColor, fogRange);
        _lit.Set(glMvp, viewPos, sunDir, sunColor, ambient, fogColor, fogRange);
    }

    /// <summary>Draws what follows with the lit program (lit shading modes only).</summary>
    public void UseLit() => Rlgl.EnableShader(_lit.Shader.Id);

    /// <summary>Draws what follows with the full program (every shading mode).</summary>
    public void UseFull() => Rlgl.EnableShader(_full.Shader.Id);

    public void Dispose()
    {
        _lit.Dispose();
        _full.Dispose();
    }

    private sealed class Program : IDisposable
    {
        private readonly int _mvp, _viewPos, _sunDir, _sunColor, _ambient, _fogColor, _fogRange;

        public Program(string vertexSource, string fragmentSource, string name)
        {
            Shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException($"The world's {name} shader did not compile (see the log above).");
            _mvp = Raylib.GetShaderLocation(Shader, "mvp");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
            _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            _ambient = Raylib.GetShaderLocation(Shader, "ambient");
            _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        }

        public Shader Shader { get; }

        public void Set(Matrix4x4 glMvp, Vec3 viewPos, Vec3 sunDir, Vec3 sunColor, Vec3 ambient, Vec3 fogColor, Vector2 fogRange)
        {
            Raylib.SetShaderValueMatrix(Shader, _mvp, glMvp);
            Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _sunDir, sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        }

        public void Dispose() => Raylib.UnloadShader(Shader);
    }
}
