namespace Tarvo.Platform.Rendering;

/// <summary>How particles are drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>Small lit cubes that tumble.</summary>
    Cube,

    /// <summary>Soft round dots that face the camera.</summary>
    Billboard,
}
