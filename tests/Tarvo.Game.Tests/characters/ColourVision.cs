/*
 * Turns two colours into L*a*b* as a given vision sees them and returns the straight-line distance
 * between them. Each colour is made linear, passed through the vision's matrix if it has one,
 * converted to XYZ and then to L*a*b*; the order matters because the matrices and the XYZ weights
 * both expect linear values.
 */
using Tarvo.Platform;

namespace Tarvo.Game.Tests.characters;

/// <summary>
/// Colours as people with full dichromacy see them (the simulation matrices of Machado, Oliveira and
/// Fernandes, 2009, at severity 1, applied to linear RGB), and the CIE 1976 colour difference in
/// L*a*b* (D65) between two such colours.
/// </summary>
internal static class ColourVision
{
    public enum Vision { Normal, Deuteranopia, Protanopia, Tritanopia }

    /// <summary>
    /// Each row of the three matrices sums to 1 within rounding, so greys come out unchanged.
    /// </summary>
    private static readonly float[,] Deutan = { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } };
    private static readonly float[,] Protan = { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } };
    private static readonly float[,] Tritan = { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } };

    public static double DeltaE(Rgba a, Rgba b, Vision vision)
    {
        var (l1, a1, b1) = Lab(a, vision);
        var (l2, a2, b2) = Lab(b, vision);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    private static (double L, double A, double B) Lab(Rgba c, Vision vision)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        // Normal vision gets no matrix, and its linear values go on as they are.
        var m = vision switch { Vision.Deuteranopia => Deutan, Vision.Protanopia => Protan, Vision.Tritanopia => Tritan, _ => null };
        // The products can leave 0 to 1, so they are clamped: full linear green under Protan gives
        // a red of 1.052583, cut to 1.
        if (m is not null)
            (r, g, b) = (Clamp(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b), Clamp(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b), Clamp(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b));
        double x = 0.4124564 * r + 0.3575761 * g + 0.1804375 * b;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = 0.0193339 * r + 0.1191920 * g + 0.9503041 * b;
        // Dividing by the white point makes white 1 on each axis, which gives L = 100 and a = b =
        // 0.
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>
    /// Undoes the sRGB curve for a channel in 0 to 1; 0.5 becomes about 0.214.
    /// </summary>
    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double Clamp(double v) => Math.Clamp(v, 0.0, 1.0);

    /// <summary>
    /// The straight part near black meets the cube root at the threshold, where both give 24/116;
    /// at 0 it gives 16/116, so black has L = 0.
    /// </summary>
    private static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
}
