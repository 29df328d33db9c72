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
        var random = new EngineRandom(seed);
        for (int i = 0; i < array.Length - 1; i++)
        {
            int j = random.Range(i, array.Length);
            (array[i], array[j]) = (array[j], array[i]);
        }
        return array;
    }

    /// <summary>Shuffles <paramref name="list"/> in place and returns it.</summary>
    public static List<T> ShuffleList<T>(List<T> list, int seed)
    {
        ArgumentNullException.ThrowIfNull(list);
        var random = new EngineRandom(seed);
        for (int i = 0; i < list.Count - 1; i++)
        {
            int j = random.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}
