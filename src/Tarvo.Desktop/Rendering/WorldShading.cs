namespace Tarvo.Desktop.Rendering;

/// <summary>
/// The GLSL the world is lit and fogged with: the sky-and-ground ambient and the sun's diffuse
/// light per corner, and distance fog per pixel. <see cref="WorldShader"/> builds its programs from
/// these; the bare-window baseline in bench/ compiles this one file in, so that it measures the
/// same shading without depending on the program.
/// </summary>
internal static class WorldShading
{
    /// <summary>The light a unit normal gets: <c>vec3 worldLight(vec3 n)</c>, with its uniforms.</summary>
    public const string Light = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        vec3 worldLight(vec3 n) { return ambient * (0.78 + 0.22 * n.y) + sunColor * max(dot(n, -sunDir), 0.0); }

        """;

    /// <summary>How much fog lies over a world position, 0 to 1: <c>float worldFog(vec3 p)</c>, with its uniforms.</summary>
    public const string Fog = """
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        float worldFog(vec3 p)
        {
            float d = length(p - viewPos);
            return fogRange.y > fogRange.x ? clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
        }

        """;

    /// <summary>The lit program's vertex stage: vertices in world space, lit per corner.</summary>
    public const string LitVertex = "#version 330\n" + Light + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec4 fragColor;
        void main()
        {
            fragPos = vertexPosition;
            fragColor = vec4(vertexColor.rgb * worldLight(normalize(vertexNormal)), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit program's pixel stage: the corner's colour under the fog.</summary>
    public const string LitFragment = "#version 330\n" + Fog + """
        in vec3 fragPos;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(fragColor.rgb, fogColor, worldFog(fragPos)), fragColor.a);
        }
        """;
}
