/*
 * Converts colours between float components and hex text, and blends or scales them; components
 * are clamped only on the way to hex, so arithmetic can carry values outside 0..1.
 */
namespace Tarvo.Platform;

/// <summary>A colour with red, green, blue and alpha components in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length is not (6 or 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
            throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA");
        // Six digits get an opaque alpha, 336699 becoming 336699FF, so both lengths unpack alike
        // below.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>
    /// Alpha is left out only from 1 up; 0.999 still rounds to FF and gives eight digits.
    /// </summary>
    public string ToHex() =>
        $"#{To8(R):X2}{To8(G):X2}{To8(B):X2}{(A >= 1f ? "" : To8(A).ToString("X2"))}";

    public Rgba WithAlpha(float a) => this with { A = a };

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha is kept, and products above 1 stay unclamped.
    /// </summary>
    public static Rgba operator *(Rgba a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);

    /// <summary>
    /// Clamping first keeps the result within two hex digits; 0.5 gives 127.5, rounded to the even
    /// 128 (80).
    /// </summary>
    private static int To8(float c) => (int)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
}
