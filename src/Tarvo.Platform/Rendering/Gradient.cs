namespace Tarvo.Platform.Rendering;

/// <summary>
/// A colour that changes along a position 0..1: colour keys and alpha keys, each blended
/// linearly between neighbours and held beyond the first and last key. With no colour keys the
/// colour is white; with no alpha keys the opacity is 1.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [new(Rgba.White, 0f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f)];

    public Gradient() { }

    public Gradient(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys) => SetKeys(colorKeys, alphaKeys);

    /// <summary>One colour throughout, fully opaque.</summary>
    public static Gradient Solid(Rgba color) => new([new(color, 0f)], [new(color.A, 0f)]);

    public IReadOnlyList<GradientColorKey> ColorKeys => _colorKeys;

    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>Grows with every change of keys.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces both sets of keys; each set is sorted by position.</summary>
    public void SetKeys(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        _colorKeys = colorKeys.OrderBy(static k => k.Time).ToArray();
        _alphaKeys = alphaKeys.OrderBy(static k => k.Time).ToArray();
        Version++;
    }

    /// <summary>
    /// Replaces both sets of keys as <see cref="SetKeys(IEnumerable{GradientColorKey}, IEnumerable{GradientAlphaKey})"/>
    /// does; a set of as many keys as before is written into the same buffer, so a trail recoloured on
    /// every pick-up allocates nothing.
    /// </summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys)
    {
        Store(ref _colorKeys, colorKeys, static k => k.Time);
        Store(ref _alphaKeys, alphaKeys, static k => k.Time);
        Version++;
    }

    // A stable insertion sort by position: keys of equal position keep their order, as with OrderBy.
    private static void Store<T>(ref T[] buffer, ReadOnlySpan<T> keys, Func<T, float> time)
    {
        if (buffer.Length != keys.Length) buffer = new T[keys.Length];
        keys.CopyTo(buffer);
        for (int i = 1; i < buffer.Length; i++)
        {
            var k = buffer[i];
            float t = time(k);
            int j = i - 1;
            for (; j >= 0 && time(buffer[j]) > t; j--) buffer[j + 1] = buffer[j];
            buffer[j + 1] = k;
        }
    }

    public Rgba Evaluate(float t)
    {
        Rgba c = Rgba.White;
        var ck = _colorKeys;
        if (ck.Length > 0)
        {
            if (t <= ck[0].Time) c = ck[0].Color;
            else if (t >= ck[^1].Time) c = ck[^1].Color;
            else
            {
                int i = 1;
                while (ck[i].Time < t) i++;
                var a = ck[i - 1];
                var b = ck[i];
                c = Rgba.Lerp(a.Color, b.Color, MathX.InverseLerp(a.Time, b.Time, t));
            }
        }
        float alpha = 1f;
        var ak = _alphaKeys;
        if (ak.Length > 0)
        {
            if (t <= ak[0].Time) alpha = ak[0].Alpha;
            else if (t >= ak[^1].Time) alpha = ak[^1].Alpha;
            else
            {
                int i = 1;
                while (ak[i].Time < t) i++;
                alpha = MathX.Lerp(ak[i - 1].Alpha, ak[i].Alpha, MathX.InverseLerp(ak[i - 1].Time, ak[i].Time, t));
            }
        }
        return c with { A = alpha };
    }
}
