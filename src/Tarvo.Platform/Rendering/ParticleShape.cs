namespace Tarvo.Platform.Rendering;

/// <summary>Where particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Anywhere in a sphere of the shape radius, flying outward.</summary>
    Sphere,

    /// <summary>The upper half of that sphere (relative to the entity's up).</summary>
    Hemisphere,

    /// <summary>From a disc of the shape radius, within the cone angle of the entity's up.</summary>
    Cone,
}
