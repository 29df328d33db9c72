namespace Tarvo.Platform.Rendering;

/// <summary>One live particle of a <see cref="ParticleEffect"/>, in world space.</summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;

    /// <summary>Turn about <see cref="Axis"/>, in degrees.</summary>
    public float Angle;
    public float AngularSpeed;
    public Vec3 Axis;

    /// <summary>Seconds since it was emitted, and how long it lives.</summary>
    public float Age;
    public float Lifetime;

    /// <summary>Size at emission in world units, and the colour at emission.</summary>
    public float StartSize;
    public Rgba StartColor;

    /// <summary>Size now, world units (the start size shaped by the size-over-lifetime curve).</summary>
    public float Size;

    /// <summary>Colour now (the start colour times the colour-over-lifetime gradient).</summary>
    public Rgba Color;
}
