using Tarvo.Platform.Pathing;

namespace Tarvo.Platform.Tests.Pathing;

/// <summary>
/// A scan source made of axis-aligned boxes and ramps, for testing the graph without a physics
/// world: walkable boxes and ramps are surfaces, and everything solid obstructs, as in the game.
/// </summary>
internal sealed class BoxWorld : IGraphScanSource
{
    public readonly List<(Box3 Box, bool Walkable)> Boxes = new();
    public readonly List<Ramp> Ramps = new();

    /// <summary>A slab rising along +z from <see cref="Low"/> at its min z to <see cref="High"/> at its max z.</summary>
    public readonly record struct Ramp(float MinX, float MaxX, float MinZ, float MaxZ, float Low, float High)
    {
        public float HeightAt(float z) => Low + (High - Low) * System.Math.Clamp((z - MinZ) / (MaxZ - MinZ), 0f, 1f);

        public Vec3 Normal => Vec3.Normalize(new Vec3(0f, MaxZ - MinZ, -(High - Low)));
    }

    public BoxWorld Floor(float minX, float minZ, float maxX, float maxZ, float top = 0f) =>
        Add(Box3.FromMinMax(new Vec3(minX, top - 0.5f, minZ), new Vec3(maxX, top, maxZ)), walkable: true);

    public BoxWorld Wall(float minX, float minZ, float maxX, float maxZ, float bottom = 0f, float height = 3f) =>
        Add(Box3.FromMinMax(new Vec3(minX, bottom, minZ), new Vec3(maxX, bottom + height, maxZ)), walkable: false);

    public BoxWorld Add(Box3 box, bool walkable)
    {
        Boxes.Add((box, walkable));
        return this;
    }

    public BoxWorld AddRamp(Ramp ramp)
    {
        Ramps.Add(ramp);
        return this;
    }

    public void SampleColumn(Vec3 top, float length, List<SurfaceSample> surfaces)
    {
        int from = surfaces.Count;
        float bottom = top.Y - length;
        foreach (var (box, walkable) in Boxes)
        {
            if (!walkable || !InRect(top, box.Min.X, box.Max.X, box.Min.Z, box.Max.Z)) continue;
            if (box.Max.Y <= top.Y && box.Max.Y >= bottom) surfaces.Add(new SurfaceSample(box.Max.Y, Vec3.UnitY));
        }
        foreach (var ramp in Ramps)
        {
            if (!InRect(top, ramp.MinX, ramp.MaxX, ramp.MinZ, ramp.MaxZ)) continue;
            float h = ramp.HeightAt(top.Z);
            if (h <= top.Y && h >= bottom) surfaces.Add(new SurfaceSample(h, ramp.Normal));
        }
        surfaces.Sort(from, surfaces.Count - from, Comparer<SurfaceSample>.Create((a, b) => b.Height.CompareTo(a.Height)));
    }

    public bool IsObstructed(Vec3 center, Vec3 halfExtents)
    {
        var query = new Box3(center, halfExtents * 2f);
        foreach (var (box, _) in Boxes)
            if (Overlaps(query, box)) return true;
        foreach (var ramp in Ramps)
        {
            float minZ = MathF.Max(query.Min.Z, ramp.MinZ), maxZ = MathF.Min(query.Max.Z, ramp.MaxZ);
            if (query.Max.X <= ramp.MinX || query.Min.X >= ramp.MaxX || minZ >= maxZ) continue;
            // The slab is thin: it is in the box where its surface passes through the box's height.
            float a = ramp.HeightAt(minZ), b = ramp.HeightAt(maxZ);
            if (MathF.Max(a, b) > query.Min.Y && MathF.Min(a, b) - 0.2f < query.Max.Y) return true;
        }
        return false;
    }

    private static bool InRect(Vec3 p, float minX, float maxX, float minZ, float maxZ) =>
        p.X >= minX && p.X <= maxX && p.Z >= minZ && p.Z <= maxZ;

    // Touching faces do not overlap, as for solid colliders.
    private static bool Overlaps(Box3 a, Box3 b) =>
        a.Min.X < b.Max.X && a.Max.X > b.Min.X && a.Min.Y < b.Max.Y && a.Max.Y > b.Min.Y && a.Min.Z < b.Max.Z && a.Max.Z > b.Min.Z;
}
