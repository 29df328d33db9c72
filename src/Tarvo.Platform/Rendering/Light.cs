namespace Tarvo.Platform.Rendering;

/// <summary>The sun: a directional light shining along its entity's forward direction.</summary>
public sealed class Light : Scenes.Behaviour
{
    public Rgba Color { get; set; } = new(1f, 0.96f, 0.9f);

    /// <summary>Multiplies <see cref="Color"/>; 1 is full sunlight.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, world space, unit length.</summary>
    public Vec3 Direction => Entity.Forward;

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
