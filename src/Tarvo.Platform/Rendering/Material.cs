using System.Text.Json.Serialization;
using Tarvo.Platform.Assets;

namespace Tarvo.Platform.Rendering;

/// <summary>
/// How a surface looks: a <see cref="Shader"/> and named colour and float properties. A
/// material is shared by every renderer that holds it as its shared material, so a change shows
/// on all of them; <see cref="Renderer.Material"/> gives a renderer its own copy. Authored
/// materials are data files, for example
/// <c>{ "shader": "lit", "color": "#E0604A", "floats": { "_FillAmount": 0 } }</c>.
/// A property the material has not set reads as the shader's default (white, or 0).
/// </summary>
[JsonConverter(typeof(MaterialJsonConverter))]
public sealed class Material : DataAsset
{
    private readonly Dictionary<string, Rgba> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private Shader _shader;

    public Material() : this(Shader.Lit) { }

    public Material(Shader shader, string name = "")
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name;
    }

    /// <summary>A new material with the shader and properties of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value ?? throw new ArgumentNullException(nameof(value));
            Version++;
        }
    }

    /// <summary>The main colour, "_Color".</summary>
    public Rgba Color
    {
        get => GetColor(Shader.ColorProperty);
        set => SetColor(Shader.ColorProperty, value);
    }

    /// <summary>Grows with every change, so a drawer can cache what it derives from the material.</summary>
    public int Version { get; private set; }

    /// <summary>True when the shader reads this property or the material has set it.</summary>
    public bool HasProperty(string name) => _shader.HasProperty(name) || _colors.ContainsKey(name) || _floats.ContainsKey(name);

    public Rgba GetColor(string name)
    {
        if (_colors.TryGetValue(name, out var c)) return c;
        return _shader.TryGetDefaultColor(name, out c) ? c : Rgba.White;
    }

    public void SetColor(string name, Rgba value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _colors[name] = value;
        Version++;
    }

    public float GetFloat(string name)
    {
        if (_floats.TryGetValue(name, out var f)) return f;
        return _shader.TryGetDefaultFloat(name, out f) ? f : 0f;
    }

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
        Version++;
    }

    /// <summary>Copies every property set on <paramref name="other"/>; the shader stays.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (k, v) in other._colors) _colors[k] = v;
        foreach (var (k, v) in other._floats) _floats[k] = v;
        Version++;
    }

    /// <summary>Drawn blended after the opaque objects, farthest first (its shader is see-through).</summary>
    public bool IsSeeThrough => _shader.IsSeeThrough;

    internal IReadOnlyDictionary<string, Rgba> SetColors => _colors;

    internal IReadOnlyDictionary<string, float> SetFloats => _floats;

    protected override DataAsset CloneCore() => new Material(this);

    public override string ToString() => $"Material '{Name}' ({_shader.Name})";
}
