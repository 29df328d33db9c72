/*
 * Judges screenshot pixels in two ways. AssertColor compares channel by channel, for colours drawn
 * as they are, while the hue checks ignore brightness and so suit shaded surfaces. AssertHue,
 * HueClose and AssertNotHue all rest on SameHue, so a changed limit there moves all three.
 */
using Raylib_cs;

namespace Tarvo.Desktop.Tests;

/// <summary>Checks of screenshot pixels against the colours the game gave things.</summary>
internal static class ColorChecks
{
    internal static int Brightness(Color c) => (c.R + c.G + c.B) / 3;

    internal static string Show(Color c) => $"({c.R}, {c.G}, {c.B})";

    internal static void AssertColor(Color actual, Platform.Rgba expected, int tolerance, string what)
    {
        // Expected channels run from 0 to 1 and are scaled to bytes first: 0.5 becomes 128, so an
        // actual 125 differs by 3.
        int dr = Math.Abs(actual.R - (int)MathF.Round(expected.R * 255)), dg = Math.Abs(actual.G - (int)MathF.Round(expected.G * 255)), db = Math.Abs(actual.B - (int)MathF.Round(expected.B * 255));
        Assert.True(dr <= tolerance && dg <= tolerance && db <= tolerance, $"{what}: {Show(actual)} is not {expected.ToHex()}");
    }

    /// <summary>Lit and fogged, a surface keeps its hue: within 12 degrees of the material's, and clearly coloured.</summary>
    internal static void AssertHue(Color actual, Platform.Rgba expected, string what)
    {
        var (matches, h, sat, he) = SameHue(actual, expected);
        Assert.True(matches, $"{what}: {Show(actual)} (hue {h:0}, saturation {sat:0.00}) is not the hue {he:0} of {expected.ToHex()}");
    }

    internal static bool HueClose(Color actual, Platform.Rgba expected) => SameHue(actual, expected).Matches;

    /// <summary>
    /// A pixel too grey to count as coloured passes too, whatever its hue.
    /// </summary>
    internal static void AssertNotHue(Color actual, Platform.Rgba expected, string what) =>
        Assert.False(SameHue(actual, expected).Matches, $"{what}: {Show(actual)} still has the hue of {expected.ToHex()}");

    private static (bool Matches, float Hue, float Saturation, float ExpectedHue) SameHue(Color actual, Platform.Rgba expected)
    {
        var (h, s) = Hue(actual.R / 255f, actual.G / 255f, actual.B / 255f);
        var (he, _) = Hue(expected.R, expected.G, expected.B);
        float d = MathF.Abs(h - he);
        // Hue is a circle, so the shorter way round counts: 355 and 5 degrees are 350 apart by
        // subtraction but 10 here, and match.
        d = MathF.Min(d, 360f - d);
        return (d < 12f && s > 0.25f, h, s, he);
    }

    internal static (float Hue, float Saturation) Hue(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), c = max - min;
        // Greys and black have no hue; leaving here also avoids dividing by zero below.
        if (c < 1e-5f) return (0f, 0f);
        // The largest channel picks the sector. For (1, 0, 0.5) this gives -0.5, as % keeps the
        // sign, hence -30 degrees, which the wrap below turns into 330.
        float h = max == r ? (g - b) / c % 6f : max == g ? (b - r) / c + 2f : (r - g) / c + 4f;
        h *= 60f;
        if (h < 0) h += 360f;
        return (h, c / max);
    }
}
