namespace Tarvo.Platform.Pathing;

/// <summary>A surface met by a vertical scan line: its height (world units) and its normal there.</summary>
public readonly record struct SurfaceSample(float Height, Vec3 Normal);
