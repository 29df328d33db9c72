using Tarvo.CollectibleConsumers;
using Tarvo.Platform;

/// <summary>Small helpers shared across the game: grid positions and list tests.</summary>
public static class ExtensionMethods
{
    /// <summary>The grid-local centre of a cell: (x × CellSize, 0, y × CellSize), world units.</summary>
    public static Vec3 GetLocalPositionFromGrid(this Int2 val) => new(val.X * GridData.CellSize, 0f, val.Y * GridData.CellSize);

    /// <summary>Maps <paramref name="value"/> from the range from1..to1 onto from2..to2, without clamping.</summary>
    public static float Remap(this float value, float from1, float to1, float from2, float to2) =>
        (value - from1) / (to1 - from1) * (to2 - from2) + from2;

    /// <summary>True when the array is absent or has no items.</summary>
    public static bool IsEmptyOrNull<T>(this T[]? array) => array is null || array.Length == 0;

    /// <summary>True when the list is absent or has no items.</summary>
    public static bool IsEmptyOrNull<T>(this List<T>? list) => list is null || list.Count == 0;

    /// <summary>True when the sequence is absent or has no items; a sequence that is not a collection is started to find out.</summary>
    public static bool IsEmptyOrNull<T>(this IEnumerable<T>? items) => items switch
    {
        null => true,
        ICollection<T> c => c.Count == 0,
        IReadOnlyCollection<T> r => r.Count == 0,
        _ => !items.Any(),
    };
}
