/*
 * Builds the triangle lists that SceneRenderer transforms and draws, once each through the static
 * field initialisers, and hands out the same shared arrays from then on. Three entries in a row
 * form one triangle. EmitPrimitive relies on that and on outward normals, because it turns a
 * triangle by its normals and not by its corner order. Callers must only read the arrays, since a
 * write would change every later mesh of that kind.
 */
using Tarvo.Platform.Rendering;

namespace Tarvo.Desktop.Rendering;

/// <summary>
/// The unit primitives as triangle lists with normals, in the engine's space and sizes (see
/// <see cref="MeshKind"/>): low-poly, faceted boxes and smooth round shapes.
/// </summary>
internal static class PrimitiveGeometry
{
    /// <summary>
    /// Raising either adds vertices, and a primitive must fit one VertexBatch reservation: the
    /// capsule takes (10 + 1) × 16 × 6 = 1056 of the 4095 the clipped batch holds.
    /// </summary>
    private const int Segments = 16, Rings = 10;

    public static readonly (Vec3 P, Vec3 N)[] Box = BuildBox();
    public static readonly (Vec3 P, Vec3 N)[] Sphere = BuildCapsule(0f);
    public static readonly (Vec3 P, Vec3 N)[] Capsule = BuildCapsule(0.5f);
    public static readonly (Vec3 P, Vec3 N)[] Cylinder = BuildCylinder();

    /// <summary>A unit quad in the x-z plane facing up, for shadows: corners at -1..1.</summary>
    public static readonly Vec3[] Quad = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, -1), new(1, 0, 1), new(-1, 0, 1)];

    /// <summary>
    /// A composed mesh must be split into its parts first, as EmitRenderer does; a part that is
    /// itself composed ends in the exception.
    /// </summary>
    public static (Vec3 P, Vec3 N)[] Of(MeshKind kind) => kind switch
    {
        MeshKind.Box => Box,
        MeshKind.Sphere => Sphere,
        MeshKind.Capsule => Capsule,
        MeshKind.Cylinder => Cylinder,
        _ => throw new ArgumentException("A composed mesh has no geometry of its own.", nameof(kind)),
    };

    private static (Vec3, Vec3)[] BuildBox()
    {
        var list = new List<(Vec3, Vec3)>(36);
        Vec3[] normals = [Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes across the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vec3.UnitX : Vec3.UnitY;
            // As u lies in the face, u × v gives n back: for n = +X, u is +Y and v is +Z.
            var v = Vec3.Cross(n, u);
            var c = n * 0.5f;
            Vec3 a = c - u * 0.5f - v * 0.5f, b = c + u * 0.5f - v * 0.5f, d = c + u * 0.5f + v * 0.5f, e = c - u * 0.5f + v * 0.5f;
            list.Add((a, n)); list.Add((b, n)); list.Add((d, n));
            list.Add((a, n)); list.Add((d, n)); list.Add((e, n));
        }
        return list.ToArray();
    }

    /// <summary>A sphere of radius 0.5 split at its equator and pulled apart by 2 × <paramref name="halfGap"/> (a capsule; 0 gives a sphere).</summary>
    private static (Vec3, Vec3)[] BuildCapsule(float halfGap)
    {
        const float r = 0.5f;
        // An even count puts a row exactly on the equator, where the capsule is split.
        int rings = Rings % 2 == 0 ? Rings : Rings + 1;
        // The spare row is for the second equator. The extra column repeats the first angle, so j
        // + 1 needs no wrap at the seam.
        var grid = new (Vec3 P, Vec3 N)[rings + 2, Segments + 1];
        int row = 0;
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings; // 0 top .. pi bottom
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            // The equator moves up with the top half; its lower copy follows below. With a halfGap
            // of 0.5 the halves span y 0.5 to 1 and -1 to -0.5.
            float shift = i < rings / 2 ? halfGap : i > rings / 2 ? -halfGap : halfGap;
            for (int j = 0; j <= Segments; j++)
            {
                float th = MathF.Tau * j / Segments;
                var n = new Vec3(s * MathF.Cos(th), y, s * MathF.Sin(th));
                grid[row, j] = (n * r + new Vec3(0, shift, 0), n);
            }
            row++;
            // A sphere skips this, as the copy would coincide with the row above and add a band
            // without area.
            if (i == rings / 2 && halfGap > 0f)
            {
                // The equator again, on the lower side: the straight part of the capsule.
                for (int j = 0; j <= Segments; j++)
                {
                    var (p, n) = grid[row - 1, j];
                    grid[row, j] = (p - new Vec3(0, 2f * halfGap, 0), n);
                }
                row++;
            }
        }
        var list = new List<(Vec3, Vec3)>();
        // Counts the rows filled, 11 for a sphere and 12 for a capsule, so the sphere's spare row
        // is not read.
        for (int i = 0; i < row - 1; i++)
        {
            for (int j = 0; j < Segments; j++)
            {
                var a = grid[i, j];
                var b = grid[i, j + 1];
                var c = grid[i + 1, j + 1];
                var d = grid[i + 1, j];
                list.Add(a); list.Add(b); list.Add(c);
                list.Add(a); list.Add(c); list.Add(d);
            }
        }
        return list.ToArray();
    }

    private static (Vec3, Vec3)[] BuildCylinder()
    {
        // Here h is half the height: the cylinder runs from y = -1 to 1.
        const float r = 0.5f, h = 1f;
        var list = new List<(Vec3, Vec3)>();
        for (int j = 0; j < Segments; j++)
        {
            float t0 = MathF.Tau * j / Segments, t1 = MathF.Tau * (j + 1) / Segments;
            var n0 = new Vec3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var n1 = new Vec3(MathF.Cos(t1), 0, MathF.Sin(t1));
            Vec3 a = n0 * r + new Vec3(0, h, 0), b = n1 * r + new Vec3(0, h, 0), c = n1 * r - new Vec3(0, h, 0), d = n0 * r - new Vec3(0, h, 0);
            list.Add((a, n0)); list.Add((b, n1)); list.Add((c, n1));
            list.Add((a, n0)); list.Add((c, n1)); list.Add((d, n0));
            // The caps repeat the rim points with flat normals, which keeps the rim sharp while
            // the side's radial normals shade it round.
            list.Add((new Vec3(0, h, 0), Vec3.UnitY)); list.Add((a, Vec3.UnitY)); list.Add((b, Vec3.UnitY));
            list.Add((new Vec3(0, -h, 0), -Vec3.UnitY)); list.Add((d, -Vec3.UnitY)); list.Add((c, -Vec3.UnitY));
        }
        return list.ToArray();
    }
}
