namespace Tarvo.Platform.Rendering;

/// <summary>How often frames are shown and the light and fog of the world.</summary>
public sealed class RenderSettings
{
    /// <summary>Frames per second the window aims for; 0 or less means the platform's default (60 on the desktop). Ignored while <see cref="VSyncCount"/> is above 0.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>0: frames are not tied to the display; 1 or more: one frame per that many display refreshes.</summary>
    public int VSyncCount { get; set; }

    /// <summary>Light from everywhere, added to the sun's.</summary>
    public Rgba AmbientColor { get; set; } = new(0.55f, 0.58f, 0.66f);

    public bool FogEnabled { get; set; } = true;

    public Rgba FogColor { get; set; } = new(0.78f, 0.86f, 0.93f);

    /// <summary>Distance from the camera, in world units, where fog starts and where it is complete.</summary>
    public float FogStart { get; set; } = 25f;

    public float FogEnd { get; set; } = 70f;

    /// <summary>The sky gradient and the distant ground plane, when enabled.</summary>
    public Horizon Horizon { get; } = new();

    /// <summary>Fog amount 0..1 at a distance from the camera (world units).</summary>
    public float FogAt(float distance) => !FogEnabled || FogEnd <= FogStart ? 0f : Math.Clamp((distance - FogStart) / (FogEnd - FogStart), 0f, 1f);
}
