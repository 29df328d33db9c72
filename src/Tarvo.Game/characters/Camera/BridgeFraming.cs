using Tarvo.Platform;

namespace Tarvo.Camera;

/// <summary>
/// Where the camera rig stands, and how far out its camera sits, so that a set of points (the
/// player and its bridge) lies inside the screen, clear of margins kept for the screen's own
/// interface. The rig never turns: the camera looks down along +z from its authored offset, which
/// the zoom scales. The nearest zoom that fits wins; points that fit at no zoom up to the largest
/// keep the first point (the player) in view, as far toward the others as it allows.
/// </summary>
public readonly struct BridgeFraming
{
    /// <summary>Zoom steps tried between 1 and <see cref="MaxZoom"/>.</summary>
    public const float ZoomStep = 0.05f;

    private readonly Vec3 _offset;
    private readonly Quat _inverse;
    private readonly float _tanHalf, _aspect;

    /// <param name="offset">The camera's offset from the rig at zoom 1, world units.</param>
    /// <param name="rotation">The camera's rotation.</param>
    /// <param name="fieldOfView">The vertical field of view, degrees.</param>
    /// <param name="aspect">Width over height of the screen.</param>
    public BridgeFraming(Vec3 offset, Quat rotation, float fieldOfView, float aspect)
    {
        _offset = offset;
        _inverse = Quat.Inverse(rotation);
        _tanHalf = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        _aspect = aspect;
    }

    /// <summary>The largest zoom, as a factor of the authored offset.</summary>
    public float MaxZoom { get; init; } = 1.7f;

    /// <summary>Margins kept free, as fractions of the screen: at the top (the race bar, the level), at the bottom and at each side.</summary>
    public float Top { get; init; } = 0.2f;
    public float Bottom { get; init; } = 0.16f;
    public float Side { get; init; } = 0.05f;

    /// <summary>How high the first point stands on the screen when not all points fit, as a fraction of its height.</summary>
    public float Low { get; init; } = 0.3f;

    /// <summary>How far before a bridge's entry a character counts as at the bridge, world units: the whole bridge is framed from there.</summary>
    public const float AtBridge = 3f;

    /// <summary>How far past a bridge's far end the framing reaches, world units: into its lift.</summary>
    public const float IntoLift = 1.2f;

    /// <summary>The points to frame for a character at <paramref name="at"/> and its bridge: its feet and head, then the bridge's corners.</summary>
    public static int BridgePoints(Vec3 at, Vec3 entry, int xCount, int zCount, Span<Vec3> points)
    {
        const float c = CollectibleConsumers.GridData.CellSize;
        float half = xCount * c * 0.5f, length = zCount * c, surface = entry.Y + c * 0.5f;
        // From afar its entry and first rows; from in front of it or on it, all of it up to its lift.
        bool close = at.Z > entry.Z - AtBridge;
        float far = entry.Z + (close ? length + IntoLift : MathF.Min(length, 2.5f));
        points[0] = at;
        points[1] = at + new Vec3(0f, 1.8f, 0f);
        points[2] = new Vec3(entry.X - half, surface, entry.Z);
        points[3] = new Vec3(entry.X + half, surface, entry.Z);
        points[4] = new Vec3(entry.X - half, surface, far);
        points[5] = new Vec3(entry.X + half, surface, far);
        return 6;
    }

    /// <summary>The rig's position and the zoom that show every point; <paramref name="points"/>[0] is the one kept when not all fit.</summary>
    public (Vec3 Target, float Zoom, bool Fits) Frame(ReadOnlySpan<Vec3> points)
    {
        if (points.Length == 0) throw new ArgumentException("Nothing to frame.", nameof(points));
        float minX = float.MaxValue, maxX = float.MinValue, y = points[0].Y;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
        }
        float x = (minX + maxX) * 0.5f;
        for (float zoom = 1f; zoom <= MaxZoom + 1e-4f; zoom += ZoomStep)
        {
            float z = CentreZ(points, x, y, zoom);
            var target = new Vec3(x, y, z);
            if (AllInside(points, target, zoom)) return (target, zoom, true);
        }
        // Too far apart: the first point low on the screen, the view reaching toward the others.
        var first = points[0];
        float low = LowestZ(first, y, MaxZoom);
        return (new Vec3(first.X, y, MathF.Max(first.Z, low)), MaxZoom, false);
    }

    /// <summary>Where <paramref name="p"/> shows with the rig at <paramref name="target"/> and <paramref name="zoom"/>: viewport x and y (0..1), and its depth.</summary>
    public Vec3 Viewport(Vec3 p, Vec3 target, float zoom)
    {
        var local = Vec3.Transform(p - (target + _offset * zoom), _inverse);
        float depth = local.Z;
        if (depth < 0.05f) return new Vec3(0.5f, float.PositiveInfinity, depth);
        return new Vec3((local.X / (depth * _tanHalf * _aspect) + 1f) * 0.5f, (local.Y / (depth * _tanHalf) + 1f) * 0.5f, depth);
    }

    /// <summary>Whether every point lies inside the screen less its margins.</summary>
    public bool AllInside(ReadOnlySpan<Vec3> points, Vec3 target, float zoom)
    {
        foreach (var p in points)
        {
            var v = Viewport(p, target, zoom);
            if (v.X < Side || v.X > 1f - Side || v.Y < Bottom || v.Y > 1f - Top) return false;
        }
        return true;
    }

    // The rig's z that centres the points' height span between the margins (moving the rig
    // forward moves every point down the screen, so the middle of the span falls as z grows).
    private float CentreZ(ReadOnlySpan<Vec3> points, float x, float y, float zoom)
    {
        float want = (Bottom + 1f - Top) * 0.5f;
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var p in points)
        {
            lo = MathF.Min(lo, p.Z);
            hi = MathF.Max(hi, p.Z);
        }
        float a = lo - 25f, b = hi;
        for (int i = 0; i < 28; i++)
        {
            float m = (a + b) * 0.5f;
            if (Middle(points, new Vec3(x, y, m), zoom) > want) a = m;
            else b = m;
        }
        return (a + b) * 0.5f;
    }

    private float Middle(ReadOnlySpan<Vec3> points, Vec3 target, float zoom)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var p in points)
        {
            float v = Viewport(p, target, zoom).Y;
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        return (lo + hi) * 0.5f;
    }

    // The rig's z that puts p at the height Low.
    private float LowestZ(Vec3 p, float y, float zoom)
    {
        float want = Low;
        float a = p.Z - 25f, b = p.Z + 25f;
        for (int i = 0; i < 28; i++)
        {
            float m = (a + b) * 0.5f;
            if (Viewport(p, new Vec3(p.X, y, m), zoom).Y > want) a = m;
            else b = m;
        }
        return (a + b) * 0.5f;
    }
}
