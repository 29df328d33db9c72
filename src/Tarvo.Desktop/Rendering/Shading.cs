using Tarvo.Platform;
using Tarvo.Platform.Rendering;

namespace Tarvo.Desktop.Rendering;

/// <summary>What a material asks of the world shader, packed for the vertices of one renderer.</summary>
internal readonly struct Shading
{
    public readonly ShadeMode Mode;
    public readonly uint Color, Dark, Light;
    public readonly float FillAmount;
    private readonly Rgba _color;
    private readonly float _bottom, _invHeight;

    private Shading(ShadeMode mode, Rgba color, uint dark, uint light, float fill, float bottom, float invHeight)
    {
        Mode = mode;
        _color = color;
        Color = ColorPack.Pack(color);
        Dark = dark;
        Light = light;
        FillAmount = fill;
        _bottom = bottom;
        _invHeight = invHeight;
    }

    public static Shading Of(Platform.Rendering.Material m, Box3 bounds)
    {
        var shader = m.Shader;
        var color = m.Color;
        if (shader == Shader.Fill)
        {
            float h = bounds.Size.Y;
            return new Shading(ShadeMode.Fill, color with { A = 1f },
                ColorPack.Pack(m.GetColor(Shader.PaintedColorDarkProperty)), ColorPack.Pack(m.GetColor(Shader.PaintedColorLightProperty)),
                m.GetFloat(Shader.FillAmountProperty), bounds.Min.Y, h > 1e-6f ? 1f / h : 0f);
        }
        if (shader == Shader.Fog) color = color with { A = color.A * Math.Clamp(m.GetFloat(Shader.AlphaProperty), 0f, 1f) };
        else if (!shader.IsSeeThrough) color = color with { A = 1f };
        return Lit(color);
    }

    /// <summary>Lit in <paramref name="color"/> as it stands, alpha included (a see-through surface).</summary>
    public static Shading Lit(Rgba color) => new(ShadeMode.Lit, color, 0, 0, 0f, 0f, 0f);

    /// <summary>Height within the renderer's bounds, 0 at the bottom and 1 at the top (for the fill shader).</summary>
    public float HeightFraction(float worldY) => (worldY - _bottom) * _invHeight;

    public Shading Tinted(Rgba tint) =>
        tint == Rgba.White ? this : new Shading(Mode, ColorPack.Multiply(_color, tint), Dark, Light, FillAmount, _bottom, _invHeight);
}
