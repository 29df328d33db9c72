namespace Tarvo.Platform.Rendering;

/// <summary>
/// One of the engine's named shaders. A shader declares the properties its materials read; a
/// material may hold other properties too, which that shader ignores. The window draws each
/// shader its own way: "lit" (sun diffuse, ambient, distance fog), "lit see-through" (the same,
/// blended after every opaque object, back to front), "fill" (a painted part filled from the
/// bottom by <c>_FillAmount</c> in its two painted colours), "fog" (a see-through veil whose
/// opacity is <c>_Alpha</c>) and "overlay" (see-through, drawn after everything else and over it:
/// markers that must read whatever stands in front of them).
/// </summary>
public sealed class Shader
{
    public const string ColorProperty = "_Color";
    public const string FillAmountProperty = "_FillAmount";
    public const string PaintedColorDarkProperty = "_PaintedColorDark";
    public const string PaintedColorLightProperty = "_PaintedColorLight";
    public const string AlphaProperty = "_Alpha";

    public static readonly Shader Lit = new("lit", seeThrough: false,
        colors: [(ColorProperty, Rgba.White)], floats: []);

    public static readonly Shader LitSeeThrough = new("lit see-through", seeThrough: true,
        colors: [(ColorProperty, new Rgba(1f, 1f, 1f, 0.5f))], floats: []);

    public static readonly Shader Fill = new("fill", seeThrough: false,
        colors: [(ColorProperty, Rgba.Grey), (PaintedColorDarkProperty, Rgba.Black), (PaintedColorLightProperty, Rgba.White)],
        floats: [(FillAmountProperty, 0f)]);

    public static readonly Shader Fog = new("fog", seeThrough: true,
        colors: [(ColorProperty, new Rgba(1f, 1f, 1f, 0.8f))], floats: [(AlphaProperty, 1f)]);

    public static readonly Shader Overlay = new("overlay", seeThrough: true,
        colors: [(ColorProperty, new Rgba(1f, 1f, 1f, 0.5f))], floats: [], overlay: true);

    private static readonly Shader[] All = [Lit, LitSeeThrough, Fill, Fog, Overlay];

    private readonly (string Name, Rgba Value)[] _colors;
    private readonly (string Name, float Value)[] _floats;

    private Shader(string name, bool seeThrough, (string, Rgba)[] colors, (string, float)[] floats, bool overlay = false)
    {
        Name = name;
        IsSeeThrough = seeThrough;
        IsOverlay = overlay;
        _colors = colors;
        _floats = floats;
    }

    public string Name { get; }

    /// <summary>Drawn blended, after the opaque objects, farthest first.</summary>
    public bool IsSeeThrough { get; }

    /// <summary>Drawn blended after every other surface, farthest first, and not hidden by anything in front of it.</summary>
    public bool IsOverlay { get; }

    /// <summary>The names of every shader there is.</summary>
    public static IEnumerable<string> Names => All.Select(static s => s.Name);

    /// <summary>The shader of that name; an unknown name is an error that lists the known ones.</summary>
    public static Shader Find(string name) =>
        TryFind(name, out var s) ? s : throw new KeyNotFoundException($"There is no shader '{name}'; the shaders are: {string.Join(", ", Names.Select(n => $"\"{n}\""))}.");

    public static bool TryFind(string? name, out Shader shader)
    {
        foreach (var s in All)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
            {
                shader = s;
                return true;
            }
        }
        shader = null!;
        return false;
    }

    /// <summary>True when this shader reads the property.</summary>
    public bool HasProperty(string name) => TryGetDefaultColor(name, out _) || TryGetDefaultFloat(name, out _);

    internal bool TryGetDefaultColor(string name, out Rgba value)
    {
        foreach (var (n, v) in _colors)
            if (n == name) { value = v; return true; }
        value = default;
        return false;
    }

    internal bool TryGetDefaultFloat(string name, out float value)
    {
        foreach (var (n, v) in _floats)
            if (n == name) { value = v; return true; }
        value = default;
        return false;
    }

    public override string ToString() => Name;
}
