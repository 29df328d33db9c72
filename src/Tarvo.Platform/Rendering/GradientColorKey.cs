namespace Tarvo.Platform.Rendering;

/// <summary>A colour of a <see cref="Gradient"/> at a position 0..1 (its alpha is not used).</summary>
public readonly record struct GradientColorKey(Rgba Color, float Time);
