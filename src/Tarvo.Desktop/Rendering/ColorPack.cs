/*
 * Converts float colours to bytes through one clamping helper; products stay unclamped floats.
 */
using Tarvo.Platform;

namespace Tarvo.Desktop.Rendering;

/// <summary>Colours as the four bytes (red first) the shaders read.</summary>
internal static class ColorPack
{
    /// <summary>
    /// Red takes the lowest byte: opaque red gives 0xFF0000FF.
    /// </summary>
    public static uint Pack(Rgba c) =>
        Byte(c.R) | (Byte(c.G) << 8) | (Byte(c.B) << 16) | (Byte(c.A) << 24);

    public static Raylib_cs.Color ToRaylib(Rgba c) => new((byte)Byte(c.R), (byte)Byte(c.G), (byte)Byte(c.B), (byte)Byte(c.A));

    public static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Clamping first stops a channel spilling into its neighbour's bits; 0.5 gives 128.
    /// </summary>
    private static uint Byte(float v) => (uint)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
