namespace Tarvo.Platform.Services;

/// <summary>
/// The engine's random generator (xoshiro128**): seedable, so a run with the same seed repeats.
/// Integer ranges exclude their top; float ranges include both ends.
/// </summary>
public sealed class EngineRandom
{
    private uint _s0, _s1, _s2, _s3;

    public EngineRandom(int seed) => InitState(seed);

    public int Seed { get; private set; }

    /// <summary>Restarts the sequence from a seed.</summary>
    public void InitState(int seed)
    {
        Seed = seed;
        // splitmix32 spreads even nearby seeds over the whole state.
        uint x = (uint)seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        // Lemire's multiply-shift: unbiased enough for a game, and without a loop.
        ulong m = (ulong)NextUInt() * span;
        return (int)(min + (long)(m >> 32));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float maxInclusive) => min + (maxInclusive - min) * Value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A uniformly distributed point on the sphere of radius 1.</summary>
    public Vec3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vec3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    /// <summary>A uniformly distributed point inside the sphere of radius 1.</summary>
    public Vec3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    /// <summary>A uniformly distributed point inside the circle of radius 1, as (x, y).</summary>
    public System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(Value);
            return new System.Numerics.Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    private static uint SplitMix(ref uint x)
    {
        uint z = x += 0x9E3779B9;
        z = (z ^ (z >> 16)) * 0x85EBCA6B;
        z = (z ^ (z >> 13)) * 0xC2B2AE35;
        return z ^ (z >> 16);
    }
}
