using Tarvo.Platform.Services;

namespace Tarvo.SaveData;

/// <summary>
/// The player's progress: the number of levels completed, kept in the persistent store under
/// "Level" (0 when absent). Bound to the store of the running game when it boots.
/// </summary>
public static class LevelSave
{
    public const string Key = "Level";

    private static PersistentStore? s_store;

    /// <summary>Binds the progress to a game's store; the boot does this before any level exists.</summary>
    public static void Bind(PersistentStore store) => s_store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>The most levels completed that are counted, so that <see cref="UILevel"/> never overflows.</summary>
    public const int MaxLevel = int.MaxValue - 1;

    /// <summary>
    /// Levels completed; written to the store at once. A stored value outside 0 to
    /// <see cref="MaxLevel"/> (edited by hand) reads as the nearest bound, and writes are held to the same bounds.
    /// </summary>
    public static int Level
    {
        get => LevelIn(Store);
        set => Store.SetInt(Key, Math.Clamp(value, 0, MaxLevel));
    }

    /// <summary>The level number shown to the player and reported: <see cref="Level"/> + 1.</summary>
    public static int UILevel => Level + 1;

    /// <summary>The levels completed as <paramref name="store"/> keeps them, held to the same bounds as <see cref="Level"/>.</summary>
    public static int LevelIn(PersistentStore store) => Math.Clamp(store.GetInt(Key, 0), 0, MaxLevel);

    private static PersistentStore Store =>
        s_store ?? throw new InvalidOperationException("The level progress is not bound to a store yet; the game binds it when it boots.");
}
