using Tarvo.Platform;
using Tarvo.Platform.Rendering;
using Tarvo.Platform.Scenes;

namespace Tarvo.Content.Scenes.Demo;

/// <summary>Sweeps a float property of its renderer's own material between two values (a lift filling, fog breathing).</summary>
public sealed class MaterialPulse : Behaviour
{
    private Material? _material;

    public string Property { get; set; } = Shader.FillAmountProperty;
    public float From { get; set; }
    public float To { get; set; } = 1f;

    /// <summary>Seconds from <see cref="From"/> to <see cref="To"/>; it then starts again.</summary>
    public float Period { get; set; } = 3f;

    /// <summary>Goes back and forth instead of starting again.</summary>
    public bool PingPong { get; set; }

    protected override void OnCreate() => _material = GetBehaviour<Renderer>()?.Material;

    protected override void OnFrame()
    {
        if (_material is null) return;
        float t = Time.Time / Period;
        float p = PingPong ? 1f - MathF.Abs(t % 2f - 1f) : t % 1f;
        _material.SetFloat(Property, MathX.Lerp(From, To, p));
    }
}
