using Tarvo.Platform;
using Tarvo.Platform.Rendering;

namespace Tarvo.Desktop.Rendering;

/// <summary>
/// A trail as a thin ribbon that faces the camera: one pair of edge points per point of the path
/// the entity moved, joined so the ribbon bends smoothly, as wide and as coloured as the point's
/// age says (<see cref="Trail.StartWidth"/> and gradient position 0 when new, <see cref="Trail.EndWidth"/>
/// and position 1 at <see cref="Trail.Lifetime"/>). It is cut exactly at the lifetime, and it
/// starts at the entity only while the entity moves: the trail of a piece that stands still
/// thins out and is gone a lifetime later.
/// </summary>
internal sealed class TrailRibbon
{
    /// <summary>Nearer than this, in world units, two points of the path are one.</summary>
    private const float SamePoint = 1e-3f;

    private Vec3[] _path = new Vec3[64];
    private float[] _age = new float[64];
    private Vec3[] _left = new Vec3[64], _right = new Vec3[64];
    private Rgba[] _color = new Rgba[64];

    /// <summary>Edge points of the last ribbon built, newest first; valid until the next <see cref="Build"/>.</summary>
    public ReadOnlySpan<Vec3> Left => _left;
    public ReadOnlySpan<Vec3> Right => _right;
    public ReadOnlySpan<Rgba> Colors => _color;

    /// <summary>Builds the ribbon of <paramref name="trail"/> seen from <paramref name="eye"/>; answers its number of points (0 or at least 2).</summary>
    public int Build(Trail trail, Vec3 eye, float now)
    {
        float life = trail.Lifetime;
        int n = trail.PointCount;
        if (n == 0 || !(life > 0f)) return 0;
        int count = 0;
        var head = trail.Entity.Position;
        var newest = trail.GetPoint(n - 1);
        if (Vec3.Distance(head, newest.Position) > SamePoint) Add(ref count, head, 0f);
        for (int i = n - 1; i >= 0; i--)
        {
            var p = trail.GetPoint(i);
            float age = MathF.Max(0f, now - p.Time);
            if (age >= life)
            {
                // Cut where the path is exactly a lifetime old.
                if (count > 0)
                {
                    float before = _age[count - 1];
                    float k = age - before > 1e-6f ? (life - before) / (age - before) : 1f;
                    Add(ref count, Vec3.Lerp(_path[count - 1], p.Position, Math.Clamp(k, 0f, 1f)), life);
                }
                break;
            }
            if (count > 0 && Vec3.Distance(_path[count - 1], p.Position) <= SamePoint) continue;
            Add(ref count, p.Position, age);
        }
        if (count < 2) return 0;

        var side = Vec3.Zero;
        for (int k = 0; k < count; k++)
        {
            // Along the path at this point: from its older neighbour to its newer one.
            var along = _path[Math.Max(0, k - 1)] - _path[Math.Min(count - 1, k + 1)];
            var s = Vec3.Cross(along, eye - _path[k]);
            if (s.LengthSquared() > 1e-12f) side = Vec3.Normalize(s);
            float u = Math.Clamp(_age[k] / life, 0f, 1f);
            float half = 0.5f * MathF.Max(0f, MathX.Lerp(trail.StartWidth, trail.EndWidth, u));
            _left[k] = _path[k] - side * half;
            _right[k] = _path[k] + side * half;
            _color[k] = trail.ColorGradient.Evaluate(u);
        }
        return count;
    }

    private void Add(ref int count, Vec3 p, float age)
    {
        if (count == _path.Length)
        {
            int size = _path.Length * 2;
            Array.Resize(ref _path, size);
            Array.Resize(ref _age, size);
            Array.Resize(ref _left, size);
            Array.Resize(ref _right, size);
            Array.Resize(ref _color, size);
        }
        _path[count] = p;
        _age[count] = age;
        count++;
    }
}
