using System.Runtime.InteropServices;

namespace Tarvo.Desktop.Rendering;

/// <summary>
/// One vertex of the world batch, in raylib's space (x already mirrored). <see cref="Params"/>:
/// x the shading mode (<see cref="ShadeMode"/>), y the fill amount, z the height within the part
/// (0 bottom, 1 top) for the fill shader, or with w the position on a round sprite (-1..1).
/// <see cref="Color"/> is the surface colour; the fill shader's dark and light colours ride in
/// <see cref="Color2"/> and <see cref="Color3"/>. Colours are RGBA bytes.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct Vertex
{
    public Vec3 Position;
    public System.Numerics.Vector4 Params;
    public Vec3 Normal;
    public uint Color;
    public uint Color2;
    public uint Color3;

    public const int Size = 52;
    public const int ParamsOffset = 12, NormalOffset = 28, ColorOffset = 40, Color2Offset = 44, Color3Offset = 48;
}

/// <summary>How the world shader shades a vertex.</summary>
internal enum ShadeMode
{
    Lit = 0,
    Fill = 1,
    Unlit = 2,
    Blob = 3,
    Dot = 4,
}
