using System.Numerics;
using Raylib_cs;

namespace Tarvo.Desktop.Rendering;

/// <summary>
/// The one shader program the world is drawn with. Per vertex it shades the engine's shaders:
/// "lit" and "lit see-through" (ambient from a sky-and-ground blend plus the sun's diffuse light),
/// "fill" (the part's colour, painted from the bottom up to the fill amount in a blend from its
/// dark to its light colour), and unlit trails, soft blob shadows and round particles; distance
/// fog on everything.
/// </summary>
internal sealed class WorldShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec4 vertexTexCoord2;
        uniform mat4 mvp;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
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
            vec3 n = normalize(vertexNormal);
            fragShade = ambient * (0.78 + 0.22 * n.y) + sunColor * max(dot(n, -sunDir), 0.0);
            fragColor = vertexColor;
            fragParams = vertexTexCoord;
            fragDark = vertexTangent;
            fragLight = vertexTexCoord2;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPos;
        in vec3 fragShade;
        in vec4 fragColor;
        in vec4 fragParams;
        in vec4 fragDark;
        in vec4 fragLight;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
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
            float d = length(fragPos - viewPos);
            float fog = fogRange.y > fogRange.x ? clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            if (mode == 3) alpha *= 1.0 - fog;
            else rgb = mix(rgb, fogColor, fog);
            finalColor = vec4(rgb, alpha);
        }
        """;

    private readonly int _mvp, _viewPos, _sunDir, _sunColor, _ambient, _fogColor, _fogRange;

    public WorldShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The world shader did not compile (see the log above).");
        _mvp = Raylib.GetShaderLocation(Shader, "mvp");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
    }

    public Shader Shader { get; }

    /// <summary>Sets the frame's uniforms; <paramref name="mvp"/> is a System.Numerics (row-vector) matrix.</summary>
    public void SetFrame(Matrix4x4 mvp, Vec3 viewPos, Vec3 sunDir, Vec3 sunColor, Vec3 ambient, Vec3 fogColor, Vector2 fogRange)
    {
        // raylib hands matrices to GL transposed relative to System.Numerics' layout.
        Raylib.SetShaderValueMatrix(Shader, _mvp, Matrix4x4.Transpose(mvp));
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
