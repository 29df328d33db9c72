using Tarvo.Platform.Input;

namespace Tarvo.Desktop.Input;

/// <summary>
/// Key names as scripts and records write them: a word is a key only when it is one key's name
/// whole ("G", "Space", "F3"), never a list of names or a number, which the runtime's own enum
/// parsing would take as some other key.
/// </summary>
internal static class KeyNames
{
    private static readonly Dictionary<string, Key> Exact = Build(StringComparer.Ordinal);
    private static readonly Dictionary<string, Key> AnyCase = Build(StringComparer.OrdinalIgnoreCase);

    public static bool TryParse(string word, bool ignoreCase, out Key key) => (ignoreCase ? AnyCase : Exact).TryGetValue(word, out key);

    private static Dictionary<string, Key> Build(StringComparer comparer)
    {
        var names = new Dictionary<string, Key>(comparer);
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None) names[key.ToString()] = key;
        return names;
    }
}
