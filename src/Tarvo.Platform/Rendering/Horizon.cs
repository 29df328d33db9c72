namespace Tarvo.Platform.Rendering;

/// <summary>
/// Where the world stands: a sky that darkens from the fog colour at the horizon to
/// <see cref="SkyTopColor"/> overhead, and a ground (or sea) plane at <see cref="GroundHeight"/>
/// under everything, reaching to the horizon, which the fog turns into the fog colour far away.
/// Off by default: the camera's background colour fills what nothing covers.
/// </summary>
public sealed class Horizon
{
    public bool Enabled { get; set; }

    /// <summary>The sky straight up; at the horizon the sky is the fog colour.</summary>
    public Rgba SkyTopColor { get; set; } = new(0.36f, 0.62f, 0.86f);

    /// <summary>Height of the ground plane, world units.</summary>
    public float GroundHeight { get; set; } = -6f;

    public Rgba GroundColor { get; set; } = new(0.3f, 0.6f, 0.78f);
}
