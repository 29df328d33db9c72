using System.Text.Json.Serialization;

namespace Tarvo.Platform;

/// <summary>One key of a <see cref="Curve"/>: a value at a time, with the slopes on either side.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// An authored float curve: cubic Hermite segments between keys, evaluated like an animation
/// curve and held at the first and last key's value outside their times.
/// </summary>
public sealed class Curve
{
    private CurveKey[] _keys;

    public Curve() => _keys = [];

    [JsonConstructor]
    public Curve(CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = (CurveKey[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve([new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope)]);
    }

    /// <summary>Starts and ends flat: a smooth step from (t0, v0) to (t1, v1).</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new([new CurveKey(t0, v0), new CurveKey(t1, v1)]);

    public static Curve Constant(float value) => new([new CurveKey(0f, value)]);

    public float Evaluate(float t)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[^1].Time) return keys[^1].Value;

        int hi = 1;
        while (keys[hi].Time < t) hi++;
        CurveKey a = keys[hi - 1], b = keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float s = (t - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
