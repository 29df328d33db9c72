using System.Runtime.InteropServices;
using Tarvo.Platform.Services;

/// <summary>
/// Puts arrays and lists into a random order in place, with a generator seeded by the caller:
/// the same seed and the same input order always give the same permutation.
/// </summary>
public static class CollectionRandomiser
{
    /// <summary>Shuffles <paramref name="array"/> in place and returns it.</summary>
    public static T[] ShuffleArray<T>(T[] array, int seed)
    {
        ArgumentNullException.ThrowIfNull(array);
        Shuffle(array.AsSpan(), seed);
        return array;
    }

    /// <summary>Shuffles <paramref name="list"/> in place and returns it.</summary>
    public static List<T> ShuffleList<T>(List<T> list, int seed)
    {
        ArgumentNullException.ThrowIfNull(list);
        Shuffle(CollectionsMarshal.AsSpan(list), seed);
        return list;
    }

    // Arrays and lists draw the same numbers, so one seed gives both the same permutation.
    private static void Shuffle<T>(Span<T> items, int seed)
    {
        var random = new EngineRandom(seed);
        for (int i = 0; i < items.Length - 1; i++)
        {
            int j = random.Range(i, items.Length);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
