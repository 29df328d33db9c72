namespace Tarvo.Platform.Rendering;

/// <summary>An opacity 0..1 of a <see cref="Gradient"/> at a position 0..1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);
