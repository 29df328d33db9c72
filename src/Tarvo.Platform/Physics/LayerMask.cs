namespace Tarvo.Platform.Physics;

/// <summary>
/// A set of physics layers as a bit mask: bit n is layer n. Masks of named layers come from
/// <see cref="PhysicsLayers.Mask"/>.
/// </summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int All = ~0;

    /// <summary>No layer.</summary>
    public const int None = 0;

    /// <summary>The mask holding only <paramref name="layer"/> (0..31).</summary>
    public static int Of(int layer)
    {
        if ((uint)layer >= PhysicsLayers.Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        return 1 << layer;
    }

    /// <summary>True when <paramref name="mask"/> holds <paramref name="layer"/>.</summary>
    public static bool Contains(int mask, int layer) => (uint)layer < PhysicsLayers.Count && (mask & (1 << layer)) != 0;
}
