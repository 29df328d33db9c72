namespace Tarvo.Platform.Rendering;

/// <summary>A point a trail passed through, with the game time (seconds) it was there.</summary>
public readonly record struct TrailPoint(Vec3 Position, float Time);
